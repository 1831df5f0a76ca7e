/*
 * Runs the program as a separate process and judges it from outside, by its answers, error stream,
 * exit code and the files it leaves. Some tests keep a process open and Send one command at a
 * time; others hand Run a whole script and split its output with Answers. Every test has a
 * temporary home of its own, so stored settings cannot leak from one to another. The exit codes
 * expected are 0 for a normal end, 1 when no window can be opened and 2 for a bad command line.
 */
using System.Text.Json.Nodes;
using Furrow.Game.Content;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>The automation driver over standard input and output of the real program.</summary>
public sealed class AutomationProcessTests
{
    /// <summary>
    /// An answer with no "ok" member throws here instead of counting as a refusal.
    /// </summary>
    private static bool Ok(JsonObject a) => a["ok"]!.GetValue<bool>();

    [Fact]
    public void A_scripted_session_gets_one_json_answer_per_line_in_order_and_quit_exits_0()
    {
        // Declared before the process so that it is disposed after it: the folder must outlive the
        // program using it.
        using var home = new TempDir();
        using var furrow = new FurrowProcess(home.Path, "--headless", "--automation", "--data-dir", home["saves"], "--scene", "Sandbox");

        var scene = furrow.Send("""{"cmd":"scene","id":1}""");
        Assert.True(Ok(scene));
        Assert.Equal(1, scene["id"]!.GetValue<int>());
        Assert.Equal("Sandbox", scene["scene"]!.GetValue<string>());
        // Still frame 0 although the scene is loaded and a command was answered: frames pass only
        // when the script advances them. The later frame counts rely on this.
        Assert.Equal(0, scene["frame"]!.GetValue<long>());

        // A button built from outside through the driver, then found and clicked like a player would.
        Assert.True(Ok(furrow.Send("""{"cmd":"call","component":"Ui","method":"Canvas","args":["Probe",100]}""")));
        // The call answers with the new button's path, which the following commands use to address
        // it.
        Assert.Equal("Probe/Go", furrow.Send("""{"cmd":"call","component":"Ui","method":"Button","args":["Probe","Go","Plough","Center",[0,0],[400,120]]}""")["value"]!.GetValue<string>());
        var find = furrow.Send("""{"cmd":"find","path":"Probe/Go"}""");
        Assert.Equal("Plough", find["text"]!.GetValue<string>());
        Assert.True(find["interactable"]!.GetValue<bool>());
        Assert.Equal(1, furrow.Send("""{"cmd":"click","path":"Probe/Go"}""")["clicks"]!.GetValue<int>());
        // Switched off from outside, so that the next click has to be refused with an error
        // instead of being counted.
        Assert.True(Ok(furrow.Send("""{"cmd":"set","path":"Probe/Go","component":"Button","member":"Interactable","value":false}""")));
        var refused = furrow.Send("""{"cmd":"click","name":"Go"}""");
        Assert.Equal("not interactable: Go", refused["error"]!.GetValue<string>());

        Assert.True(Ok(furrow.Send("""{"cmd":"prefs","op":"set","key":"TotalCoins","type":"int","value":1500}""")));
        Assert.Equal(1500, furrow.Send("""{"cmd":"prefs","op":"get","key":"TotalCoins","type":"int"}""")["value"]!.GetValue<int>());

        var advance = furrow.Send("""{"cmd":"advance","frames":30}""");
        Assert.Equal(30, advance["frame"]!.GetValue<long>());
        // 30 frames at 60 a second are 0.5 s.
        Assert.Equal(0.5, advance["time"]!.GetValue<double>(), 5);

        // The sandbox's own pause button: a click the game answers, and game time then stands still.
        Assert.True(Ok(furrow.Send("""{"cmd":"click","path":"Canvas/PauseButton"}""")));
        Assert.Equal("Resume", furrow.Send("""{"cmd":"find","path":"Canvas/PauseButton"}""")["text"]!.GetValue<string>());
        Assert.True(furrow.Send("""{"cmd":"find","path":"Canvas/PausedLabel"}""")["activeInHierarchy"]!.GetValue<bool>());
        // Another 30 frames run, but the time stays at 0.5: a pause stops the game's clock and not
        // the frame count.
        Assert.Equal(0.5, furrow.Send("""{"cmd":"advance","frames":30}""")["time"]!.GetValue<double>(), 5);
        // Resumes the game; the tractor could not pick up speed below while time stands still.
        Assert.True(Ok(furrow.Send("""{"cmd":"click","path":"Canvas/PauseButton"}""")));

        // Keys drive the tractor.
        Assert.True(Ok(furrow.Send("""{"cmd":"key","key":"Up","down":true}""")));
        // The key is still held from the command before, so the throttle stays on for the whole
        // two seconds.
        Assert.True(Ok(furrow.Send("""{"cmd":"advance","seconds":2}""")));
        Assert.True(furrow.Send("""{"cmd":"get","path":"Tractor","component":"VehicleController","member":"CurrentSpeed"}""")["value"]!.GetValue<double>() > 5);

        var unknown = furrow.Send("""{"cmd":"flyy"}""");
        Assert.False(Ok(unknown));
        Assert.Equal("unknown command: flyy", unknown["error"]!.GetValue<string>());
        // The closing brace is missing on purpose. Only the start of the error is compared, as the
        // rest is detail about the parsing.
        var malformed = furrow.Send("""{"cmd":"scene" """);
        Assert.False(Ok(malformed));
        Assert.StartsWith("malformed:", malformed["error"]!.GetValue<string>());
        // 30 frames, 30 more while paused and 2 s * 60 = 120 make 180; neither the other commands
        // nor the two bad lines added a frame.
        Assert.Equal(180, furrow.Send("""{"cmd":"scene"}""")["frame"]!.GetValue<long>()); // it reads on

        Assert.True(Ok(furrow.Send("""{"cmd":"quit"}""")));
        // Reads until the program closes its output, so stray text printed during shutdown would
        // show up here.
        Assert.Equal("", furrow.ReadToEnd()); // nothing after the last answer
        Assert.Equal(0, furrow.WaitForExit());
        Assert.Contains("scene loaded: Sandbox", furrow.Stderr); // the log went to the error stream
    }

    [Fact]
    public void Stored_settings_live_in_the_data_dir_and_survive_the_next_run()
    {
        using var home = new TempDir();
        // Writes one whole number and one fraction, so both stored types are checked by the second
        // run.
        var first = FurrowProcess.Run(home.Path, """
            {"cmd":"prefs","op":"set","key":"SelectedLevel","type":"int","value":7}
            {"cmd":"prefs","op":"set","key":"Music","type":"float","value":0.5}
            {"cmd":"quit"}
            """, "--headless", "--automation", "--data-dir", home["saves"]);
        Assert.Equal(0, first.Code);
        Assert.True(File.Exists(home["saves/prefs.db"]));

        // Without quit: the end of the input ends the run just as cleanly.
        var second = FurrowProcess.Run(home.Path, """
            {"cmd":"prefs","op":"get","key":"SelectedLevel","type":"int"}
            {"cmd":"prefs","op":"get","key":"Music","type":"float"}
            """, "--headless", "--automation", "--data-dir", home["saves"]);
        Assert.Equal(0, second.Code);
        var answers = Answers(second.Stdout);
        // Answers come in the order of the commands, so the index is the command's place in the
        // script.
        Assert.Equal(7, answers[0]["value"]!.GetValue<int>());
        // 0.5 is exact in binary, so it survives the trip through float and needs no tolerance.
        Assert.Equal(0.5, answers[1]["value"]!.GetValue<double>());
    }

    [Fact]
    public void Without_a_data_dir_settings_and_log_go_to_the_desktop_folders()
    {
        using var home = new TempDir();
        // No --data-dir here: the settings and the log must then land in two different folders,
        // both inside the temporary home.
        var run = FurrowProcess.Run(home.Path, """
            {"cmd":"prefs","op":"set","key":"K","type":"string","value":"v"}
            {"cmd":"quit"}
            """, "--headless", "--automation");
        Assert.Equal(0, run.Code);
        Assert.True(File.Exists(home["data/furrow/prefs.db"]));
        Assert.Contains($"scene loaded: {GameScenes.FirstScene}", File.ReadAllText(home["state/furrow/furrow.log"]));
    }

    [Fact]
    public void A_damaged_settings_file_is_moved_aside_and_the_game_starts_with_defaults()
    {
        using var home = new TempDir();
        // The folder has to exist first, since WriteAllText does not create it.
        Directory.CreateDirectory(home["saves"]);
        File.WriteAllText(home["saves/prefs.db"], "this is not a settings database, it is a shopping list");
        var run = FurrowProcess.Run(home.Path, """
            {"cmd":"prefs","op":"get","key":"TotalCoins","type":"int"}
            {"cmd":"log"}
            {"cmd":"quit"}
            """, "--headless", "--automation", "--data-dir", home["saves"]);
        Assert.Equal(0, run.Code);
        var answers = Answers(run.Stdout);
        // Nothing can be read from the damaged file, so the coins come back as the default 0.
        Assert.Equal(0, answers[0]["value"]!.GetValue<int>());
        Assert.Contains(answers[1]["lines"]!.AsArray(), l => l!.GetValue<string>().Contains("moved to", StringComparison.Ordinal));
        // Exactly one renamed copy must lie beside the new settings: the old content is kept, not
        // deleted.
        Assert.Single(Directory.GetFiles(home["saves"], "prefs.db.damaged-*"));
    }

    [Fact]
    public void Two_runs_of_the_same_script_give_the_same_answers()
    {
        // Covers driving, the clock, a random number and the whole object tree, so a difference in
        // any of them between runs shows in the output.
        const string script = """
            {"cmd":"get","path":"Tractor","component":"Transform","member":"Position"}
            {"cmd":"key","key":"Up","down":true}
            {"cmd":"key","key":"Right","down":true}
            {"cmd":"advance","seconds":1.25}
            {"cmd":"get","component":"Time","member":"Now"}
            {"cmd":"call","component":"Application","method":"RandomRange","args":[0,1000000]}
            {"cmd":"get","path":"Tractor","component":"Transform","member":"Position"}
            {"cmd":"tree"}
            {"cmd":"quit"}
            """;
        // Separate homes, so that the second run cannot start from settings the first one stored.
        using var a = new TempDir();
        using var b = new TempDir();
        var first = FurrowProcess.Run(a.Path, script, "--headless", "--automation", "--data-dir", a["saves"], "--scene", "Sandbox");
        var second = FurrowProcess.Run(b.Path, script, "--headless", "--automation", "--data-dir", b["saves"], "--scene", "Sandbox");
        Assert.Equal(0, first.Code);
        var answers = Answers(first.Stdout);
        // One answer for each of the nine commands, quit included.
        Assert.Equal(9, answers.Count);
        // Answers 0 and 6 are the position before and after driving. Without this check, two runs
        // in which nothing moved would also pass as equal.
        Assert.NotEqual(answers[0]["value"]!.ToJsonString(), answers[6]["value"]!.ToJsonString()); // the tractor did move
        // Compares the raw text, so an answer must not carry anything that differs by run, such as
        // wall time or a folder name.
        Assert.Equal(first.Stdout, second.Stdout);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--fps-limit", "abc")]
    [InlineData("--fps-limit", "-1")]
    [InlineData("--window", "12x")]
    [InlineData("--window", "1280x")]
    [InlineData("--data-dir")]
    [InlineData("--headless", "--scene", "Nowhere")]
    [InlineData("--automation", "--frames", "10")]
    [InlineData("--headless", "--autopilot", "0")]
    [InlineData("--headless", "--autopilot", "99")]
    [InlineData("--headless", "--autopilot", "3-1")]
    public void A_bad_command_line_prints_one_line_and_exits_2(params string[] args)
    {
        // Each row above is one command line, passed on as it stands with empty input.
        using var home = new TempDir();
        var run = FurrowProcess.Run(home.Path, "", args);
        Assert.Equal(2, run.Code);
        Assert.Equal("", run.Stdout);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The split drops the empty piece after the final line break, so this counts real lines; a
        // stack trace would fail it.
        Assert.Single(lines);
        Assert.StartsWith("furrow: ", lines[0]);
    }

    [Fact]
    public void The_autopilot_wins_level_6_in_its_own_temporary_data_folder_and_exits_0()
    {
        using var home = new TempDir();
        // A fresh, empty temporary folder for the child process alone, so that anything left in it
        // afterwards must come from this run.
        var temp = Directory.CreateDirectory(home["tmp"]).FullName;
        using var furrow = new FurrowProcess(home.Path, new Dictionary<string, string> { ["TMPDIR"] = temp }, "--headless", "--autopilot", "6");
        furrow.CloseInput();
        var lines = furrow.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(0, furrow.WaitForExit());

        // One line for the level, then the summary, then the speed lines.
        var level = System.Text.RegularExpressions.Regex.Match(lines[0], @"^level  6  passed +(\d+\.\d) s of  60 s  wall +\d+\.\d\d s$");
        // The game time is captured for the range check below; the wall time depends on the
        // machine, so only its form is matched.
        Assert.True(level.Success, lines[0]);
        // Parsed with the invariant culture because the program prints a decimal point whatever
        // the tester's locale.
        Assert.InRange(double.Parse(level.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 40);
        Assert.Equal("1 passed, 0 failed", lines[1]);
        Assert.StartsWith("speed: ", lines[2]);

        // The run played from a folder of its own, removed afterwards; the player's data was not touched.
        Assert.Contains($"data in {temp}/furrow-autopilot-", furrow.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        // This is where settings go when no data folder is given, as the test for the desktop
        // folders shows; it must not even be created.
        Assert.False(Directory.Exists(home["data/furrow"]));
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":1999", "the display :1999 cannot be reached")]
    public void Without_a_display_a_window_run_stops_with_a_clear_message_instead_of_crashing(string display, string message)
    {
        using var home = new TempDir();
        using var furrow = new FurrowProcess(home.Path, new Dictionary<string, string> { ["DISPLAY"] = display }, "--data-dir", home["saves"]);
        furrow.CloseInput();
        Assert.Equal(1, furrow.WaitForExit());
        // Only the empty case has the longer lead-in with the reason in brackets; the other
        // follows "furrow: " directly.
        Assert.Contains($"furrow: {(display == "" ? "there is no display to open the window on (" : "")}{message}", furrow.Stderr);
        // The log stays in the desktop's state folder even though --data-dir is given.
        Assert.Contains(message, File.ReadAllText(home["state/furrow/furrow.log"]));
    }

    [Fact]
    public void Help_lists_every_option_and_a_headless_run_stops_after_its_frames()
    {
        using var home = new TempDir();
        var help = FurrowProcess.Run(home.Path, "", "--help");
        Assert.Equal(0, help.Code);
        foreach (var option in new[] { "--data-dir", "--headless", "--automation", "--scene", "--window", "--fps-limit", "--help", "--version" })
            Assert.Contains(option, help.Stdout);

        // The game's own version line, without the source revision the build appends to its version text.
        var version = FurrowProcess.Run(home.Path, "", "--version");
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^furrow \d+\.\d+\.\d+\n$", version.Stdout);
        Assert.Equal($"furrow {Host.HostCommandLine.Version}\n", version.Stdout);

        // No automation and no quit command: the frame limit alone has to end this run.
        var run = FurrowProcess.Run(home.Path, "", "--headless", "--frames", "90", "--data-dir", home["saves"]);
        Assert.Equal(0, run.Code);
        Assert.Contains($"scene loaded: {GameScenes.FirstScene}", run.Stderr);
    }

    /// <summary>
    /// Parses every non-empty line as a JSON object and throws on anything else, so the tests using
    /// it also prove that no log text gets into standard output.
    /// </summary>
    private static List<JsonObject> Answers(string stdout)
        => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
}
