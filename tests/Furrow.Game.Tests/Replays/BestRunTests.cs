/*
 * Checks how runs are kept and ranked, and how their times are written. The first test feeds
 * made-up headers through ReplayLibrary.Keep in one world, so each expected result depends on the
 * runs before it. The second drives level 6 with the autopilot in two worlds, handing the first
 * one's best to the second before its run, which makes a tie.
 */
using Furrow.Engine.Replays;
using Furrow.Game.Replays;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Replays;

/// <summary>Which runs are kept, which is the best, and what the level-complete panel says of it.</summary>
public sealed class BestRunTests
{
    private static byte[] File(RunHeader h) => ReplayFile.Write(h, new InputRecording(), new GhostTrack());

    [Fact]
    public void The_best_time_changes_only_with_a_faster_completed_run_and_only_the_last_ten_runs_are_kept()
    {
        using var world = new ReplayWorld();
        var e = world.Engine;
        (bool Completed, float Seconds, bool NewBest, float? Best)[] runs =
        [
            (false, 30f, false, null), // a failed run is kept but is no best, however quick
            (true, 50f, true, 50f),    // the first completed run is the best
            (true, 60f, false, 50f),   // slower
            (true, 50f, false, 50f),   // as fast is not faster
            (true, 40f, true, 40f),    // faster
            (false, 10f, false, 40f),
        ];
        foreach (var (completed, seconds, newBest, best) in runs)
        {
            var header = new RunHeader { Level = 3, Completed = completed, Seconds = seconds };
            var kept = ReplayLibrary.Keep(e, header, File(header));
            Assert.Equal(newBest, kept.NewBest);
            Assert.Equal(best, ReplayLibrary.BestSeconds(e.StoredPrefs, 3));
            Assert.NotNull(kept.File);
        }
        // The failed 10 s run came last, yet both the best file and the stored time still say 40.
        Assert.Equal(40f, ReplayFile.Read(world.BestFile(3)).Header.Seconds);
        Assert.Equal(40f, world.Prefs.GetFloat(StoredKeys.BestTime(3)));
        Assert.Null(ReplayLibrary.BestSeconds(e.StoredPrefs, 4));

        // Eight runs after the six above make fourteen, so 1 to 4 are dropped and 5 to 14 stay.
        // Run 5 is the 40 s one of level 3: the limit counts the runs of both levels together.
        for (var i = 0; i < 8; i++)
        {
            var h = new RunHeader { Level = 5, Completed = false, Seconds = i };
            ReplayLibrary.Keep(e, h, File(h));
        }
        var files = world.RunFiles.Select(Path.GetFileName).ToArray();
        Assert.Equal(ReplayLibrary.KeptRuns, files.Length);
        Assert.Equal("run000005-level03.replay", files[0]);
        Assert.Equal("run000014-level05.replay", files[^1]);
        Assert.True(ReplayLibrary.HasBestFile(e, 3));
    }

    [Fact]
    public void The_level_complete_panel_shows_the_time_and_says_new_best_only_for_a_faster_run()
    {
        using var first = new ReplayWorld();
        first.Autopilot(6);
        // Held in a local because Gm reads the static GameManager.Instance, which is the second
        // world's once that has loaded its level.
        var gm = first.Gm;
        Assert.True(gm.KDLevelCompletePannel.ActiveSelf);
        var run = RunRecording.Last!;
        Assert.True(run.NewBest);
        Assert.Equal(ReplayFile.FormatSeconds(gm.LevelSecondsUsed), gm.KDTimeTakenText.Text);
        Assert.Matches(@"^0:2\d\.\d\d$", gm.KDTimeTakenText.Text);
        Assert.True(gm.KDNewBestBadge.ActiveSelf);

        // The same run from the same start in a world that already has it as its best: as fast is no new best.
        using var second = new ReplayWorld();
        // Must come before the run, which is judged against the best time stored when it ends.
        second.TakeBest(first, 6);
        second.Autopilot(6);
        Assert.Equal(run.Seconds, RunRecording.Last!.Seconds);
        Assert.False(RunRecording.Last.NewBest);
        Assert.Equal(run.Seconds, RunRecording.Last.PreviousBest);
        Assert.Equal(gm.KDTimeTakenText.Text, second.Gm.KDTimeTakenText.Text);
        Assert.False(second.Gm.KDNewBestBadge.ActiveSelf);
    }

    /// <summary>
    /// Digits past the hundredths are cut: 59.999 stays 0:59.99, where rounding would give 1:00.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(21.139f, "0:21.13")]
    [InlineData(59.999f, "0:59.99")]
    [InlineData(83.5f, "1:23.50")]
    [InlineData(605f, "10:05.00")]
    public void Times_are_shown_in_minutes_seconds_and_hundredths_never_rounded_up(float seconds, string shown)
        => Assert.Equal(shown, ReplayFile.FormatSeconds(seconds));
}
