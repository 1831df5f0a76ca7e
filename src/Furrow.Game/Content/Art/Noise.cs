namespace Furrow.Game.Content.Art;

/// <summary>
/// Small deterministic value noise for pictures and ground drawn in code: the same seed and point always give
/// the same value, so textures and relief are the same on every run. With a period the noise wraps every
/// that many lattice cells, so a picture made from it tiles without a seam.
/// </summary>
public static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smoothly interpolated lattice noise, 0…1; with <paramref name="period"/> above 0 it repeats every period cells.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        var x0 = (int)MathF.Floor(x); var y0 = (int)MathF.Floor(y);
        var fx = x - x0; var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        var x1 = x0 + 1; var y1 = y0 + 1;
        if (period > 0) { x0 = Wrap(x0, period); y0 = Wrap(y0, period); x1 = Wrap(x1, period); y1 = Wrap(y1, period); }
        var a = Hash(x0, y0, seed); var b = Hash(x1, y0, seed);
        var c = Hash(x0, y1, seed); var d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of <see cref="Value"/>, 0…1.</summary>
    public static float Fractal(float x, float y, int seed)
        => (Value(x, y, seed) * 0.57f + Value(x * 2, y * 2, seed + 1) * 0.29f + Value(x * 4, y * 4, seed + 2) * 0.14f);

    /// <summary>
    /// <paramref name="octaves"/> of <see cref="Value"/>, each twice as fine and half as strong, 0…1 (about one half
    /// on average). With a period the first octave repeats every period cells and each finer one keeps in step.
    /// </summary>
    public static float Fbm(float x, float y, int seed, int octaves, int period = 0)
    {
        float sum = 0, weight = 0, amp = 1;
        for (var i = 0; i < octaves; i++)
        {
            sum += amp * Value(x, y, seed + i * 7919, period);
            weight += amp;
            amp *= 0.5f;
            x *= 2; y *= 2;
            if (period > 0) period *= 2;
        }
        return sum / weight;
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
