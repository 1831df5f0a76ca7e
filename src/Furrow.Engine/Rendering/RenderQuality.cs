namespace Furrow.Engine.Rendering;

/// <summary>
/// What one picture-quality level means to the renderer: anti-aliasing, how much of each camera's view
/// distance is drawn, whether the fog shader runs, and the sun's shadows: <see cref="ShadowFilter"/> 0 has
/// none, 1 one filtered comparison a pixel, 2 four on a turned square, which hide the depth picture's texels; they reach <see cref="ShadowHalfExtent"/>
/// metres around the point the view looks at, from a depth picture of <see cref="ShadowMapSize"/>² pixels.
/// </summary>
public sealed record RenderQuality(
    string Name,
    int AntiAliasingSamples,
    float DrawDistanceFactor,
    bool FogShader,
    int ShadowFilter,
    float ShadowHalfExtent,
    int ShadowMapSize)
{
    /// <summary>
    /// Metres beyond which a thing (its nearest side) is drawn from its coarse version, with fewer sides on
    /// its round parts; by then a stalk or a post is a few pixels across.
    /// </summary>
    public float DetailDistance { get; init; } = 30f;

    /// <summary>No fog, no shadows, 60 % of the view.</summary>
    public static readonly RenderQuality Low = new("Low", AntiAliasingSamples: 0, DrawDistanceFactor: 0.6f, FogShader: false,
        ShadowFilter: 0, ShadowHalfExtent: 0f, ShadowMapSize: 0)
    { DetailDistance = 15f };

    /// <summary>
    /// Fog, 80 % of the view, shadows from a 1024² picture over 70 m of ground, four filtered comparisons a
    /// pixel (one alone leaves the picture's texels showing as stair steps along a shadow's edge).
    /// </summary>
    public static readonly RenderQuality Medium = new("Medium", AntiAliasingSamples: 0, DrawDistanceFactor: 0.8f, FogShader: true,
        ShadowFilter: 2, ShadowHalfExtent: 35f, ShadowMapSize: 1024)
    { DetailDistance = 25f };

    /// <summary>
    /// The full view, detail to 40 m, and finer shadows reaching further (four comparisons, a 2048² picture over
    /// 110 m). No multisampling: without a graphics card 4× samples cost the whole frame two to three times
    /// Medium's, for edges the four-comparison shadows and the interface's own smoothing already keep soft.
    /// </summary>
    public static readonly RenderQuality High = new("High", AntiAliasingSamples: 0, DrawDistanceFactor: 1f, FogShader: true,
        ShadowFilter: 2, ShadowHalfExtent: 55f, ShadowMapSize: 2048)
    { DetailDistance = 40f };

    /// <summary>Low, medium and high: the levels an engine draws with until its game hands over its own.</summary>
    public static IReadOnlyList<RenderQuality> Standard { get; } = [Low, Medium, High];

    /// <summary>A table of levels the renderer can use, or the reason it cannot.</summary>
    public static string? Problem(IReadOnlyList<RenderQuality>? levels)
    {
        if (levels == null || levels.Count == 0) return "there must be at least one quality level";
        for (var i = 0; i < levels.Count; i++)
        {
            var q = levels[i];
            if (q == null) return $"quality level {i} is missing";
            if (!(q.DrawDistanceFactor > 0 && q.DrawDistanceFactor <= 1)) return $"quality level {i} ({q.Name}): DrawDistanceFactor must be above 0 and at most 1";
            if (!(q.DetailDistance >= 0)) return $"quality level {i} ({q.Name}): DetailDistance must be 0 or more";
            if (q.AntiAliasingSamples < 0) return $"quality level {i} ({q.Name}): AntiAliasingSamples cannot be negative";
            if (q.ShadowFilter is < 0 or > 2) return $"quality level {i} ({q.Name}): ShadowFilter must be 0, 1 or 2";
            if (q.ShadowFilter > 0 && !(q.ShadowHalfExtent > 0 && q.ShadowMapSize > 0))
                return $"quality level {i} ({q.Name}): shadows need a ShadowHalfExtent and a ShadowMapSize above 0";
        }
        return null;
    }
}
