/*
 * Saves pictures of the menus and of levels played by the autopilot. Run reads the options, opens
 * one BenchGame and hands it first to Menus, which walks the screens through MenuTour, and then to
 * Level for each level in the list. Level has Plan play the level undrawn to find the frame
 * numbers worth a picture, then plays it again and stops at those numbers. Both passes count
 * frames from a new CampaignRun, so a number means the same instant only while the two step the
 * game identically. Pictures go through Save, which calls imagemagick only when a size or palette
 * is asked for.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Furrow.Benchmarks.FrameTimes;
using Furrow.Benchmarks.Play;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.World;

namespace Furrow.Benchmarks.Screenshots;

/// <summary>
/// Pictures of the game at named moments, for looking at the worlds and the camera before and after a change.
/// Each level is played by the autopilot with frames of 1/60 s: once with nothing drawn to find its moments
/// (the hand-over to play, the hitch, the level complete, the result panel), then again — the same frames,
/// since fixed frames make the run repeat exactly — drawing the second before each moment and saving it:
/// <c>levelNN-start</c> (one second after the opening camera hands over to play), <c>levelNN-hitch</c> (half a
/// second after a trolley or tanker is hitched or a tool taken up, when the level has one), <c>levelNN-middle</c> (half-way from the
/// start to the level complete), <c>levelNN-finish</c> (one second after the level is complete, before the
/// result panel) and <c>levelNN-finish-panel</c> (with the result panel). The menus: <c>main-menu</c>,
/// <c>level-selection</c>, <c>garage-tractor</c>, <c>garage-trolley</c>.
/// </summary>
internal static class ScreenshotTour
{
    public const string Usage = """
        screenshots [options]        pictures at named moments (needs a display; use benchmarks/in-window.sh)
          --levels LIST              levels to play, e.g. 1-30 (default), 2,10 or "none"
          --no-menus                 leave out the main menu, level selection and garages
          --quality Q                quality level 0, 1 (default) or 2
          --out DIR                  where the pictures go (default screenshots)
          --scale WxH                save them scaled to this size (with imagemagick), e.g. 640x360
          --colors N                 and reduced to a palette of N colours (PNG8), e.g. 256
          --plain-ui                 draw every widget every frame, with no still part of the interface
                                     kept as a picture (to compare against the pictures kept as usual)
        """;

    /// <summary>
    /// One second in frames of 1/60 s. It is both the drawn stretch before a picture and the delay
    /// added after an event, so changing it also moves the moments themselves.
    /// </summary>
    private const int Frames = 60;
    /// <summary>
    /// Pilot activities that still belong to the opening. They are matched by exact text, so an
    /// activity reworded in the autopilot but not here would be taken for the hand-over to play.
    /// </summary>
    private static readonly string[] Intro = ["reading the instructions", "watching the cut-scene", "choosing the steering buttons"];

    /// <summary>
    /// Scale and Colors are null when not asked for; with both null, Save writes the picture
    /// without converting it.
    /// </summary>
    private sealed record Options(IReadOnlyList<int> Levels, bool Menus, int Quality, string Out, string? Scale, int? Colors, bool PlainUi = false);

    /// <summary>
    /// Frame is the number of steps taken since the level's CampaignRun was created; the picture is
    /// taken right after that step.
    /// </summary>
    private sealed record Moment(string Name, long Frame, string Note);

    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            // --help arrives here too, as an ArgumentException whose message is the usage text
            // itself, so it is printed once and without the error prefix. It also returns 2.
            Console.Error.WriteLine(e.Message == Usage ? Usage : "screenshots: " + e.Message + Environment.NewLine + Usage);
            return 2;
        }
        // Checked after parsing, so that --help and option errors are answered without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("screenshots needs a display (DISPLAY is not set): run benchmarks/in-window.sh screenshots");
            return 1;
        }
        Directory.CreateDirectory(o.Out);
        var output = Console.Out;
        output.WriteLine($"screenshots at quality {o.Quality}, {FrameTimeBenchmark.Width}x{FrameTimeBenchmark.Height}, commit {Repository.Commit()}, into {Path.GetFullPath(o.Out)}");
        using var game = new BenchGame(FrameTimeBenchmark.Width, FrameTimeBenchmark.Height);
        game.Window.KeepStillInterface = !o.PlainUi;
        if (o.Menus) Menus(game, o, output);
        foreach (var level in o.Levels) Level(game, level, o, output);
        return 0;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options(Enumerable.Range(1, 30).ToList(), true, 1, "screenshots", null, null);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Moves i onto the value, and the loop's own i++ then steps past it: with "--out DIR"
            // at 0, i becomes 1 here and 2 for the next option. The name was read beforehand, so
            // the error still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--levels":
                    var text = Next();
                    if (text == "none") o = o with { Levels = [] };
                    else if (LevelList.TryParse(text, out var list, out var error)) o = o with { Levels = list };
                    else throw new ArgumentException($"--levels: {error}");
                    break;
                case "--no-menus": o = o with { Menus = false }; break;
                case "--plain-ui": o = o with { PlainUi = true }; break;
                case "--quality":
                    // NumberStyles.None takes digits only, so "-1", "+1" and " 1" are refused
                    // along with numbers above 2.
                    o = o with { Quality = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var q) && q is >= 0 and <= 2 ? q : throw new ArgumentException("--quality is 0, 1 or 2") };
                    break;
                case "--out": o = o with { Out = Next() }; break;
                case "--scale":
                    var scale = Next();
                    var wh = scale.Split('x');
                    // "640x360" splits into two parts and passes; "640", "640x360x2" and "8x8" are
                    // refused.
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 16 || h < 16)
                        throw new ArgumentException($"--scale: \"{scale}\" is not a size such as 640x360");
                    o = o with { Scale = $"{w}x{h}" };
                    break;
                case "--colors":
                    o = o with { Colors = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c is >= 2 and <= 256 ? c : throw new ArgumentException("--colors is 2 … 256") };
                    break;
                case "--help" or "-h": throw new ArgumentException(Usage);
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return o;
    }

    /// <summary>
    /// The order is fixed: each step of the tour starts from the screen the step before it left
    /// open.
    /// </summary>
    private static void Menus(BenchGame game, Options o, TextWriter output)
    {
        game.SetQuality(o.Quality);
        var tour = new MenuTour(game);
        tour.ToMainMenu();
        Shoot(game, o, "main-menu", output, "the main menu");
        tour.ToLevelSelection();
        Shoot(game, o, "level-selection", output, "the level selection");
        var level = tour.ToTractorGarage();
        Shoot(game, o, "garage-tractor", output, $"the tractor garage (level {level})");
        tour.ToTrolleyGarage();
        Shoot(game, o, "garage-trolley", output, $"the trolley garage (level {level})");
    }

    /// <summary>One second drawn, then the picture.</summary>
    private static void Shoot(BenchGame game, Options o, string name, TextWriter output, string what)
    {
        for (var i = 0; i < Frames; i++) game.DrawFrame(BenchGame.Frame, null, pollInput: false);
        game.CheckQuality(name);
        Save(game, o, name);
        output.WriteLine($"  {name}: {what}");
        // Flushed after each picture, so progress shows at once when the output is piped.
        output.Flush();
    }

    private static void Level(BenchGame game, int level, Options o, TextWriter output)
    {
        game.SetQuality(o.Quality);
        var (moments, positions) = Plan(game, level);
        // Set again so that the second pass starts with the same quality as the first.
        game.SetQuality(o.Quality);
        // Built with the same arguments as the run in Plan, as the repeat depends on it.
        var run = new CampaignRun(game.Engine, [level], () => 0);
        long frame = 0;
        foreach (var m in moments)
        {
            // For a moment at frame 360, frames 1 to 300 run undrawn and 301 to 360 are drawn.
            // When the moment before was less than a second ago, this loop does nothing and
            // drawing goes on from that picture.
            while (frame < m.Frame - Frames) { game.StepHeadless(run); frame++; }
            while (frame < m.Frame) { game.DrawFrame(BenchGame.Frame, run, pollInput: false); frame++; }
            var name = string.Create(CultureInfo.InvariantCulture, $"level{level:00}-{m.Name}");
            game.CheckQuality(name);
            Save(game, o, name);
            var drift = "";
            // Positions are looked up by frame, so both were read after the same number of steps.
            // More than 0.25 m apart is reported, but the picture is kept. A moment without a
            // recorded position is not compared.
            if (positions.TryGetValue(m.Frame, out var planned) && Tractor() is { } now && Vector3.Distance(planned, now) > 0.25f)
                drift = string.Create(CultureInfo.InvariantCulture, $" (the tractor is {Vector3.Distance(planned, now):0.0} m from where the first run had it: the run did not repeat)");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {m.Note}, {m.Frame / 60.0:0.0} s after the level was loaded{drift}"));
            output.Flush();
        }
    }

    /// <summary>The level played with nothing drawn: the frames of its moments, and where the tractor was then.</summary>
    private static (List<Moment> Moments, Dictionary<long, Vector3> Positions) Plan(BenchGame game, int level)
    {
        var run = new CampaignRun(game.Engine, [level], () => 0);
        long frame = 0;
        long? handover = null, hitch = null, complete = null, panel = null;
        var attached = false;
        var trace = new Dictionary<long, Vector3>();
        // Runs two seconds past the panel, so that the position at the last moment, one second
        // after the panel, is recorded too.
        while (panel == null || frame < panel + 2 * Frames)
        {
            game.StepHeadless(run);
            frame++;
            // 60 × 60 × 12 = 43,200 frames, which stops a level that never ends from looping
            // forever.
            if (frame > 60 * 60 * 12) throw new InvalidOperationException($"level {level}: no result panel after 12 minutes of play");
            var gm = GameManager.Instance;
            // The frame has already been counted, which keeps the numbers in step with Level,
            // where every step counts.
            if (gm == null) continue;
            if (Tractor() is { } p) trace[frame] = p;
            if (handover == null && run.Pilot is { } pl && !Intro.Contains(pl.Activity))
            {
                handover = frame;
                // The state at the hand-over is the baseline, so a level that begins with a
                // trolley attached does not count as a hitch.
                attached = gm.isTracterAttached || ToolMounted(gm);
            }
            if (handover != null && hitch == null)
            {
                // A trolley or tanker hitched, or a tool taken up onto the tractor.
                var now = gm.isTracterAttached || ToolMounted(gm);
                // Only a change from free to attached counts, and only the first. A tractor that
                // starts attached, lets go at frame 900 and hitches at 1500 gives 1500.
                if (now && !attached) hitch = frame;
                attached = now;
            }
            if (complete == null && GameManager.isLevelCompleted) complete = frame;
            if (panel == null && gm.KDLevelCompletePannel is { ActiveInHierarchy: true }) panel = frame;
            // Run does not catch this, so one failed level ends the whole tour.
            if (run.IsOver && run.Results is [{ Passed: false } failed])
                throw new InvalidOperationException($"level {level}: the autopilot failed ({failed.Reason})");
        }
        if (handover == null || complete == null) throw new InvalidOperationException($"level {level}: the level never handed over to play or never completed");
        // With the hand-over at 300, a hitch at 1500, completion at 3300 and the panel at 3500,
        // the moments are 360, 1530, 1800, 3360 and 3560.
        var moments = new List<Moment>
        {
            new("start", handover.Value + Frames, "start, one second after the hand-over to play"),
        };
        if (hitch != null) moments.Add(new("hitch", hitch.Value + Frames / 2, "half a second after the hitch"));
        moments.Add(new("middle", (handover.Value + complete.Value) / 2, "half-way from the start to the level complete"));
        moments.Add(new("finish", complete.Value + Frames, "one second after the level complete"));
        moments.Add(new("finish-panel", panel!.Value + Frames, "the result panel"));
        // A hitch can come after the middle, and Level can only step forwards, so the list has to
        // be in frame order.
        moments.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        // Two moments closer than the drawn second before each would overlap: keep the order, move the later one on.
        for (var i = 1; i < moments.Count; i++)
            if (moments[i].Frame <= moments[i - 1].Frame) moments[i] = moments[i] with { Frame = moments[i - 1].Frame + 1 };
        // The frames are distinct by now, which ToDictionary needs, as it throws on a repeated
        // key. Moments at which no tractor was seen are left out.
        return (moments, moments.Where(m => trace.ContainsKey(m.Frame)).ToDictionary(m => m.Frame, m => trace[m.Frame]));
    }

    private static bool ToolMounted(GameManager gm)
    {
        // Without a tractor or its KDPlayer the answer is simply no; empty entries among the tools
        // are passed over below.
        if (gm.CurrentTractorObject?.GetComponent<KDPlayer>() is not { } player) return false;
        foreach (var tool in player.Tools)
            if (tool is { ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>
    /// Null until both the manager and its tractor exist, which callers must allow for.
    /// </summary>
    private static Vector3? Tractor() => GameManager.Instance?.CurrentTractorObject?.Transform.Position;

    private static void Save(BenchGame game, Options o, string name)
    {
        var path = Path.Combine(o.Out, name + ".png");
        if (o.Scale == null && o.Colors == null)
        {
            game.Window.SaveScreenshot(path);
            return;
        }
        // The full-size picture goes to a uniquely named temporary file, so runs side by side do
        // not overwrite each other's.
        var full = Path.Combine(Path.GetTempPath(), $"furrow-shot-{Guid.NewGuid():N}.png");
        try
        {
            game.Window.SaveScreenshot(full);
            var psi = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(full);
            // The "!" makes imagemagick use exactly this size, even if that changes the
            // proportions.
            if (o.Scale != null) { psi.ArgumentList.Add("-resize"); psi.ArgumentList.Add(o.Scale + "!"); }
            if (o.Colors is { } colors) { psi.ArgumentList.Add("-colors"); psi.ArgumentList.Add(colors.ToString(CultureInfo.InvariantCulture)); }
            psi.ArgumentList.Add("-strip");
            // The PNG8: prefix asks for a palette picture; without it the .png ending decides the
            // format.
            psi.ArgumentList.Add((o.Colors != null ? "PNG8:" : "") + path);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("imagemagick's convert could not be started");
            // Read to the end before waiting: if the pipe filled up, convert would block on
            // writing while this side waited for it to exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"convert failed on {name}: {err}");
        }
        finally
        {
            // File.Delete accepts a missing file, so a failed screenshot still reports its own
            // error.
            File.Delete(full);
        }
    }
}
