namespace Furrow.Engine;

/// <summary>
/// A component of which one copy is reachable class-wide — per <see cref="Engine"/>, through an
/// <see cref="EngineLocal{T}"/>, so two tests or two autopilot runs never see each other's copy.
/// Subclasses name the copy for their callers with <see cref="Live"/> (<c>public static X? Instance => Live;</c>)
/// or, for a holder that is made on first use, with <see cref="GetOrCreate"/>.
///
/// Two kinds:
/// <list type="bullet">
/// <item>Scene copies (the default): the copy woken last is the one; it goes with its scene.</item>
/// <item>Persistent holders (<see cref="KeepAcrossScenes"/> true: ad manager, analytics, feeds, sounds, links):
///   the first copy keeps its place for the whole run, moved to the root and kept across scene loads; a later
///   copy switches its object off, destroys it, and is marked <see cref="IsDuplicate"/>.</item>
/// </list>
/// A subclass that overrides <c>Awake</c> or <c>OnDestroy</c> calls the base first.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static readonly EngineLocal<T?> s_slot = new();

    [DoNotCopy] private bool _duplicate;

    /// <summary>The copy of the current engine, or null; never a destroyed one.</summary>
    protected static T? Live => s_slot.Value is { IsDestroyed: false } v ? v : null;

    /// <summary>The live copy, or a new one on its own object named <paramref name="objectName"/>.</summary>
    protected static T GetOrCreate(string objectName)
    {
        if (Live is { } current) return current;
        var made = new GameObject(objectName).AddComponent<T>();
        // Made during a scene build, its Awake waits for the builder: claim the place now so a second
        // look-up in the same build does not make a second holder.
        if (Live is null) s_slot.Value = made;
        return made;
    }

    /// <summary>Whether the copy is a persistent holder (see the class summary).</summary>
    protected virtual bool KeepAcrossScenes => false;

    /// <summary>True on a later copy of a persistent holder, which has removed itself; it must do nothing more.</summary>
    protected bool IsDuplicate => _duplicate;

    protected internal override void Awake()
    {
        var self = (T)this;
        if (!KeepAcrossScenes)
        {
            s_slot.Value = self;
            return;
        }
        if (Live is { } existing && existing != self)
        {
            _duplicate = true;
            GameObject.SetActive(false);
            GameObject.Destroy(GameObject);
            return;
        }
        s_slot.Value = self;
        if (Transform.Parent != null) Transform.SetParent(null, true);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnDestroy()
    {
        if (s_slot.Value == this) s_slot.Value = null;
    }
}
