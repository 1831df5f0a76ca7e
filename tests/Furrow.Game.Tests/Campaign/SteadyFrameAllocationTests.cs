using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

/// <summary>
/// A frame of driving allocates nothing on the game's thread: every allocation is garbage a collection
/// must later pause the game for. The autopilot drives a level of each kind of world; the frames of its
/// first seconds on the road (code run for the first time, components started, the camera settling) are
/// let through, then five seconds of driving are measured, the engine's step only (the pilot's own thinking
/// is not the game's). Pushing a cone or scraping a wall is left out on purpose: while bodies touch, the
/// physics library itself allocates a little each step, which is not ours to change.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData(6)]   // parking ground, a course of cones
    [InlineData(12)]  // off-road, trolley behind
    [InlineData(10)]  // death roads
    [InlineData(16)]  // parking ground, reversing
    public void A_frame_of_driving_allocates_nothing(int level)
    {
        using var world = new PilotWorld();
        var engine = world.Engine;
        engine.Prefs.SetInt("SelectedLevel", level);
        engine.Scenes.LoadSceneNow(CampaignRun.GamePlayScene);
        Furrow.Game.Services.AdsPlatform.AutomationMode = true;
        var pilot = new LevelPilot(engine, LevelCatalogue.Get(level).Layout);

        var driving = 0;
        var measured = 0;
        long allocated = 0;
        var allocating = new List<string>();
        for (var frame = 0; frame < 60 * 120 && measured < 300 && !pilot.IsFinished; frame++)
        {
            pilot.BeforeFrame();
            var onTheRoad = pilot.Activity is "driving" or "reversing";
            driving = onTheRoad ? driving + 1 : 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1 / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (driving <= 120) continue; // two seconds on the road first
            measured++;
            allocated += bytes;
            if (bytes > 0 && allocating.Count < 5) allocating.Add($"{bytes} B at {pilot.PlaySeconds:0.00} s");
        }
        Assert.True(measured == 300, $"level {level}: only {measured} frames of steady driving ({pilot.Activity})");
        Assert.True(allocated == 0, $"level {level}: {allocated} bytes over {measured} frames of driving: {string.Join(", ", allocating)}");
    }
}
