using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.Art;

/// <summary>
/// The tyres' tread, drawn in code: a picture laid once round a tyre's running face (across the picture is round
/// the tyre, down it is across the tread), so the lugs cost texels instead of triangles. Lugs run in from each
/// shoulder at a slant, the two sides offset by half a lug, as on a tractor's drive tyres.
/// </summary>
public static class TyreArt
{
    /// <summary>Lugs on each side of the tread, once round the tyre.</summary>
    public const int Lugs = 20;

    private static readonly Lazy<Texture2D> s_tread = new(DrawTread);
    private static readonly EngineLocal<Material?> s_material = new();

    public static Texture2D Tread => s_tread.Value;

    /// <summary>The one tread material of this engine: the picture alone gives the rubber its colour.</summary>
    public static Material TreadMaterial => s_material.Value ??= new Material("tyre tread", Color.White)
    {
        MainTexture = Tread, IgnoreVertexColors = true,
    };

    private static Texture2D DrawTread()
    {
        var groove = Color.Hex("#121213");
        var lug = Color.Hex("#3A3A3D");
        var lugEdge = Color.Hex("#2A2A2C");
        var carcass = Color.Hex("#1E1E20");
        return Texture2D.Generate(512, 64, (u, v) =>
        {
            // One side's lugs run from its shoulder (v = 0) slanting back to a little past the middle; the other
            // side's mirror them, half a lug round, so together they make the chevrons of a drive tyre.
            var a = Frac(u * Lugs + (1 - v * 2) * 0.55f);
            var b = Frac(u * Lugs + 0.5f + (v * 2 - 1) * 0.55f);
            var phase = v < 0.56f && a < 0.4f ? a : v > 0.44f && b < 0.4f ? b : -1;
            if (phase < 0) return v < 0.05f || v > 0.95f ? carcass : groove;
            // The lug's leading and trailing edges a shade darker, so each reads as a raised bar.
            return phase < 0.06f || phase > 0.34f ? lugEdge : lug;
        }, "tyre tread");
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
