using Furrow.Desktop.Window;
using Furrow.Engine;
using Raylib_cs;
using Xunit;

namespace Furrow.Desktop.Tests;

public class InputMappingTests
{
    [Fact]
    public void Every_game_key_has_a_keyboard_key_and_no_keyboard_key_serves_two()
    {
        foreach (var key in Enum.GetValues<Key>())
            Assert.True(InputMapping.Keys.TryGetValue(key, out var codes) && codes.Length > 0, $"{key} has no keyboard key");
        var all = InputMapping.Keys.Values.SelectMany(c => c).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Contains(KeyboardKey.KpEnter, InputMapping.Keys[Key.Enter]);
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
    public void Stick_dead_zone_removes_drift_and_keeps_the_full_range(float raw, float expected)
    {
        Assert.Equal(expected, InputMapping.ApplyDeadZone(raw), 4);
    }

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
