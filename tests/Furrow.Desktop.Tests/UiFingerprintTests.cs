using System.Reflection;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Xunit;
using EColor = Furrow.Engine.Color;
using Image = Furrow.Engine.UI.Image;

namespace Furrow.Desktop.Tests;

/// <summary>
/// A kept picture of the interface is drawn again only when its fingerprint changes, so every property of a
/// widget that changes what is drawn must change the fingerprint; a new property left out of it would leave
/// a stale picture on the screen. Walks the widgets' settable properties, so one added later is checked too.
/// </summary>
public sealed class UiFingerprintTests
{
    // What only decides hits, or is read through another property, does not draw.
    private static readonly HashSet<string> NotDrawn = ["RaycastTarget", "Enabled", "MinValue", "MaxValue", "Value"];

    private static object Other(object? value, Type type) => value switch
    {
        string s => s + "x",
        float f => f + 0.37f,
        bool b => !b,
        EColor c => new EColor(1 - c.R, c.G * 0.5f, c.B, c.A > 0.5f ? 0.2f : 0.9f),
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        null when type == typeof(Texture2D) => new Texture2D(2, 2),
        Texture2D t => new Texture2D(t.Width + 1, t.Height),
        _ => throw new InvalidOperationException($"no other value for a {type.Name}: teach this test one"),
    };

    public static TheoryData<string> Widgets => new() { nameof(Image), nameof(Label), nameof(Slider) };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void Every_drawn_property_of_a_widget_changes_its_fingerprint(string widget)
    {
        Func<Component> make = widget switch
        {
            nameof(Image) => () => new Image { Sprite = new Texture2D(4, 4), FillMethod = FillMethod.Radial },
            nameof(Label) => () => new Label { Text = "Fuel" },
            _ => () => new Slider(),
        };
        ulong Print(Component c) => c switch
        {
            Image i => UiLayerCache.Mix(UiLayerCache.Seed, i),
            Label l => UiLayerCache.Mix(UiLayerCache.Seed, l),
            Slider s => UiLayerCache.Mix(UiLayerCache.Seed, s),
            _ => 0,
        };
        var type = make().GetType();
        var checkedOnes = 0;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.SetMethod is not { IsPublic: true } || NotDrawn.Contains(p.Name)) continue;
            var w = make();
            var before = Print(w);
            p.SetValue(w, Other(p.GetValue(w), p.PropertyType));
            Assert.True(Print(w) != before, $"{widget}.{p.Name} changed but the fingerprint did not");
            checkedOnes++;
        }
        Assert.True(checkedOnes >= 3, $"only {checkedOnes} properties of {widget} were found");

        // Also what goes in through other members: the slider's value (its fill), a picture's pixels.
        if (widget == nameof(Slider))
        {
            var s = new Slider();
            var before = Print(s);
            s.Value = 0.8f;
            Assert.NotEqual(before, Print(s));
        }
        if (widget == nameof(Image))
        {
            var i = (Image)make();
            var before = Print(i);
            i.Sprite!.Apply();
            Assert.NotEqual(before, Print(i));
        }
    }
}
