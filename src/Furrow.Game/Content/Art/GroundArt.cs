using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.Art;

/// <summary>What a stretch of ground is made of: which of the ground's detail patterns it shows.</summary>
public enum GroundKind { Grass, Dirt, Soil, Gravel, Asphalt, Sand }

/// <summary>
/// The worlds' ground and water, drawn in code: one tiling picture whose four channels are the patterns of
/// grass (blades), dirt (clods and pebbles), gravel (stones) and a fine grain (asphalt, sand), mixed per
/// vertex by a <see cref="GroundKind"/>'s weights and coloured by the vertices. The ground material lays it over
/// the world in metres; the water material works its waves out as it draws.
/// </summary>
public static class GroundArt
{
    public const int DetailSize = 256;
    /// <summary>Metres of ground one repeat of the detail picture covers.</summary>
    public const float DetailScale = 3f;
    /// <summary>The size of the water's waves, metres (a wave is about this long).</summary>
    public const float WaveScale = 1.2f;

    private static readonly Lazy<Texture2D> s_detail = new(DrawDetail);
    private static readonly EngineLocal<Material?> s_ground = new();
    private static readonly EngineLocal<Material?> s_water = new();

    public static Texture2D Detail => s_detail.Value;

    /// <summary>The one ground material of this engine (opaque and fading edges alike: the vertices say which).</summary>
    public static Material GroundMaterial => s_ground.Value ??= new Material("ground", Color.White)
    {
        Shading = MaterialShading.Ground, DetailMap = Detail, DetailScale = DetailScale,
    };

    /// <summary>The one water material of this engine; the vertex colours are the water's own colour seen from above.</summary>
    public static Material WaterMaterial => s_water.Value ??= new Material("water", Color.White)
    {
        Shading = MaterialShading.Water, DetailScale = WaveScale,
    };

    /// <summary>
    /// Where a point of ground reads the detail picture from, as an offset in metres that wanders slowly and
    /// smoothly over the world: the repeats bend a little and never line up into a grid.
    /// </summary>
    public static Vector2 Wander(Vector2 p)
        => new Vector2(Noise.Fbm(p.X / 26f, p.Y / 26f, 771, 2) - 0.5f, Noise.Fbm(p.X / 26f, p.Y / 26f, 772, 2) - 0.5f) * 4f;

    /// <summary>The detail weights of a kind of ground (grass, dirt, gravel, fine grain).</summary>
    public static Vector4 Weights(GroundKind kind) => kind switch
    {
        GroundKind.Grass => new Vector4(1, 0, 0, 0),
        GroundKind.Dirt => new Vector4(0, 1, 0, 0),
        GroundKind.Soil => new Vector4(0.15f, 0.85f, 0, 0),
        GroundKind.Gravel => new Vector4(0, 0.15f, 0.85f, 0),
        GroundKind.Asphalt => new Vector4(0, 0, 0.1f, 0.9f),
        _ => new Vector4(0, 0.3f, 0, 0.7f),
    };

    // ================================================================ the pictures

    private static Texture2D DrawDetail()
    {
        const int n = DetailSize;
        var grass = Normalised(Grass(n), 0.16f);
        var dirt = Normalised(Dirt(n), 0.15f);
        var gravel = Normalised(Gravel(n), 0.2f);
        var grain = Normalised(Grain(n), 0.13f);
        var t = new Texture2D(n, n, "ground detail") { BlendMipLevels = false };
        for (var i = 0; i < n * n; i++)
        {
            t.Pixels[i * 4] = Byte(grass[i]);
            t.Pixels[i * 4 + 1] = Byte(dirt[i]);
            t.Pixels[i * 4 + 2] = Byte(gravel[i]);
            t.Pixels[i * 4 + 3] = Byte(grain[i]);
        }
        t.Apply();
        return t;
    }

    /// <summary>Soft clumps under thousands of short blades seen from above, light tips and dark gaps.</summary>
    private static float[] Grass(int n)
    {
        var v = new float[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                v[y * n + x] = 0.5f + (Noise.Fbm(x / 32f, y / 32f, 11, 3, n / 32) - 0.5f) * 0.6f;
        var rng = new Random(12);
        for (var i = 0; i < 3400; i++)
        {
            float px = rng.Next(n), py = rng.Next(n);
            var angle = (float)(rng.NextDouble() * Math.PI * 2);
            var length = 3 + (float)rng.NextDouble() * 6;
            var shade = rng.NextDouble() < 0.55 ? 0.62f + (float)rng.NextDouble() * 0.35f : 0.08f + (float)rng.NextDouble() * 0.3f;
            for (var s = 0f; s <= length; s += 0.5f)
            {
                var k = Wrap((int)(px + MathF.Cos(angle) * s), n) + Wrap((int)(py + MathF.Sin(angle) * s), n) * n;
                // Blades fade towards their tips.
                v[k] += (shade - v[k]) * (0.75f - 0.35f * s / length);
            }
        }
        return v;
    }

    /// <summary>Clods at two sizes, light pebbles with a shadow, dark specks.</summary>
    private static float[] Dirt(int n)
    {
        var v = new float[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                v[y * n + x] = Noise.Fbm(x / 32f, y / 32f, 21, 3, n / 32) * 0.6f + Noise.Fbm(x / 4f, y / 4f, 22, 2, n / 4) * 0.4f;
        var rng = new Random(23);
        for (var i = 0; i < 420; i++)
        {
            float cx = rng.Next(n), cy = rng.Next(n);
            var r = 0.8f + (float)rng.NextDouble() * 1.6f;
            Disc(v, n, cx + 0.8f, cy + 0.8f, r, 0.15f, 0.6f);
            Disc(v, n, cx, cy, r, 0.7f + (float)rng.NextDouble() * 0.25f, 0.9f);
        }
        for (var i = 0; i < 900; i++) v[rng.Next(n) + rng.Next(n) * n] *= 0.45f;
        return v;
    }

    /// <summary>Rounded stones on a jittered grid, lit from one side, dark gaps between them.</summary>
    private static float[] Gravel(int n)
    {
        var v = new float[n * n];
        Array.Fill(v, 0.22f);
        var rng = new Random(31);
        const int cells = 20;
        var step = n / (float)cells;
        for (var pass = 0; pass < 2; pass++)
            for (var gy = 0; gy < cells; gy++)
                for (var gx = 0; gx < cells; gx++)
                {
                    var cx = (gx + (float)rng.NextDouble()) * step;
                    var cy = (gy + (float)rng.NextDouble()) * step;
                    var r = step * (pass == 0 ? 0.45f + (float)rng.NextDouble() * 0.3f : 0.25f + (float)rng.NextDouble() * 0.2f);
                    var stretch = 0.7f + (float)rng.NextDouble() * 0.6f;
                    var tone = 0.45f + (float)rng.NextDouble() * 0.45f;
                    Stone(v, n, cx, cy, r, stretch, tone);
                }
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                v[y * n + x] += (Noise.Value(x / 2f, y / 2f, 32, n / 2) - 0.5f) * 0.12f;
        return v;
    }

    /// <summary>A fine speckle over a faint mottle, with a few light grains of stone (asphalt, sand).</summary>
    private static float[] Grain(int n)
    {
        var v = new float[n * n];
        var rng = new Random(41);
        var raw = new float[n * n];
        for (var i = 0; i < raw.Length; i++) raw[i] = (float)rng.NextDouble();
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // A little blur so the speckle is a grain, not single pixels flickering at a distance.
                var s = raw[y * n + x] * 0.4f;
                s += 0.15f * (raw[y * n + Wrap(x + 1, n)] + raw[y * n + Wrap(x - 1, n)] + raw[Wrap(y + 1, n) * n + x] + raw[Wrap(y - 1, n) * n + x]);
                v[y * n + x] = 0.5f + (s - 0.5f) * 0.9f + (Noise.Fbm(x / 32f, y / 32f, 42, 3, n / 32) - 0.5f) * 0.35f;
            }
        for (var i = 0; i < 500; i++) Disc(v, n, rng.Next(n), rng.Next(n), 0.6f + (float)rng.NextDouble() * 0.8f, 0.85f, 0.8f);
        return v;
    }

    // ================================================================ drawing helpers (all wrap round the edges)

    private static void Disc(float[] v, int n, float cx, float cy, float r, float value, float strength)
    {
        var reach = (int)MathF.Ceiling(r + 1);
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx++)
            {
                var d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d >= 1.2f) continue;
                var cover = Math.Clamp((1.2f - d) / 0.4f, 0, 1) * strength;
                var k = Wrap((int)cx + dx, n) + Wrap((int)cy + dy, n) * n;
                v[k] += (value - v[k]) * cover;
            }
    }

    private static void Stone(float[] v, int n, float cx, float cy, float r, float stretch, float tone)
    {
        var reach = (int)MathF.Ceiling(r * MathF.Max(1, stretch) + 1);
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx++)
            {
                float ex = dx / (r * stretch), ey = dy / r;
                var d2 = ex * ex + ey * ey;
                if (d2 >= 1) continue;
                // A dome lit from the upper left: lighter towards that side, a dark rim all round.
                var dome = MathF.Sqrt(1 - d2);
                var light = 0.55f + 0.45f * Math.Clamp(dome * 0.8f - (ex + ey) * 0.35f, 0, 1);
                var rim = d2 > 0.75f ? 0.7f : 1f;
                v[Wrap((int)cx + dx, n) + Wrap((int)cy + dy, n) * n] = tone * light * rim;
            }
    }

    /// <summary>Moves a channel to an average of one half and the given spread, so every pattern leaves the colour as it is on average.</summary>
    private static float[] Normalised(float[] v, float spread)
    {
        double mean = 0;
        foreach (var x in v) mean += x;
        mean /= v.Length;
        double var = 0;
        foreach (var x in v) var += (x - mean) * (x - mean);
        var sd = Math.Sqrt(var / v.Length);
        var k = sd > 1e-6 ? spread / sd : 0;
        var r = new float[v.Length];
        for (var i = 0; i < v.Length; i++) r[i] = Math.Clamp(0.5f + (float)((v[i] - mean) * k), 0f, 1f);
        return r;
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
