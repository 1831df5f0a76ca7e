using Furrow.Engine;

namespace Furrow.Game.Level;

/// <summary>
/// Blinks a tractor's indicator lamps while the level's indicator buttons are on (game time: a paused game
/// holds them as they are). Only the tractor in play follows the buttons. On a trolley
/// (<see cref="FollowsTractor"/>) the lamps blink in step with those of the tractor it is hitched to; the second
/// trolley of a pair follows the tractor pulling the first.
/// </summary>
public sealed class IndicatorLamps : Component
{
    public GameObject? Left;
    public GameObject? Right;
    /// <summary>One on-and-off a this many seconds, as a real indicator flashes.</summary>
    public float Period = 0.7f;
    /// <summary>The lamps of a trolley: they show what the lamps of the tractor pulling it show.</summary>
    public bool FollowsTractor;
    private float _phase;
    private GameObject? _tractor;
    private IndicatorLamps? _leader;

    protected override void Update()
    {
        if (FollowsTractor) return;
        var gm = GameManager.Instance;
        var mine = gm != null && gm.CurrentTractorObject == GameObject;
        var left = mine && gm!.indicatorCounter == 1;
        var right = mine && gm!.isRightIndicatorOn;
        if (left || right) _phase = (_phase + Time.DeltaTime) % Period;
        else _phase = 0;
        var lit = _phase < Period / 2;
        Set(Left, left && lit);
        Set(Right, right && lit);
    }

    // After every Update, so a trolley's lamps change in the same frame as its tractor's.
    protected override void LateUpdate()
    {
        if (!FollowsTractor) return;
        var gm = GameManager.Instance;
        var hitched = gm?.CurrentVehicle?.AttachedTrailer?.GameObject;
        var pulled = hitched != null && (hitched == GameObject || hitched.Transform == Transform.Parent);
        var tractor = pulled ? gm!.CurrentTractorObject : null;
        if (tractor != _tractor)
        {
            _tractor = tractor;
            _leader = tractor?.GetComponent<IndicatorLamps>();
        }
        Set(Left, _leader?.Left is { ActiveSelf: true });
        Set(Right, _leader?.Right is { ActiveSelf: true });
    }

    private static void Set(GameObject? lamp, bool on)
    {
        if (lamp != null && lamp.ActiveSelf != on) lamp.SetActive(on);
    }
}
