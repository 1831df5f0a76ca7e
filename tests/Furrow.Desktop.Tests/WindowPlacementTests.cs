using Furrow.Desktop.Host;
using Furrow.Desktop.Window;
using Furrow.Engine.Storage;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>How the window is fitted to the screen when it opens, and how its placement is kept between runs.</summary>
public sealed class WindowPlacementTests
{
    private static readonly PixelRect Small = new(0, 0, 1024, 768);

    [Theory]
    // wanted (w, h, x, y), area (x, y, w, h), framed, first window → opened (w, h, x, y)
    [InlineData(1280, 720, null, null, 0, 0, 1024, 768, false, true, 1024, 576, 0, 96)]        // the first window on a 1024×768 screen keeps its shape
    [InlineData(1280, 720, null, null, 0, 0, 1920, 1080, false, true, 1280, 720, 320, 180)]   // fits: kept, centred
    [InlineData(1280, 720, null, null, 0, 28, 1024, 740, true, true, 1008, 567, 8, 130)]      // a panel and a frame to leave room for
    [InlineData(1600, 1000, 100, 50, 0, 0, 1024, 768, false, false, 1024, 768, 0, 0)]         // a remembered size from a bigger screen: clamped
    [InlineData(900, 500, 40, 70, 0, 0, 1024, 768, false, false, 900, 500, 40, 70)]           // remembered and still on the screen: as it was
    [InlineData(900, 500, 800, 70, 0, 0, 1024, 768, false, false, 900, 500, 62, 134)]         // would hang off the side: centred
    [InlineData(900, 500, 2000, 70, 1920, 0, 1280, 1024, false, false, 900, 500, 2000, 70)]   // on a second monitor
    [InlineData(300, 200, null, null, 0, 0, 1024, 768, false, false, 640, 360, 192, 204)]     // never below the smallest size
    [InlineData(1280, 720, null, null, 0, 0, 600, 400, false, true, 600, 360, 0, 20)]          // a screen smaller than the smallest size
    public void The_window_opens_inside_the_free_area(int w, int h, int? x, int? y, int ax, int ay, int aw, int ah, bool framed, bool first,
        int ew, int eh, int ex, int ey)
    {
        var fit = WindowFit.Fit(new WindowPlacement(w, h, x, y), new PixelRect(ax, ay, aw, ah), framed, keepShape: first);
        Assert.Equal((ew, eh, ex, ey), (fit.Width, fit.Height, fit.X!.Value, fit.Y!.Value));
        var area = new PixelRect(ax, ay, aw, ah);
        Assert.True(fit.Width <= aw && fit.Height <= ah);
        Assert.True(area.Contains(new PixelRect(fit.X.Value, fit.Y.Value, fit.Width, fit.Height)), "the window reaches outside the area");
    }

    [Fact]
    public void Full_screen_is_kept_through_fitting() => Assert.True(WindowFit.Fit(new WindowPlacement(900, 500, FullScreen: true), Small, false, false).FullScreen);

    [Fact]
    public void The_placement_is_written_once_it_has_settled_and_read_back_at_the_next_start()
    {
        var prefs = new MemoryPrefsStore();
        var memory = new WindowMemory(prefs, _ => { });
        Assert.Null(memory.Read());
        var dragged = new WindowPlacement(800, 450, 10, 20);
        for (var i = 0; i < 5; i++) memory.Track(dragged with { Width = 800 + i }); // still being dragged
        Assert.False(prefs.HasKey(WindowMemory.WidthKey));
        for (var i = 0; i <= WindowMemory.SettleFrames; i++) memory.Track(dragged);
        Assert.Equal(800, prefs.GetInt(WindowMemory.WidthKey));

        memory.Write(new WindowPlacement(1000, 600, 5, 6, FullScreen: true));
        Assert.Equal(new WindowPlacement(1000, 600, 5, 6, true), new WindowMemory(prefs, _ => { }).Read());
        memory.Write(new WindowPlacement(1000, 600)); // the platform did not say where the window is
        Assert.Equal(new WindowPlacement(1000, 600), new WindowMemory(prefs, _ => { }).Read());
    }

    [Theory]
    [InlineData(0, 600)]
    [InlineData(-5, 600)]
    [InlineData(100000, 600)]
    public void A_stored_size_that_makes_no_sense_opens_the_window_as_the_first_time(int w, int h)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(WindowMemory.WidthKey, w);
        prefs.SetInt(WindowMemory.HeightKey, h);
        var warnings = new List<string>();
        Assert.Null(new WindowMemory(prefs, warnings.Add).Read());
        Assert.Single(warnings);
    }
}
