/*
 * Plays one level through the real window, then feeds the replay file that run leaves behind to
 * two headless runs of the program. The first run gets the file as written and must reach the same
 * end state; the second gets a damaged copy and must refuse it. Both phases share one temporary
 * home, which therefore outlives the windowed session.
 */
using Furrow.Game.Replays;
using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>
/// A level played in the real window — real X clicks and keys, and frames as long as the window took — and
/// its replay file checked by the program's own headless replay, as a player's machine would check it.
/// </summary>
public sealed class ReplayPlaytests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private const string Panels = "KDPanelsCanvas/";
    private const string Hud = "KDCanvas/";

    [WindowToolsFact("xdotool")]
    public void A_run_played_in_the_window_replays_headless_to_the_same_end_state_and_a_damaged_file_is_refused_in_one_line()
    {
        using var home = new TempDir();
        string file;
        using (var play = new Playtest(display, home))
        {
            // Level 24: holding the throttle from the start ends it within seconds, in the ditch.
            play.Send("""{"cmd":"prefs","op":"set","key":"SelectedLevel","type":"int","value":24}""");
            play.Send("""{"cmd":"load","scene":"KDGamePlay"}""");
            // The reply is checked because the frame-length assertion further down only holds when
            // the clock follows real time.
            Assert.Equal("real", play.Send("""{"cmd":"window","clock":"real"}""")["clock"]!.GetValue<string>());
            Assert.True(play.Until(Panels + "KDLevelInstructionPannel/Card/KDOkButton", "interactable", true, 30), "the instruction's OK did not come");
            play.Click(Panels + "KDLevelInstructionPannel/Card/KDOkButton");
            Assert.True(play.Until(Hud + "SeatBeltButton", "activeInHierarchy", true, 30), "no seat belt button");
            play.Click(Hud + "SeatBeltButton");
            Assert.True(play.Until(Hud + "StartEngineButton", "activeInHierarchy", true));
            play.Click(Hud + "StartEngineButton");
            Assert.True(play.Until("GameManager", "GameManager.isStartLevelTime", true));
            play.XDoTool("keydown", "Up");
            // The outcome is kept rather than asserted at once, so that the key is released even
            // when the level does not end in time.
            var ended = play.Until("GameManager", "GameManager.HasLevelEnded", true, 60);
            play.XDoTool("keyup", "Up");
            Assert.True(ended, "the level did not end");
            play.Frames(2);
            play.Quit();
            // Single throws unless the session left exactly one matching file, so a missing or
            // second recording fails here.
            file = Directory.GetFiles(home["saves/replays"], "run*.replay").Single();
        }

        var run = ReplayFile.Read(file);
        Assert.Equal(24, run.Header.Level);
        // A fixed step would give one distinct delta; more than 10 shows that measured frame times
        // were recorded.
        Assert.True(run.Recording.Frames.Select(f => f.Delta).Distinct().Count() > 10, "the window's frames were all of one length");
        Assert.Contains(run.Recording.Frames, f => f.HasOps && f.Ops.Any(o => o.Kind == Engine.Replays.OpKind.KeyDown));

        var (code, stdout, stderr) = FurrowProcess.Run(home.Path, "", "--headless", "--replay", file, "--data-dir", home["other"]);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        Assert.Matches(@"^replay of level 24 \(failed in \d+:\d\d\.\d\d\): the end state matches \([0-9a-f]{16}\)\s*$", stdout);

        var bytes = File.ReadAllBytes(file);
        // Flips one bit and keeps the length, so the refusal has to come from the checksum and not
        // from a truncated file.
        bytes[^5] ^= 0x20;
        File.WriteAllBytes(home["damaged.replay"], bytes);
        (code, stdout, stderr) = FurrowProcess.Run(home.Path, "", "--headless", "--replay", home["damaged.replay"], "--data-dir", home["other"]);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // Other stderr output is tolerated; only lines starting with "furrow:" count, and there
        // must be exactly one.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("furrow:", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"furrow: {home["damaged.replay"]} cannot be played: it is damaged (its checksum does not match)", Assert.Single(lines));
    }
}
