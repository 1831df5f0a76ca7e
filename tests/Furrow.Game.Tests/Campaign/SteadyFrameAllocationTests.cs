using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

/// <summary>
/// A frame of driving allocates nothing on the game's thread: every allocation is garbage a collection
/// must later pause the game for. The autopilot drives a level of each kind of world; the frames of its
/// first seconds on the road (code run for the first time, components started, the camera settling) are
/// let through, then five seconds of driving are measured, the engine's step only (the pilot's own thinking
/// is not the game's). The tests run alone: the advert network and analytics services are one per process,
/// and another test's engine sharing them could hand this thread work of its own. Pushing a cone or
/// scraping a wall is left out on purpose: while bodies touch, the physics library itself allocates a
/// little each step, which is not ours to change.
/// </summary>
[Collection(nameof(SteadyFrameAllocationTests))]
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
        // The first drive through makes what is made once a process (type set-up, look-up tables filled on
        // first use, which other tests running beside this one may or may not have made already); the
        // second, from a fresh load of the level, is measured.
        Drive(world.Engine, level);
        var (measured, allocated, allocating, activity) = Drive(world.Engine, level);
        Assert.True(measured == 300, $"level {level}: only {measured} frames of steady driving ({activity})");
        if (allocated == 0) return;
        // Once, in a CI run on a busy machine, one frame of level 10 took 5 KB that five runs since did not show; work
        // finishing on another thread at a time of its own can land in any frame. A frame's own garbage
        // comes back in every drive, so a second drive from a fresh load must be clean too.
        var again = Drive(world.Engine, level);
        Assert.True(again.Allocated == 0,
            $"level {level}: {allocated} bytes over {measured} frames of driving: {string.Join(", ", allocating)}; " +
            $"again {again.Allocated} bytes over {again.Measured} frames: {string.Join(", ", again.Allocating)}");
    }

    private static (int Measured, long Allocated, List<string> Allocating, string Activity) Drive(Furrow.Engine.Engine engine, int level)
    {
        engine.Prefs.SetInt("SelectedLevel", level);
        engine.Scenes.LoadSceneNow(CampaignRun.GamePlayScene);
        Furrow.Game.Services.AdsPlatform.AutomationMode = true;
        var pilot = new LevelPilot(engine, LevelCatalogue.Get(level).Layout);
        // Every play is recorded for its replay, and a recording keeps a record of every frame: that memory
        // is the replay itself, not garbage, and is left out here by stopping the recorder.
        engine.StopReplay();
        var driving = 0;
        var measured = 0;
        long allocated = 0;
        var allocating = new List<string>();
        for (var frame = 0; frame < 60 * 120 && measured < 300 && !pilot.IsFinished; frame++)
        {
            pilot.BeforeFrame();
            var onTheRoad = pilot.Activity is "driving" or "reversing";
            driving = onTheRoad ? driving + 1 : 0;
            var gcs = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1 / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var collected = GC.CollectionCount(0) != gcs;
            if (driving <= 120) continue; // two seconds on the road first
            measured++;
            allocated += bytes;
            if (bytes > 0 && allocating.Count < 5) allocating.Add($"{bytes} B at {pilot.PlaySeconds:0.00} s{(collected ? " (collection)" : "")}");
        }
        return (measured, allocated, allocating, pilot.Activity);
    }
}

[CollectionDefinition(nameof(SteadyFrameAllocationTests), DisableParallelization = true)]
public sealed class SteadyFrameAllocationCollection;
