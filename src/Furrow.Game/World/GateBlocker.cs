using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.World;

/// <summary>Keeps a closed gate solid and lets the tractor through once its leaves have swung mostly open.</summary>
public sealed class GateBlocker : Component
{
    public Animator? Animator;
    public GameObject? Blocker;
    public float PassableFrom = 0.6f;

    protected override void LateUpdate()
    {
        if (Animator == null || Blocker == null) return;
        var open = 1f;
        foreach (var m in Animator.Motions)
            if (m is SwingMotion s) open = MathF.Min(open, s.Progress);
        var solid = open < PassableFrom;
        if (Blocker.ActiveSelf != solid) Blocker.SetActive(solid);
    }
}
