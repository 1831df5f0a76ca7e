/*
 * Checks the tutorial overlays that TutorialArt.Build makes for a set of target controls. Each
 * test puts buttons on a HUD canvas, passes them as targets, then switches the returned objects on
 * by hand, as Build leaves them hidden. One test compares the dark frame and the hand with the
 * target's screen rectangle and taps through them; the other lets time run and watches active
 * flags.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.Art;
using Xunit;

namespace Furrow.Game.Tests.World;

public sealed class TutorialArtTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's objects or
    /// elapsed time.
    /// </summary>
    private readonly Furrow.Engine.Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Overlay_lights_the_control_to_use_and_the_hand_points_at_it()
    {
        var hud = Ui.Canvas("HUD", 10);
        int light = 0, other = 0;
        var lightButton = Ui.Button(hud.Transform, "KDLightButton", "L", Anchor.BottomLeft, new Vector2(60, -60), new Vector2(140, 140), onClick: () => light++);
        var otherButton = Ui.Button(hud.Transform, "Other", "O", Anchor.Center, Vector2.Zero, new Vector2(200, 100), onClick: () => other++);
        var dummy = new GameObject("Dummy", hud.Transform);
        Ui.Place(dummy, Anchor.TopRight, Vector2.Zero, new Vector2(10, 10));
        // Only the third target matters here; the dummy fills the other four places.
        var art = TutorialArt.Build(new TutorialTargets(dummy, dummy, lightButton.GameObject, dummy, dummy));
        art.IndicatorLightBlackImage.SetActive(true);
        art.IndicatorLightHandImage.SetActive(true);
        _engine.Step(1 / 60f);

        // The lit control takes the tap through the overlay, and the overlay never locks the player out of
        // another control that is on screen.
        var lit = lightButton.GetComponent<UIRect>()!.ScreenRect;
        // This tap goes to a screen point, so whatever lies over the button could swallow it. A
        // count of 0 means a lost tap, 2 a doubled one.
        _engine.Tap(lit.Center);
        _engine.Tap(otherButton.GameObject);
        Assert.Equal((1, 1), (light, other));
        // The dark frame covers the screen up to the control's lit window and no further.
        var frame = art.IndicatorLightBlackImage.FindChild("Shade")!.GetComponent<Image>()!;
        var hole = frame.Rect.ScreenRect;
        // The outline is the dark part, drawn inward from the rectangle's edge, so the window
        // loses its width on both sides: an edge at -900 with an outline of 1000 opens at 100.
        var inner = new Rect(hole.X + frame.OutlineWidth, hole.Y + frame.OutlineWidth, hole.Width - 2 * frame.OutlineWidth, hole.Height - 2 * frame.OutlineWidth);
        Assert.True(inner.X < lit.X && inner.Y < lit.Y && inner.X + inner.Width > lit.X + lit.Width && inner.Y + inner.Height > lit.Y + lit.Height);
        // For a control 140 wide the window must be wider than 140 and narrower than 200.
        Assert.True(inner.Width < lit.Width + 60 && inner.Height < lit.Height + 60);
        Assert.True(hole.X < 0 && hole.Y < 0 && hole.X + hole.Width > 1920 && hole.Y + hole.Height > 1080);

        // Bottom-left control: the hand comes from above (most room) and its picture points down at it.
        var hand = art.IndicatorLightHandImage.GetComponent<HandPointer>()!;
        var handRect = art.IndicatorLightHandImage.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(HandSide.Above, hand.ResolvedSide);
        Assert.InRange(handRect.Center.X, lit.X, lit.X + lit.Width);
        // Y grows downward, so this is the gap from the hand's bottom edge to the control's top; a
        // negative value is an overlap.
        Assert.InRange(lit.Y - (handRect.Y + handRect.Height), -20f, 20f);

    }

    [Fact]
    public void Tutorial_objects_start_hidden_and_the_last_card_hides_itself()
    {
        var hud = Ui.Canvas("HUD", 10);
        var b = Ui.Button(hud.Transform, "B", "", Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        var art = TutorialArt.Build(new TutorialTargets(b.GameObject, b.GameObject, b.GameObject, b.GameObject, b.GameObject));
        Assert.All(art.Cards.Concat(art.Overlays).Concat(art.Hands), go => Assert.False(go.ActiveSelf, go.Name));
        art.LevelEndInstruction.SetActive(true);
        _engine.RunSeconds(5);
        // Together the two checks put the hiding between 5 and 6.5 seconds after the card is
        // shown.
        Assert.True(art.LevelEndInstruction.ActiveSelf);
        _engine.RunSeconds(1.5f);
        Assert.False(art.LevelEndInstruction.ActiveSelf);
    }
}
