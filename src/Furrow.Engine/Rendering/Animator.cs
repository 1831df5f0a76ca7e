using System.Numerics;

namespace Furrow.Engine.Rendering;

/// <summary>
/// Named boolean parameters that drive simple procedural motions of child transforms: a gate leaf
/// swinging between two rotations, a blade spinning while a parameter holds.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    public List<AnimatorMotion> Motions { get; } = new();

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public IReadOnlyDictionary<string, bool> Parameters => _bools;

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        foreach (var m in Motions) m.Step(this, dt);
    }
}

public abstract class AnimatorMotion
{
    public Transform Target { get; set; } = null!;
    public abstract void Step(Animator animator, float dt);
}

/// <summary>Turns the target from its closed to its open local rotation while the parameter is true, and back.</summary>
public sealed class SwingMotion : AnimatorMotion
{
    public string Parameter { get; set; } = "";
    public Quaternion Closed { get; set; } = Quaternion.Identity;
    public Quaternion Open { get; set; } = Quaternion.Identity;
    /// <summary>Fraction of the full swing per second.</summary>
    public float Speed { get; set; } = 0.8f;
    public float Progress { get; private set; }

    public override void Step(Animator animator, float dt)
    {
        var goal = animator.GetBool(Parameter) ? 1f : 0f;
        Progress = MathUtil.MoveTowards(Progress, goal, Speed * dt);
        var eased = Progress * Progress * (3 - 2 * Progress);
        Target.LocalRotation = Quaternion.Slerp(Closed, Open, eased);
    }
}

/// <summary>Spins the target about a local axis, always or while a parameter is true.</summary>
public sealed class SpinMotion : AnimatorMotion
{
    public string? Parameter { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public float DegreesPerSecond { get; set; } = 360f;

    public override void Step(Animator animator, float dt)
    {
        if (Parameter != null && !animator.GetBool(Parameter)) return;
        Target.LocalRotation = Target.LocalRotation * Quaternion.CreateFromAxisAngle(Axis, DegreesPerSecond * MathUtil.Deg2Rad * dt);
    }
}
