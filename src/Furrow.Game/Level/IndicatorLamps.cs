using Furrow.Engine;

namespace Furrow.Game.Level;

/// <summary>
/// Blinks a tractor's indicator lamps while the level's indicator buttons are on (game time: a paused game
/// holds them as they are). Only the tractor in play follows the buttons.
/// </summary>
public sealed class IndicatorLamps : Component
{
    public GameObject? Left;
    public GameObject? Right;
    /// <summary>One on-and-off a this many seconds, as a real indicator flashes.</summary>
    public float Period = 0.7f;
    private float _phase;

    protected override void Update()
    {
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

    private static void Set(GameObject? lamp, bool on)
    {
        if (lamp != null && lamp.ActiveSelf != on) lamp.SetActive(on);
    }
}
