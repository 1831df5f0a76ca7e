using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.GamePlay;
using Furrow.Game.Level;

namespace Furrow.Game.Replays;

/// <summary>
/// The replay's own controls, the only ones that answer the player while a replay plays: the "Replay" bar
/// over the level's top-left buttons (which the recorded run works by itself) with its menu button, and
/// once the run has played out a card to watch it again or leave. Escape (the menu's back action or the
/// pause, as the player bound them) leaves too.
/// </summary>
public sealed class ReplayHud : Component
{
    public const string CanvasName = "ReplayHud";
    public const int SortOrder = 70;
    /// <summary>Real seconds the end of the run plays on (the fireworks start) before the end card comes.</summary>
    public const float EndCardDelay = 2.5f;

    private static readonly Color Live = Color.Hex("#E5483B");

    public ReplayWatch? Watch;
    public GameObject EndPanel = null!;
    public Image Dot = null!;
    private double _doneAt = -1;

    /// <summary>Builds the controls into the scene being built.</summary>
    public static ReplayHud Build(ReplayWatch watch)
    {
        var h = watch.Replay.Header;
        var canvas = Ui.Canvas(CanvasName, SortOrder);
        canvas.GetComponent<Canvas>()!.LiveDuringReplay = true;
        var t = canvas.Transform;

        // Over the level's pause and control buttons, which the recorded run works by itself: wide and tall
        // enough that none of them shows round its rounded ends.
        var bar = Ui.Panel(t, "ReplayBar", Anchor.TopLeft, new Vector2(16, 16), new Vector2(680, 136), PlayCanvas.Card, 40);
        var barImage = bar.GetComponent<Image>()!;
        barImage.OutlineColor = Live;
        barImage.OutlineWidth = 4;
        barImage.Shadow = true;
        var dot = Ui.Image(bar.Transform, "Dot", Anchor.Left, new Vector2(40, -20), new Vector2(32, 32), Live, 16);
        dot.RaycastTarget = false;
        Ui.Text(bar.Transform, "Title", "Replay", Anchor.Left, new Vector2(88, -20), new Vector2(250, 60), 50, Color.White, TextAlign.Left, true);
        var what = h.Completed ? h.TimeText : "FAILED RUN";
        Ui.Text(bar.Transform, "Run", string.Create(CultureInfo.InvariantCulture, $"LEVEL {h.Level:00}  ·  {what}"), Anchor.Left, new Vector2(40, 30), new Vector2(340, 38), 28, PlayCanvas.Muted, TextAlign.Left, true);
        var menu = PlayCanvas.IconButton(bar.Transform, "ReplayMenuButton", "MENU", UiIcon.Home, Anchor.Right, new Vector2(-22, 0), new Vector2(240, 92), PlayCanvas.Calm, Color.White);
        menu.OnClick += () => { Click(); ReplayWatch.Leave(); };

        var end = Ui.Empty(t, "ReplayEndPanel");
        Ui.Overlay(end.Transform, "Backdrop", PlayCanvas.Backdrop);
        var card = Ui.Panel(end.Transform, "Card", Anchor.Center, Vector2.Zero, new Vector2(980, 560), PlayCanvas.Card, 40);
        var header = Ui.Image(card.Transform, "Header", Anchor.Top, Vector2.Zero, new Vector2(980, 130), PlayCanvas.CardHeader, 40);
        header.RaycastTarget = false;
        Ui.Image(card.Transform, "HeaderLine", Anchor.Top, new Vector2(0, 126), new Vector2(900, 6), Live, 3).RaycastTarget = false;
        Ui.Text(card.Transform, "Title", "REPLAY OVER", Anchor.Top, new Vector2(0, 18), new Vector2(920, 100), 66, Color.White, TextAlign.Center, true);
        var line = h.Completed
            ? string.Create(CultureInfo.InvariantCulture, $"Level {h.Level} completed in {h.TimeText}")
            : string.Create(CultureInfo.InvariantCulture, $"Level {h.Level} failed after {h.TimeText}");
        Ui.Text(card.Transform, "Result", line, Anchor.Top, new Vector2(0, 180), new Vector2(900, 80), 48, Color.White, TextAlign.Center, true);
        Ui.Text(card.Transform, "Note", "Nothing in a replay pays, unlocks or is stored.", Anchor.Top, new Vector2(0, 262), new Vector2(900, 50), 30, PlayCanvas.Muted, TextAlign.Center, false);
        var again = PlayCanvas.IconButton(card.Transform, "WatchAgainButton", "WATCH AGAIN", UiIcon.Retry, Anchor.Bottom, new Vector2(222, -44), new Vector2(460, 112), PlayCanvas.Go, Color.White);
        again.OnClick += () => { Click(); watch.WatchAgain(); };
        var leave = PlayCanvas.IconButton(card.Transform, "EndMenuButton", "MENU", UiIcon.Home, Anchor.Bottom, new Vector2(-242, -44), new Vector2(420, 112), PlayCanvas.Calm, Color.White);
        leave.OnClick += () => { Click(); ReplayWatch.Leave(); };
        end.SetActive(false);

        return canvas.AddComponent<ReplayHud>(c => { c.Watch = watch; c.EndPanel = end; c.Dot = dot; });
    }

    protected override void Update()
    {
        var live = Engine.LiveInput;
        if (live.WasPressed(InputAction.Back) || live.WasPressed(InputAction.Pause))
        {
            ReplayWatch.Leave();
            return;
        }
        // The recording light blinks in real time, paused or not.
        Dot.Color = Live.WithAlpha((Engine.Clock.RealTime % 1.2) < 0.8 ? 1f : 0.25f);
        if (Watch is not { Done: true } || EndPanel.ActiveSelf) return;
        if (_doneAt < 0) _doneAt = Engine.Clock.RealTime;
        if (Engine.Clock.RealTime - _doneAt >= EndCardDelay) EndPanel.SetActive(true);
    }

    private static void Click() => KDSoundManager.Instance?.KDButtonClickSound?.Play();
}
