using System.Numerics;

namespace Furrow.Engine.Rendering;

/// <summary>Scene-wide drawing settings: fog, quality level, light. Headless-safe data the renderer reads.</summary>
public sealed class RenderSettings
{
    private int _quality = 1;
    private IReadOnlyList<RenderQuality> _levels = RenderQuality.Standard;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Hex("#B8CCD8");
    public float FogDensity { get; set; } = 0.006f;
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.5f);
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    /// <summary>
    /// The picture-quality levels, lowest first (<see cref="RenderQuality.Standard"/> unless the game hands
    /// over its own). A table the renderer cannot use is refused with the bad level named.
    /// </summary>
    public IReadOnlyList<RenderQuality> QualityLevels
    {
        get => _levels;
        set
        {
            if (RenderQuality.Problem(value) is { } problem) throw new ArgumentException(problem, nameof(value));
            _levels = value.ToArray();
            _quality = Math.Clamp(_quality, 0, _levels.Count - 1);
        }
    }

    /// <summary>Index into <see cref="QualityLevels"/> (0 low, 1 medium, 2 high); values beyond the table take its nearest end.</summary>
    public int QualityLevel
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, _levels.Count - 1);
    }

    /// <summary>What the current quality level draws: anti-aliasing, draw distance, fog shader, shadows.</summary>
    public RenderQuality Quality => _levels[_quality];

    /// <summary>The enabled camera of the greatest depth (the first in hierarchy order of equals).</summary>
    public Camera? ActiveCamera(Engine engine)
    {
        Camera? best = null;
        var cameras = engine.Objects.Live<Camera>();
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Enabled && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }
}

/// <summary>Short access to the current engine's quality level, for game code.</summary>
public static class QualitySettings
{
    public static void SetQualityLevel(int level) => Engine.Current.Render.QualityLevel = level;
    public static int GetQualityLevel() => Engine.Current.Render.QualityLevel;
}
