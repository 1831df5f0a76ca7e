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
    /// <summary>The sun's light on surfaces that face it.</summary>
    public Color SunColor { get; set; } = new(0.82f, 0.78f, 0.70f);
    /// <summary>
    /// The sky drawn behind the scene (a gradient with the sun in it); fog fades into the same colours, so
    /// far things melt into the horizon. Null: the camera's clear colour, and fog of that colour.
    /// </summary>
    public SkyLook? Sky { get; set; }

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

/// <summary>
/// A sky: <see cref="Zenith"/> overhead fading to <see cref="Horizon"/> at eye level (and below it, where
/// no ground is drawn), a glow of <see cref="Glow"/> round the sun and a disc of <see cref="SunDisc"/>
/// of <see cref="SunSize"/> degrees across. Fog takes the horizon's colour and the glow's towards the sun.
/// </summary>
public sealed record SkyLook(Color Zenith, Color Horizon, Color Glow, Color SunDisc, float SunSize = 4f)
{
    /// <summary>A clear summer day.</summary>
    public static readonly SkyLook Day = new(Color.Hex("#4F8FD6"), Color.Hex("#CFE3EF"), Color.Hex("#FFF1CF"), Color.Hex("#FFFBEA"));
}

/// <summary>Short access to the current engine's quality level, for game code.</summary>
public static class QualitySettings
{
    public static void SetQualityLevel(int level) => Engine.Current.Render.QualityLevel = level;
    public static int GetQualityLevel() => Engine.Current.Render.QualityLevel;
}
