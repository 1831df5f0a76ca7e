using Furrow.Engine;
using Furrow.Engine.Replays;
using Furrow.Game.Level;
using Furrow.Game.Replays;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Replays;

/// <summary>Recorded runs played back: the same end state from the same frames, whatever drove the run.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void An_autopilot_run_replays_headless_to_the_same_end_state_at_the_watchers_volumes_and_a_run_without_its_steering_does_not()
    {
        Replay recorded;
        using (var world = new ReplayWorld())
        {
            var result = world.Autopilot(6);
            Assert.True(result.Passed, result.Reason);
            recorded = ReplayFile.Read(world.BestFile(6));
        }
        Assert.True(recorded.Header.Completed);
        Assert.Equal(6, recorded.Header.Level);

        using (var again = new ReplayWorld())
        {
            // The sound is the watcher's: one who has turned it all down since the run hears nothing.
            again.Prefs.SetFloat(StoredKeys.KDCurrentGameSoundVolume, 0);
            again.Prefs.SetFloat(StoredKeys.KDCurrentBGVolume, 0);
            var watch = again.PlayHeadless(recorded);
            Assert.True(watch.Matches, watch.Verdict);
            Assert.Equal(0f, again.Engine.Audio.ListenerVolume);
            Assert.Equal(0f, KDSoundManager.Instance!.KDGameBGMusic!.Volume);
        }

        // The check can tell: the same frames without the steering wheel turned end somewhere else.
        var straight = new InputRecording { Start = recorded.Recording.Start, FixedAccumulator = recorded.Recording.FixedAccumulator, TimeScale = recorded.Recording.TimeScale };
        foreach (var f in recorded.Recording.Frames)
        {
            var copy = new FrameRecord(f.Delta);
            if (f.HasOps) copy.Ops.AddRange(f.Ops.Where(o => !(o.Kind == OpKind.Action && (InputAction)o.Code is InputAction.SteerLeft or InputAction.SteerRight)));
            straight.Frames.Add(copy);
        }
        foreach (var (channel, runs) in recorded.Recording.Answers) straight.Answers[channel] = runs;
        using var third = new ReplayWorld();
        var wrong = third.PlayHeadless(recorded with { Recording = straight });
        Assert.True(wrong.Done);
        Assert.False(wrong.Matches, wrong.Verdict);
    }

    [Fact]
    public void A_run_stepped_with_frames_of_varying_length_replays_to_the_same_end_state()
    {
        // A window's frames are as long as the machine took: here 7 to 42 ms, in a fixed pattern.
        static float Frame(int i) => (7 + (i * 37 % 36)) / 1000f;
        Replay recorded;
        using (var world = new ReplayWorld())
        {
            world.Autopilot(6, Frame);
            recorded = ReplayFile.Read(world.RunFiles.Single());
        }
        Assert.True(recorded.Recording.Frames.Select(f => f.Delta).Distinct().Count() > 20);
        using var again = new ReplayWorld();
        var watch = again.PlayHeadless(recorded);
        Assert.True(watch.Matches, watch.Verdict);
    }

    [Fact]
    public void A_run_with_a_paused_advert_and_the_time_up_reward_replays_without_adverts_to_the_same_end_state()
    {
        Replay recorded;
        using (var world = new ReplayWorld(ads: true))
        {
            world.Prefs.SetInt(StoredKeys.SelectedLevel, 24);
            world.Engine.Scenes.LoadSceneNow(ReplayWatch.GamePlayScene);
            var gm = world.Gm;
            world.Until(() => gm.KDOkButton.Interactable);
            world.Click(gm.KDOkButton.GameObject);
            world.Until(() => gm.SeatBeltButton.ActiveInHierarchy, 60);
            world.Click(gm.SeatBeltButton);
            world.Click(gm.StartEngineButton);
            Assert.True(gm.isStartLevelTime);

            // Pause: an interstitial shows and ends by itself, then the pause panel; resume.
            world.Click(KDPlayUI.Instance!.KDPauseButton!.GameObject);
            world.Until(() => KDPlayUI.Instance!.KDPausePanel.ActiveSelf, 10);
            Assert.NotNull(world.Network!.LastInterstitialShownAt);
            world.Click(KDPlayUI.Instance!.KDPausePanel.FindChild("Card/ResumeButton")!);

            // The time runs out; the +30 s video is watched to its end, and the tractor drives off the road.
            world.Until(() => gm.KDGetMoreTimePopUp.ActiveSelf, 200);
            world.Click(gm.KDGetMoreTimePopUp.FindChild("Card/MoreTimeButton")!);
            world.Until(() => gm.isStartLevelTime, 10);
            world.Engine.Input.SetKey(Key.Up, true);
            world.Until(() => gm.HasLevelEnded, 40);
            world.Engine.Input.SetKey(Key.Up, false);
            recorded = ReplayFile.Read(world.RunFiles.Single());
        }
        Assert.True(recorded.Header.Seconds > LevelCatalogue.Get(24).TimeLimit, "the extra time was part of the run");

        // No ad manager at all here: the break's length and the reward come from the recording.
        using var again = new ReplayWorld();
        var watch = again.PlayHeadless(recorded);
        Assert.True(watch.Matches, watch.Verdict);
    }
}
