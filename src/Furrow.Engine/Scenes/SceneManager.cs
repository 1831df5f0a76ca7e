namespace Furrow.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is a builder: C# code that creates the scene's objects in the current engine.
/// Loading takes effect at the end of the frame: every object that is not persistent is destroyed, the
/// new scene is built, then the creation callbacks (Awake, OnEnable) and the Start callbacks run.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Engine engine) { _engine = engine; }

    public string ActiveSceneName { get; private set; } = "";
    public string? PendingScene => _pending;
    /// <summary>Counts completed loads; lets waiting code notice a reload of the same scene.</summary>
    public int LoadCount { get; private set; }
    public IEnumerable<string> RegisteredScenes => _builders.Keys;

    /// <summary>A scene's objects have been destroyed and the next one is not built yet: the scene's name is handed over.</summary>
    public event Action<string>? Unloaded;

    public void Register(string name, Action<Engine> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it is built at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"unknown scene: {name}", nameof(name));
        _pending = name;
    }

    /// <summary>Builds a scene right now (between frames: engine start, tests, the automation driver).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        _engine.EnterGameCode();
        try { Apply(name); }
        finally { _engine.LeaveGameCode(); }
    }

    private void Apply(string name)
    {
        var old = ActiveSceneName;
        _engine.Objects.DestroySceneObjects();
        _engine.Physics.OnSceneUnloaded();
        Unloaded?.Invoke(old);
        if (_engine.CompactMemoryOnSceneLoad)
        {
            // The old scene is gone and the new one not built: the cheapest moment to hand its memory back.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        ActiveSceneName = name;
        _engine.Objects.Building = true;
        try { _builders[name](_engine); }
        catch (Exception ex) { _engine.ReportError($"building scene {name}", ex); }
        finally { _engine.Objects.Building = false; }
        _engine.Objects.WakeScene();
        _engine.Objects.RunStarts();
        _engine.Prefs.Checkpoint();
        LoadCount++;
        _engine.Log.Info($"scene loaded: {name}");
    }
}

/// <summary>Short access to the current engine's scenes, for game code.</summary>
public static class Scene
{
    public static void Load(string name) => Engine.Current.Scenes.LoadScene(name);
    public static string ActiveName => Engine.Current.Scenes.ActiveSceneName;
}
