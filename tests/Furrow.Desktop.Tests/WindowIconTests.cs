using System.Globalization;
using Furrow.Game.Content.MainMenu;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>The real window as the window manager sees it: the title and the game's icon.</summary>
[Collection(SerialWindowCollection.Name)]
public sealed class WindowIconTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [WindowToolsFact("xdotool", "xprop")]
    public void The_window_is_titled_Furrow_and_offers_the_game_icon_in_several_sizes()
    {
        Assert.NotNull(display.Display);
        using var home = new TempDir();
        using var furrow = new FurrowProcess(home.Path, new Dictionary<string, string> { ["DISPLAY"] = display.Display! },
            "--automation", "--data-dir", home["saves"]);
        Assert.True(furrow.Send("""{"cmd":"advance","frames":2}""")["ok"]!.GetValue<bool>()); // the window is open

        var window = Tool("xdotool", "search", "--name", "^Furrow$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();
        Assert.Contains("\"Furrow\"", Tool("xprop", "-id", window, "_NET_WM_NAME"));
        // Width, height, then width × height ARGB pixels, for each size in turn.
        var text = Tool("xprop", "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+\n", "_NET_WM_ICON");
        Assert.StartsWith("_NET_WM_ICON=", text);
        var numbers = text["_NET_WM_ICON=".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => uint.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        for (var at = 0; at < numbers.Length;)
        {
            int w = (int)numbers[at], h = (int)numbers[at + 1];
            Assert.Equal(w, h);
            sizes.Add(w);
            var drawn = LogoArt.IconPicture(w).Pixels;
            var worst = 0;
            for (var i = 0; i < w * h; i++)
            {
                var argb = numbers[at + 2 + i];
                int[] got = [(int)(argb >> 16) & 255, (int)(argb >> 8) & 255, (int)argb & 255, (int)(argb >> 24)];
                for (var c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(got[c] - drawn[i * 4 + c]));
            }
            Assert.True(worst <= 1, $"the {w}×{h} window icon differs from the game's icon by up to {worst}");
            at += 2 + w * h;
        }
        Assert.Contains(48, sizes);
        Assert.True(sizes.Count >= 3, $"the window offers {sizes.Count} icon sizes");

        Assert.True(furrow.Send("""{"cmd":"quit"}""")["ok"]!.GetValue<bool>());
        Assert.Equal(0, furrow.WaitForExit());

        string Tool(string name, params string[] args) => Playtest.Playtest.Tool(display.Display!, name, args);
    }
}

/// <summary>A window theory that also needs some X tools: skipped, naming them, when one is not installed.</summary>
public sealed class WindowToolsTheoryAttribute : TheoryAttribute
{
    public WindowToolsTheoryAttribute(params string[] tools)
    {
        Skip = new WindowToolsFactAttribute(tools).Skip;
    }
}

/// <summary>A window fact that also needs some X tools: skipped, naming them, when one is not installed.</summary>
public sealed class WindowToolsFactAttribute : FactAttribute
{
    public WindowToolsFactAttribute(params string[] tools)
    {
        Skip = new WindowFactAttribute().Skip;
        var missing = tools.Where(t => VirtualDisplay.FindOnPath(t) == null).ToList();
        if (Skip == null && missing.Count > 0) Skip = $"{string.Join(" and ", missing)} not installed";
    }
}
