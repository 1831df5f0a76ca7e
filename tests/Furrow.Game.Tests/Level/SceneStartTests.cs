/*
 * Loads level 1, runs 60 frames, one second at the fixture's rate, and checks for engine errors
 * and for log lines containing "not set".
 */
namespace Furrow.Game.Tests.Level;

using Xunit;

public class SceneStartTests
{
    [Fact]
    public void Smoke()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var f = new PlayFixture(1);
        var build = sw.ElapsedMilliseconds;
        f.Frames(60);
        Assert.Empty(f.Engine.Errors);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains("not set"));
        Assert.Fail($"build {build} ms, total {sw.ElapsedMilliseconds} ms; {string.Join("\n", f.Engine.Log.Lines.Take(10))}");
    }
}
