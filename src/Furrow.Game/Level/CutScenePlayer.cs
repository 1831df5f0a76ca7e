using Furrow.Engine;

namespace Furrow.Game.Level;

/// <summary>
/// Plays a short scripted cut-scene while its object is shown: after <see cref="Duration"/> seconds of
/// game time it hands over to play through <see cref="GameManager.StartGameLevel"/>. Walkers that reach
/// the end of their path (the driver climbing into the cab) are hidden.
/// </summary>
public class CutScenePlayer : Component
{
    public float Duration = 10f;
    public KDDriverWalk[] HideWhenArrived = Array.Empty<KDDriverWalk>();

    /// <summary>Whether one of <see cref="HideWhenArrived"/> is still walking to the cab (the cab stays empty till then).</summary>
    public bool DriverOnTheWay
    {
        get
        {
            foreach (var w in HideWhenArrived)
                if (w != null && w.GameObject.ActiveInHierarchy) return true;
            return false;
        }
    }
    // The players awake in this engine, so the cab can ask each frame whether a driver is on his way without
    // looking through the whole scene for them (made again whenever anything in the scene was made or removed,
    // that look took more than a frame's worth of time on the field levels, where crops come and go).
    private static readonly EngineLocal<List<CutScenePlayer>> s_awake = new(() => new List<CutScenePlayer>());

    /// <summary>Whether a cut-scene on an active object has a driver still walking to the cab.</summary>
    public static bool AnyDriverOnTheWay
    {
        get
        {
            foreach (var scene in s_awake.Value)
                if (scene.GameObject.ActiveInHierarchy && scene.DriverOnTheWay) return true;
            return false;
        }
    }

    /// <summary>Seconds the cut-scene has played since it was last shown.</summary>
    public float Elapsed { get; private set; }
    private bool _handedOver;

    protected override void Awake() => s_awake.Value.Add(this);

    protected override void OnDestroy() => s_awake.Value.Remove(this);

    protected override void OnEnable()
    {
        Elapsed = 0;
        _handedOver = false;
    }

    protected override void Update()
    {
        Elapsed += Time.DeltaTime;
        foreach (var w in HideWhenArrived)
            if (w != null && w.GameObject.ActiveSelf && w.currentPoint >= w.KDDriverPath.Length) w.GameObject.SetActive(false);
        if (!_handedOver && Elapsed >= Duration)
        {
            _handedOver = true;
            GameManager.Instance?.StartGameLevel();
        }
    }
}

/// <summary>Plays the fireworks around the selected tractor while the end-of-level flight is shown.</summary>
public class KDFireworksShow : Component
{
    public Transform? Fireworks;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        var tractor = gm?.CurrentTractorObject;
        if (Fireworks == null) return;
        if (tractor != null) Fireworks.SetPositionAndRotation(tractor.Transform.Position, tractor.Transform.Rotation);
        foreach (var p in Fireworks.GameObject.GetComponentsInChildren<Furrow.Engine.Rendering.ParticleEffect>(true)) p.Play();
    }

    protected override void OnDisable()
    {
        if (Fireworks == null) return;
        foreach (var p in Fireworks.GameObject.GetComponentsInChildren<Furrow.Engine.Rendering.ParticleEffect>(true)) p.Stop();
    }
}
