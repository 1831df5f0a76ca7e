using System.Numerics;
using Furrow.Engine.UI;

namespace Furrow.Engine.Tests.Input;

/// <summary>The interface takes a frame's pointer presses and releases in the order they came.</summary>
public sealed class PointerEventsTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    private readonly Button _left;
    private readonly Button _right;

    public PointerEventsTests()
    {
        var canvas = Ui.Canvas("Canvas");
        _left = Ui.Button(canvas.Transform, "Left", "L", Anchor.TopLeft, new Vector2(100, 100), new Vector2(200, 100));
        _right = Ui.Button(canvas.Transform, "Right", "R", Anchor.TopLeft, new Vector2(600, 100), new Vector2(200, 100));
        _engine.Step(1 / 60f);
    }

    public void Dispose() => _engine.Dispose();

    private static Vector2 Centre(Button b) => b.GetComponent<UIRect>()!.ScreenRect.Center;

    [Fact]
    public void A_click_within_one_frame_presses_releases_and_clicks()
    {
        _engine.Input.Pointer = Centre(_left);
        _engine.Input.SetPointerButton(true);
        _engine.Input.SetPointerButton(false);
        _engine.Step(1 / 60f);
        Assert.Equal(1, _left.ClickCount);
        Assert.False(_left.IsPressed);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_click_the_held_button_and_hold_the_next()
    {
        _engine.Input.Pointer = Centre(_left);
        _engine.Input.SetPointerButton(true);
        _engine.Step(1 / 60f);
        Assert.True(_left.IsPressed);

        // Let go and pressed again between two frames (a quick double tap): the first press ends with its
        // click, the second one starts — not one press swallowing the other.
        _engine.Input.SetPointerButton(false);
        _engine.Input.SetPointerButton(true);
        Assert.Equal([false, true], _engine.Input.PointerEvents);
        _engine.Step(1 / 60f);
        Assert.Equal(1, _left.ClickCount);
        Assert.True(_left.IsPressed);
        Assert.Equal(0, _right.ClickCount);

        _engine.Input.SetPointerButton(false);
        _engine.Step(1 / 60f);
        Assert.Equal(2, _left.ClickCount);
    }
}
