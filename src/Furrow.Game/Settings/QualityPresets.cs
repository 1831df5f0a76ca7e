using Furrow.Engine.Rendering;

namespace Furrow.Game.Settings;

/// <summary>
/// What each picture-quality level means, as the renderer draws it: low has no anti-aliasing, the
/// plain shader without fog and 60 % of each camera's view distance; medium adds the fog shader and
/// 80 % of the view; high adds 4× anti-aliasing and the full view.
/// </summary>
public sealed record QualityPreset(int Level, string Name, int AntiAliasingSamples, float DrawDistanceFactor, bool FogShader);

public static class QualityPresets
{
    public static readonly QualityPreset Low = new(0, "Low", AntiAliasingSamples: 0, DrawDistanceFactor: 0.6f, FogShader: false);
    public static readonly QualityPreset Medium = new(1, "Medium", AntiAliasingSamples: 0, DrawDistanceFactor: 0.8f, FogShader: true);
    public static readonly QualityPreset High = new(2, "High", AntiAliasingSamples: 4, DrawDistanceFactor: 1f, FogShader: true);

    public static IReadOnlyList<QualityPreset> All { get; } = [Low, Medium, High];

    /// <summary>The preset of a quality level; levels outside 0…2 use the nearest one.</summary>
    public static QualityPreset For(int level) => All[Math.Clamp(level, 0, All.Count - 1)];

    /// <summary>Sets the engine's quality level; the renderer applies its preset from the next frame.</summary>
    public static void Apply(int level) => QualitySettings.SetQualityLevel(level);
}
