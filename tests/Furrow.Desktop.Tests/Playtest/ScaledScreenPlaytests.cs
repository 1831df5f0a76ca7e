using StbImageSharp;
using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>A 1024×768 screen whose desktop asks for twice the size (Xft.dpi 192), as a high-DPI display does.</summary>
public sealed class ScaledScreen : VirtualDisplay
{
    public ScaledScreen() : base(1024, 768)
    {
        if (Display == null) return;
        using var x = new XClient(Display);
        x.SetDpi(192);
    }
}

/// <summary>On a scaled display the window draws at its full pixel size and the pointer lands where it points.</summary>
public sealed class ScaledScreenPlaytests(ScaledScreen screen) : IClassFixture<ScaledScreen>
{
    [WindowToolsFact("xdotool")]
    public void The_interface_fills_the_framebuffer_and_clicks_land_on_their_buttons()
    {
        using var play = new Playtest(screen);
        // The first window would be 2560×1440 at this scale: it is fitted to the screen instead.
        var (w, h) = play.WindowSize;
        Assert.Equal((1024, 576), (w, h));
        play.OpenMainMenu();

        var shot = play.Home["menu.png"];
        play.Send($$"""{"cmd":"screenshot","path":"{{shot}}"}""");
        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        // The play button is drawn where its rectangle says, in window pixels (not twice as far out): above its caption.
        var (px, py) = play.PixelOf("KDMenuCanvas/KDMainMenuPanel/KDPlayButton", 0.5, 0.18);
        var i = (py * picture.Width + px) * 3;
        var (r, g, b) = (picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]);
        var colour = play.Send("""{"cmd":"find","path":"KDMenuCanvas/KDMainMenuPanel/KDPlayButton"}""")["color"]!.AsArray();
        var (er, eg, eb) = ((int)(colour[0]!.GetValue<double>() * 255), (int)(colour[1]!.GetValue<double>() * 255), (int)(colour[2]!.GetValue<double>() * 255));
        Assert.True(Math.Abs(r - er) + Math.Abs(g - eg) + Math.Abs(b - eb) < 120,
            $"at the play button's middle ({px},{py}) the picture shows {(r, g, b)}, the button is {(er, eg, eb)}");

        play.Click("KDMenuCanvas/KDMainMenuPanel/KDSettingsButton");
        Assert.True(play.Until("KDMenuCanvas/SettingsManager/SettingsPanel", "activeInHierarchy", true), "the click did not land on the settings button");
        play.Quit();
    }
}
