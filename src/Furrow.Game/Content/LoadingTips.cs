using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Content;

/// <summary>
/// The tip line of a loading screen: a new tip each time the screen opens, and the next one every few
/// seconds of real time while it stays up (loading screens stay up while the game is paused or an advert runs).
/// </summary>
public sealed class LoadingTips : Component
{
    public static readonly string[] Tips =
    [
        "Back up slowly to hitch a trolley: the camera shows what is behind you.",
        "Put the seat belt on, then start the engine: the clock starts with it.",
        "Three knocks on the barriers end a training run. Cones count too.",
        "Keep out of the water: a tractor cannot swim.",
        "Animals on the road will not move for you. Drive round them.",
        "Time running out? A short video gives you 30 more seconds.",
        "Work the whole field: the bar at the top shows how much is done.",
        "Buttons or steering wheel: switch with the wheel button at the top.",
        "Every tractor can wear its own paint and flag. Find them in the garage.",
    ];

    // One sequence of tips for the whole run, so the next screen shows the next tip.
    private static readonly EngineLocal<int> s_next = new();

    public Label? Text;
    public float SecondsPerTip = 4f;
    private float _shown;

    /// <summary>The tip on screen now.</summary>
    public string Current => Text?.Text ?? "";

    protected override void OnEnable() => Next();

    protected override void Update()
    {
        _shown += Time.UnscaledDeltaTime;
        if (_shown >= SecondsPerTip) Next();
    }

    private void Next()
    {
        _shown = 0;
        var i = s_next.Value++;
        if (Text != null) Text.Text = "Tip: " + Tips[(i % Tips.Length + Tips.Length) % Tips.Length];
    }
}
