using Furrow.Desktop.Window;
using Furrow.Engine;
using Raylib_cs;
using Xunit;

namespace Furrow.Desktop.Tests;

public class InputMappingTests
{
    [Fact]
    public void Every_engine_key_and_pad_button_has_a_physical_one_and_none_serves_two()
    {
        foreach (var key in Enum.GetValues<Key>())
            Assert.True(InputMapping.Keys.TryGetValue(key, out var codes) && codes.Length > 0, $"{key} has no keyboard key");
        var all = InputMapping.Keys.Values.SelectMany(c => c).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Contains(KeyboardKey.KpEnter, InputMapping.Keys[Key.Enter]);
        Assert.Equal([KeyboardKey.Q], InputMapping.Keys[Key.Q]);
        Assert.Equal([KeyboardKey.F12], InputMapping.Keys[Key.F12]);
        Assert.Equal(Key.Num7, InputMapping.ByKeyboardKey[KeyboardKey.Kp7]);
        foreach (var b in Enum.GetValues<PadButton>()) Assert.True(InputMapping.PadButtons.ContainsKey(b), $"{b} has no pad button");
        Assert.Equal(InputMapping.PadButtons.Count, InputMapping.PadButtons.Values.Distinct().Count());
    }

    // (was down, in the press queue, down now) → what the game is told, in order.
    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(false, false, true, "down")]
    [InlineData(true, false, true, "")]
    [InlineData(true, false, false, "up")]
    [InlineData(false, true, true, "down")]
    [InlineData(false, true, false, "down up")]      // tapped within the frame
    [InlineData(true, true, true, "up down")]        // let go and pressed again within the frame
    [InlineData(true, true, false, "up down up")]
    public void A_key_tapped_between_two_frames_is_pressed_and_released(bool wasDown, bool queued, bool downNow, string expected)
    {
        var told = new List<string>();
        InputMapping.KeyChanges(wasDown, queued, downNow, d => told.Add(d ? "down" : "up"));
        Assert.Equal(expected, string.Join(' ', told));
    }

    // (was down, raw events, sampled, over the window) → what the game is told, and the button's state after.
    [Theory]
    [InlineData(false, "down up", false, true, "down up", false)]   // an instant click: both count
    [InlineData(false, "down up down up", false, true, "down up down up", false)]
    [InlineData(false, "down up", false, false, "", false)]         // a press outside the window is not ours
    [InlineData(true, "up", true, false, "up", false)]              // but a release is, wherever it happens
    [InlineData(false, "down", false, true, "down", true)]          // the library has not seen it yet
    [InlineData(false, null, true, true, "down", true)]             // no raw events: the sampled state
    [InlineData(false, null, false, true, "", false)]               // …where an instant click is lost
    public void Pointer_presses_are_taken_from_the_raw_events_in_order(bool wasDown, string? raw, bool sampled, bool over, string expected, bool after)
    {
        var events = raw?.Split(' ').Select(e => e == "down").ToList();
        var told = new List<string>();
        var state = InputMapping.PointerChanges(wasDown, events, sampled, over, d => told.Add(d ? "down" : "up"));
        Assert.Equal(expected, string.Join(' ', told));
        Assert.Equal(after, state);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.08f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(-0.55f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.2f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void Stick_dead_zone_removes_drift_and_keeps_the_full_range(float raw, float expected) => Assert.Equal(expected, InputMapping.ApplyDeadZone(raw), 4);

    [Fact]
    public void Triggers_read_released_until_their_rest_position_was_seen()
    {
        var t = new TriggerAxis();
        Assert.Equal(0f, t.Read(0f));       // a pad that reports 0 before the first touch: not half throttle
        Assert.Equal(0f, t.Read(-1f));      // at rest
        Assert.Equal(0.5f, t.Read(0f), 4);  // now 0 means half pulled
        Assert.Equal(1f, t.Read(1f), 4);
        Assert.Equal(0f, t.Read(-0.95f));   // a hair off rest is still released
        t.Reset();                          // pad unplugged
        Assert.Equal(0f, t.Read(0.2f));
    }
}
