using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>A 1024×768 virtual screen, the small display the game must fit.</summary>
public sealed class SmallScreen() : VirtualDisplay(1024, 768);

/// <summary>
/// A playtest in the real window: the built game in a window on a private virtual display, driven the
/// way a player drives it — real X pointer and key events from xdotool, and a window manager's requests
/// from <see cref="XClient"/> — while the automation driver (with the window's own input switched on) only
/// runs frames and reports what the game did. Nothing here calls game code behind the window's back.
///
/// To add a check, write a test in <see cref="PlaytestTests"/> (or a class of its own with the same
/// fixture) that starts a <see cref="Playtest"/>, acts with <see cref="Click"/>, <see cref="Tap"/>,
/// <see cref="Hold"/>, <see cref="XDoTool"/> or <see cref="X"/>, and waits for the result with
/// <see cref="Until(string, string, object, double)"/>. Waits count game frames, never the wall clock.
/// </summary>
public sealed class Playtest : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly bool _ownHome;
    private XClient? _x;

    /// <param name="display">The virtual display (a test fixture).</param>
    /// <param name="home">The player's home: a fresh one when null (removed afterwards).</param>
    /// <param name="arguments">More command-line arguments for the game.</param>
    public Playtest(VirtualDisplay display, TempDir? home = null, params string[] arguments)
    {
        Assert.True(display.Display != null, "the virtual display did not start");
        _display = display;
        _ownHome = home == null;
        Home = home ?? new TempDir();
        Game = new FurrowProcess(Home.Path, new Dictionary<string, string> { ["DISPLAY"] = display.Display! },
            ["--automation", "--data-dir", Home["saves"], .. arguments]);
        // The first frame opens nothing new but proves the window is up; then the window's own input counts.
        Send("""{"cmd":"advance","frames":1}""");
        Send("""{"cmd":"window","input":true}""");
        Window = XDoTool("search", "--sync", "--name", "^Furrow$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();
    }

    public TempDir Home { get; }
    public FurrowProcess Game { get; }
    /// <summary>The game window's X id, as xdotool and xprop take it.</summary>
    public string Window { get; }
    public ulong WindowId => ulong.Parse(Window, CultureInfo.InvariantCulture);

    /// <summary>The test's own X connection (close requests, focus, root window settings).</summary>
    public XClient X => _x ??= new XClient(_display.Display!);

    /// <summary>Sends a driver command and returns its answer, failing the test on an error answer.</summary>
    public JsonObject Send(string json)
    {
        var answer = Game.Send(json);
        Assert.True(answer["ok"]?.GetValue<bool>() == true, $"{json} → {answer.ToJsonString()}");
        return answer;
    }

    public void Frames(int frames) => Send($$"""{"cmd":"advance","frames":{{frames}}}""");

    /// <summary>Runs frames until the object's property has the value; false when it did not within the game seconds.</summary>
    public bool Until(string path, string property, object value, double seconds = 3)
    {
        var v = JsonValue.Create(value)!.ToJsonString();
        var a = Game.Send($$"""{"cmd":"until","path":"{{path}}","property":"{{property}}","equals":{{v}},"timeout":{{seconds.ToString(CultureInfo.InvariantCulture)}}}""");
        return a["ok"]?.GetValue<bool>() == true;
    }

    /// <summary>Runs frames until the scene is active.</summary>
    public void UntilScene(string scene, double seconds = 30)
        => Send($$"""{"cmd":"until","scene":"{{scene}}","timeout":{{seconds.ToString(CultureInfo.InvariantCulture)}}}""");

    /// <summary>From a fresh start: the splash and the loading panel are over and the main menu takes clicks.</summary>
    public void OpenMainMenu()
    {
        UntilScene("KDMainMenu");
        Assert.True(Until("KDMenuCanvas/KDLoadingPanel", "activeInHierarchy", false, 20), "the main menu's loading panel did not go away");
    }

    /// <summary>The window's size, position, full screen and focus as the game sees them.</summary>
    public JsonObject WindowState() => Send("""{"cmd":"window"}""");

    public (int Width, int Height) WindowSize
    {
        get
        {
            var size = WindowState()["size"]!.AsArray();
            return (size[0]!.GetValue<int>(), size[1]!.GetValue<int>());
        }
    }

    /// <summary>An object's rectangle on the canvas (reference units).</summary>
    public (double X, double Y, double Width, double Height) Rect(string path)
    {
        var r = Send($$"""{"cmd":"find","path":"{{path}}"}""")["rect"]!.AsArray();
        return (r[0]!.GetValue<double>(), r[1]!.GetValue<double>(), r[2]!.GetValue<double>(), r[3]!.GetValue<double>());
    }

    /// <summary>A point of an object's rectangle (by default its centre) in the window's pixels.</summary>
    public (int X, int Y) PixelOf(string path, double across = 0.5, double down = 0.5)
    {
        var (x, y, w, h) = Rect(path);
        var (pw, ph) = WindowSize;
        var scale = Math.Min(pw / 1920.0, ph / 1080.0);
        return ((int)Math.Round((x + w * across) * scale), (int)Math.Round((y + h * down) * scale));
    }

    /// <summary>Puts the pointer over an object and lets the game see it there.</summary>
    public void MoveTo(string path)
    {
        var (x, y) = PixelOf(path);
        XDoTool("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Frames(2);
    }

    /// <summary>An instant click on an object: press and release sent together, as a touchpad tap arrives.</summary>
    public void Click(string path)
    {
        MoveTo(path);
        XDoTool("click", "1");
    }

    /// <summary>A press held for some frames, then the release.</summary>
    public void Hold(string path, int frames)
    {
        MoveTo(path);
        XDoTool("mousedown", "1");
        Frames(frames);
        XDoTool("mouseup", "1");
    }

    /// <summary>A quick tap of a key (X key names: Escape, Return, F11, Up…), as xdotool sends it.</summary>
    public void Tap(string key) => XDoTool("key", key);

    /// <summary>Runs xdotool on the test's display and returns what it printed.</summary>
    public string XDoTool(params string[] args) => Tool(_display.Display!, "xdotool", args);

    /// <summary>Runs an X tool on a display, failing the test when it fails; returns what it printed.</summary>
    public static string Tool(string display, string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{name} did not finish");
        Assert.True(p.ExitCode == 0, $"{name} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>Ends the run with the driver's quit and checks the exit code.</summary>
    public void Quit()
    {
        Send("""{"cmd":"quit"}""");
        Assert.Equal(0, Game.WaitForExit());
    }

    public void Dispose()
    {
        Game.Dispose();
        _x?.Dispose();
        if (_ownHome) Home.Dispose();
    }
}
