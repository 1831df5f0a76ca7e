using System.Diagnostics;
using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Opens the real window in a child process on a private virtual display, draws probe scenes and
/// checks the saved pictures.
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _out;
    private readonly TempDir _dir = new();

    public WindowSmokeTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    public void Dispose() => _dir.Dispose();

    private sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (var i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] | (Rgba[i + 1] << 8) | (Rgba[i + 2] << 16));
            return set.Count;
        }

        /// <summary>Centre of the pixels matching a test, or null when there are none.</summary>
        public (double X, double Y, int Count)? Where(Func<byte, byte, byte, bool> test)
        {
            double sx = 0, sy = 0; var n = 0;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (test(r, g, b)) { sx += x; sy += y; n++; }
                }
            return n == 0 ? null : (sx / n, sy / n, n);
        }
    }

    private (string Output, Picture Picture) RunProbe(string name, params string[] args)
    {
        Assert.True(_display.Display != null, "the virtual display did not start");
        var png = _dir[name + ".png"];
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Furrow.Probe.RenderProbe).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(png);
        psi.Environment["DISPLAY"] = _display.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the window probe did not finish within two minutes");
        }
        var text = stdout.Result + stderr.Result;
        _out.WriteLine(text);
        Assert.True(p.ExitCode == 0, $"probe exited with {p.ExitCode}: {text}");
        Assert.True(File.Exists(png), "no screenshot was written to the requested path");
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return (text, new Picture(img.Width, img.Height, img.Data));
    }

    [WindowFact]
    public void Right_of_the_world_is_right_on_screen_and_the_sky_is_the_camera_colour()
    {
        var (_, pic) = RunProbe("sides", "--scene", "sides", "--frames", "5");
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        var red = pic.Where((r, g, b) => r > 90 && g < 40 && b < 40);
        var green = pic.Where((r, g, b) => g > 90 && r < 40 && b < 40);
        Assert.NotNull(red);
        Assert.NotNull(green);
        Assert.True(red.Value.X > pic.Width / 2.0, $"the box at +X shows at x = {red.Value.X:0}, left of the middle");
        Assert.True(green.Value.X < pic.Width / 2.0, $"the box at −X shows at x = {green.Value.X:0}, right of the middle");
        // Sky: the camera's clear colour #9CC8E8 at the top of the picture.
        var (sr, sg, sb) = pic.At(640, 10);
        Assert.InRange(sr, 0x9C - 12, 0x9C + 12); Assert.InRange(sg, 0xC8 - 12, 0xC8 + 12); Assert.InRange(sb, 0xE8 - 12, 0xE8 + 12);
        // Lit from the sun: faces turned differently get different brightness.
        var shades = new HashSet<byte>();
        for (var y = 250; y < 460; y += 3)
            for (var x = 700; x < 1000; x += 3)
            {
                var (r, g, b) = pic.At(x, y);
                if (r > 60 && g < 40 && b < 40) shades.Add((byte)(r / 8));
            }
        Assert.True(shades.Count >= 2, "the red box shows a single flat shade");
    }

    [WindowFact]
    public void Demo_scene_draws_the_world_and_the_interface_over_it()
    {
        var (text, pic) = RunProbe("demo", "--scene", "demo", "--frames", "30");
        Assert.Contains("font=True", text);
        Assert.True(pic.DistinctColours() > 500, $"only {pic.DistinctColours()} colours: the frame is nearly one colour");
        // The panel's dark fill near its top-right corner, the white caption text on the green button.
        var (pr, pg, pb) = pic.At(430, 60);
        Assert.True(pr < 70 && pg < 80 && pb < 90, $"panel pixel is {(pr, pg, pb)}");
        var caption = 0;
        for (var y = 628; y < 660; y++)
            for (var x = 1075; x < 1165; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (r > 200 && g > 200 && b > 200) caption++;
            }
        Assert.True(caption > 40, $"the START caption has only {caption} white pixels");
        // Rounded corners: the panel's very corner pixel is scenery, a little inside it is panel.
        static int Bright((byte R, byte G, byte B) c) => c.R + c.G + c.B;
        var corner = pic.At(28, 28);
        var inside = pic.At(40, 40);
        Assert.True(Bright(corner) > Bright(inside) + 120, $"corner {corner} vs inside {inside}: the panel is not rounded");
    }

    [WindowFact]
    public void Quality_levels_look_different_sun_shadows_from_medium_and_no_multisampling()
    {
        int Count(Picture p, Func<byte, byte, byte, bool> test)
        {
            var n = 0;
            for (var y = 0; y < p.Height; y++)
                for (var x = 0; x < p.Width; x++)
                {
                    var (r, g, b) = p.At(x, y);
                    if (test(r, g, b)) n++;
                }
            return n;
        }
        // A red pillar on light grey ground: its shadow is dark grey.
        static bool ShadowGrey(byte r, byte g, byte b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25 && r < 130;

        var (low, lowPic) = RunProbe("q0", "--scene", "shadow", "--quality", "0", "--frames", "3");
        var (medium, mediumPic) = RunProbe("q1", "--scene", "shadow", "--quality", "1", "--frames", "3");
        var (high, highPic) = RunProbe("q2", "--scene", "shadow", "--quality", "2", "--frames", "3");

        Assert.Equal(0, Count(lowPic, ShadowGrey));
        Assert.True(Count(mediumPic, ShadowGrey) > 1000, "no shadow under the sun at medium quality");
        Assert.True(Count(highPic, ShadowGrey) > 1000, "no shadow under the sun at high quality");
        // Multisampling costs a software-drawn frame two to three times over: no standard level uses it.
        Assert.Contains("msaa=False", low);
        Assert.Contains("msaa=False", medium);
        Assert.Contains("msaa=False", high);
    }

    private static int Stat(string probeOutput, string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(probeOutput, $@"\b{name}=(\d+)");
        Assert.True(m.Success, $"the probe did not report {name}");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The largest difference of a colour channel between two pictures of the same size.</summary>
    private static int LargestDifference(Picture a, Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var most = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
            for (var c = 0; c < 3; c++) most = Math.Max(most, Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]));
        return most;
    }

    [WindowTheory]
    [InlineData("interface")]        // a text, a fill, the slider, a pressed button, a colour and a picture's pixels changed once kept
    [InlineData("game:KDMainMenu")]  // the main menu over its farmyard
    public void Still_parts_of_the_interface_shown_from_kept_pictures_look_as_drawn_widget_by_widget(string scene)
    {
        var plain = _dir[scene.Replace(':', '-') + "-plain.png"];
        var (text, kept) = RunProbe(scene.Replace(':', '-'), "--scene", scene, "--frames", "160", "--plain-ui-out", plain);
        Assert.True(Stat(text, "ui_kept") >= 3, "no part of the interface was shown from a kept picture");
        var img = ImageResult.FromMemory(File.ReadAllBytes(plain), ColorComponents.RedGreenBlueAlpha);
        // A kept picture holds colours in whole steps once more than the screen does: two steps at most.
        Assert.InRange(LargestDifference(kept, new Picture(img.Width, img.Height, img.Data)), 0, 2);
    }

    [WindowFact]
    public void Hundreds_of_standing_renderers_are_drawn_in_a_few_merged_batches()
    {
        // 900 field tiles that are not marked static, after they have stood still for a moment.
        var (text, pic) = RunProbe("tiles", "--scene", "moving-tiles", "--frames", "45");
        Assert.True(Stat(text, "renderers") > 900);
        Assert.InRange(Stat(text, "draws"), 1, 40);
        Assert.True(pic.DistinctColours() > 500);
    }

    [WindowFact]
    public void A_steady_frame_allocates_nothing_in_the_window_also_while_merged_scenery_is_rebuilt()
    {
        // Tiles repainted one a frame (a merged group rebuilt every frame), a tractor, dust,
        // a see-through pane and a panel: after two seconds' worth of frames nothing more is allocated.
        var (text, _) = RunProbe("steady", "--scene", "painting", "--frames", "180");
        Assert.True(Stat(text, "steady_rebuilds") >= 20, "the repainted tiles were not rebuilt while allocations were counted");
        Assert.Equal(0, Stat(text, "steady_window_bytes"));
    }

    [WindowFact]
    public void Small_things_put_down_beside_big_scenery_do_not_merge_the_scenery_again()
    {
        // A wood of about 30,000 triangles in one static mesh, and a static crate put down in its patch every
        // tenth frame: each crate is merged, the wood only once, on its first frame.
        var (text, _) = RunProbe("arrivals", "--scene", "arrivals", "--frames", "180");
        Assert.True(Stat(text, "steady_rebuilds") >= 5, "no crate was merged while rebuilds were counted");
        Assert.InRange(Stat(text, "steady_rebuilt_triangles"), 1, 5000);
    }

    [WindowFact]
    public void The_sun_picture_is_drawn_again_only_when_a_caster_or_the_view_changed()
    {
        static int Dark(Picture p)
        {
            var n = 0;
            for (var y = 0; y < p.Height; y++)
                for (var x = 0; x < p.Width; x++)
                {
                    var (r, g, b) = p.At(x, y);
                    if (Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25 && r < 130) n++;
                }
            return n;
        }
        // A still pillar under a still camera: the picture of the first frame serves every later one, and the
        // shadow is still on the ground in the last frame.
        var (still, stillPic) = RunProbe("shadow-still", "--scene", "shadow", "--quality", "1", "--frames", "60");
        Assert.Equal(1, Stat(still, "shadow_reused"));
        Assert.Equal(0, Stat(still, "shadow_draws"));
        Assert.True(Dark(stillPic) > 1000, "the kept shadow picture left no shadow on the ground");
        // Field tiles repainted one a frame: their merged buffers are loaded again in place, so the picture is redrawn.
        var (painting, _) = RunProbe("shadow-painting", "--scene", "painting", "--quality", "1", "--frames", "60");
        Assert.Equal(0, Stat(painting, "shadow_reused"));
        Assert.True(Stat(painting, "shadow_draws") > 0);
    }

    [WindowFact]
    public void Fullscreen_fills_the_screen_and_the_interface_is_laid_out_again()
    {
        // Starts as a 960 × 540 window on the 1280 × 720 virtual screen, then goes fullscreen.
        var (text, pic) = RunProbe("full", "--scene", "empty", "--size", "960x540", "--fullscreen", "--frames", "20");
        Assert.Contains("size=1280x720", text);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // The START button sits at the bottom right at full size: white caption pixels around (1120, 643).
        var caption = 0;
        for (var y = 628; y < 660; y++)
            for (var x = 1075; x < 1165; x++)
            {
                var (r, g, b) = pic.At(x, y);
                if (r > 200 && g > 200 && b > 200) caption++;
            }
        Assert.True(caption > 40, $"the START caption has only {caption} white pixels where the full-size layout puts it");
    }

    [WindowFact]
    public void Without_a_camera_only_the_interface_is_drawn()
    {
        var (_, pic) = RunProbe("empty", "--scene", "empty", "--frames", "3", "--size", "960x540");
        Assert.Equal((960, 540), (pic.Width, pic.Height));
        // Background is the plain no-camera colour; the panel is scaled to half size (960 / 1920).
        var (r, g, b) = pic.At(900, 20);
        Assert.Equal((24, 30, 36), (r, g, b));
        Assert.True(pic.DistinctColours() > 50);
    }
}
