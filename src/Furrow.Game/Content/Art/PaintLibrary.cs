using System.Collections.Concurrent;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.Art;

/// <summary>The three colours a vehicle's paints are made from: its factory colour, a partner colour and a trim.</summary>
public readonly record struct VehiclePalette(Color Primary, Color Secondary, Color Trim)
{
    public static VehiclePalette Of(string primary, string secondary, string trim)
        => new(Color.Hex(primary), Color.Hex(secondary), Color.Hex(trim));
}

/// <summary>One paint design, with a short name for the paint panel's buttons.</summary>
public sealed record PaintDesign(string Name, Func<VehiclePalette, float, float, Color> Painter);

/// <summary>
/// The paint designs every tractor and trolley offers, drawn in code from the vehicle's palette.
/// Paint number k (1-based, as the garage counts) is design k − 1. Textures are generated once per
/// palette and design and then shared: they are read-only pictures, never game state, so one copy
/// serves every scene and every engine in the process.
/// </summary>
public static class PaintLibrary
{
    public const int TextureSize = 128;

    private static readonly ConcurrentDictionary<(VehiclePalette, int, bool), Texture2D> Cache = new();

    public static readonly IReadOnlyList<PaintDesign> Designs = new PaintDesign[]
    {
        new("Factory", Factory),
        new("Solid", SolidSecondary),
        new("Two-Tone", TwoTone),
        new("Racing Stripes", RacingStripes),
        new("Woodland Camo", WoodlandCamo),
        new("Rust Bucket", Rust),
        new("Chequered", Chequered),
        new("Desert Camo", DesertCamo),
        new("Sunset Fade", SunsetFade),
        new("Hazard Stripes", HazardStripes),
    };

    public static int PaintCount => Designs.Count;

    /// <summary>The texture of design <paramref name="designIndex"/> (0-based) in a vehicle's palette.</summary>
    /// <param name="palette">The vehicle's colours.</param>
    /// <param name="designIndex">Which design, 0 … <see cref="PaintCount"/> − 1.</param>
    /// <param name="trim">The trim variant (wheel rims, grille, mudguards): the same design in darker, simpler form.</param>
    public static Texture2D Texture(VehiclePalette palette, int designIndex, bool trim = false)
    {
        if (designIndex < 0 || designIndex >= Designs.Count)
            throw new ArgumentOutOfRangeException(nameof(designIndex), designIndex, $"paint designs run from 0 to {Designs.Count - 1}");
        return Cache.GetOrAdd((palette, designIndex, trim), key =>
        {
            var design = Designs[key.Item2];
            var p = key.Item3 ? TrimPalette(key.Item1) : key.Item1;
            var tex = Texture2D.Generate(TextureSize, TextureSize, (u, v) => design.Painter(p, u, v),
                $"paint-{design.Name}{(key.Item3 ? "-trim" : "")}");
            return tex;
        });
    }

    /// <summary>All designs of a palette in paint order (index k − 1 = paint k).</summary>
    public static Texture2D[] Textures(VehiclePalette palette, bool trim = false)
        => Enumerable.Range(0, Designs.Count).Select(i => Texture(palette, i, trim)).ToArray();

    /// <summary>A colour that stands for the design on a paint button.</summary>
    public static Color Swatch(VehiclePalette palette, int designIndex)
    {
        var tex = Texture(palette, designIndex);
        float r = 0, g = 0, b = 0; var n = 0;
        for (var y = 4; y < tex.Height; y += 16)
            for (var x = 4; x < tex.Width; x += 16) { var c = tex.GetPixel(x, y); r += c.R; g += c.G; b += c.B; n++; }
        return new Color(r / n, g / n, b / n);
    }

    private static VehiclePalette TrimPalette(VehiclePalette p)
        => new(p.Primary.Scale(0.55f), p.Secondary.Scale(0.55f), p.Trim.Scale(0.8f));

    // ---- the designs (u across, v down, both 0…1; each face of a model shows the whole picture) ----

    private static Color Factory(VehiclePalette p, float u, float v)
    {
        // The maker's colour with a soft top light and a thin panel seam, as fresh from the works.
        var shade = 1.08f - 0.16f * v;
        var c = p.Primary.Scale(shade);
        if (MathF.Abs(v - 0.82f) < 0.012f) c = c.Scale(0.7f);
        return Grain(c, u, v, 0.03f);
    }

    private static Color SolidSecondary(VehiclePalette p, float u, float v)
        => Grain(p.Secondary.Scale(1.06f - 0.12f * v), u, v, 0.03f);

    private static Color TwoTone(VehiclePalette p, float u, float v)
    {
        if (MathF.Abs(v - 0.5f) < 0.025f) return p.Trim;
        return Grain((v < 0.5f ? p.Primary : p.Secondary).Scale(1.05f - 0.1f * v), u, v, 0.03f);
    }

    private static Color RacingStripes(VehiclePalette p, float u, float v)
    {
        var d = MathF.Abs(u - 0.5f);
        if (d < 0.035f) return p.Primary.Scale(1.02f);
        if (d < 0.12f) return p.Trim;
        if (d < 0.14f) return p.Secondary;
        return Grain(p.Primary.Scale(1.05f - 0.1f * v), u, v, 0.03f);
    }

    private static Color WoodlandCamo(VehiclePalette p, float u, float v)
        => Camo(u, v, 11, Color.Hex("#3B4A2A"), Color.Hex("#5E6B3A"), Color.Hex("#7A6A48"), Color.Hex("#23261C"));

    private static Color DesertCamo(VehiclePalette p, float u, float v)
        => Camo(u, v, 23, Color.Hex("#C9B38A"), Color.Hex("#A98C62"), Color.Hex("#E0D1AE"), Color.Hex("#7D6446"));

    private static Color Camo(float u, float v, int seed, Color a, Color b, Color c, Color d)
    {
        var n1 = Noise.Fractal(u * 4, v * 4, seed);
        var n2 = Noise.Fractal(u * 5 + 7, v * 5 + 3, seed + 5);
        var col = n1 < 0.42f ? a : n1 < 0.58f ? b : c;
        if (n2 > 0.66f) col = d;
        return Grain(col, u, v, 0.04f);
    }

    private static Color Rust(VehiclePalette p, float u, float v)
    {
        // Faded paint, worse towards the bottom where mud and water sit, with orange-brown patches.
        var faded = Color.Lerp(p.Primary, Color.Hex("#8C8478"), 0.35f);
        var n = Noise.Fractal(u * 6, v * 6, 41) + 0.22f * v;
        var speck = Noise.Value(u * 64, v * 64, 43);
        var c = faded;
        if (n > 0.62f) c = Color.Lerp(Color.Hex("#9A4A1C"), Color.Hex("#5C2E14"), MathUtil.Clamp01((n - 0.62f) * 4));
        else if (n > 0.55f) c = Color.Lerp(faded, Color.Hex("#B5652B"), (n - 0.55f) / 0.07f);
        if (speck > 0.93f) c = Color.Hex("#6E3818");
        return Grain(c, u, v, 0.06f);
    }

    private static Color Chequered(VehiclePalette p, float u, float v)
    {
        var cell = ((int)(u * 8) + (int)(v * 8)) % 2 == 0;
        return Grain(cell ? p.Primary : p.Trim, u, v, 0.02f);
    }

    private static Color SunsetFade(VehiclePalette p, float u, float v)
    {
        var t = MathUtil.Clamp01((v - 0.15f) / 0.7f);
        return Grain(Color.Lerp(p.Secondary.Scale(1.1f), p.Primary.Scale(0.85f), t * t * (3 - 2 * t)), u, v, 0.02f);
    }

    private static Color HazardStripes(VehiclePalette p, float u, float v)
    {
        // Diagonal warning bands in the lower third, plain factory colour above.
        if (v < 0.62f) return Factory(p, u, v);
        if (v < 0.66f) return Color.Hex("#1A1A1A");
        var band = (int)MathF.Floor((u + v) * 7f) % 2 == 0;
        return Grain(band ? Color.Hex("#F2C12E") : Color.Hex("#1C1C1C"), u, v, 0.03f);
    }

    private static Color Grain(Color c, float u, float v, float amount)
    {
        var g = (Noise.Value(u * 97, v * 97, 7) - 0.5f) * 2 * amount;
        return new Color(MathUtil.Clamp01(c.R + g), MathUtil.Clamp01(c.G + g), MathUtil.Clamp01(c.B + g), c.A);
    }
}
