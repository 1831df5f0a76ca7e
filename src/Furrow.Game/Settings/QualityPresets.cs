using Furrow.Engine.Rendering;

namespace Furrow.Game.Settings;

/// <summary>
/// The picture-quality levels the settings panel offers (its low, medium and high buttons): the engine's
/// standard three, which the host hands to the renderer.
/// </summary>
public static class QualityPresets
{
    public static IReadOnlyList<RenderQuality> All => RenderQuality.Standard;

    /// <summary>Sets the engine's quality level; the renderer applies it from the next frame.</summary>
    public static void Apply(int level) => QualitySettings.SetQualityLevel(level);
}
