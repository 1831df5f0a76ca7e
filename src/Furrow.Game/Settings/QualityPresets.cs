using System.Runtime.CompilerServices;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Settings;

/// <summary>
/// What each picture-quality level means. Low is for weak machines: no anti-aliasing, a short view,
/// flat distance colouring instead of the fog shader and a reduced render resolution. Medium adds the
/// fog shader and a longer view; high adds 4× anti-aliasing and the full view of every camera.
/// The renderer reads <see cref="For"/> of the engine's quality level every frame.
/// </summary>
public sealed record QualityPreset(int Level, string Name, int AntiAliasingSamples, float DrawDistance, bool FogShader, float RenderScale);

public static class QualityPresets
{
    public static readonly QualityPreset Low = new(0, "Low", AntiAliasingSamples: 0, DrawDistance: 180f, FogShader: false, RenderScale: 0.75f);
    public static readonly QualityPreset Medium = new(1, "Medium", AntiAliasingSamples: 0, DrawDistance: 400f, FogShader: true, RenderScale: 1f);
    public static readonly QualityPreset High = new(2, "High", AntiAliasingSamples: 4, DrawDistance: 1000f, FogShader: true, RenderScale: 1f);

    public static IReadOnlyList<QualityPreset> All { get; } = [Low, Medium, High];

    // The far clip each camera was designed with, so raising the quality gives the full view back.
    private static readonly ConditionalWeakTable<Camera, StrongBox<float>> s_designedFarClip = new();

    /// <summary>The preset of a quality level; levels outside 0…2 use the nearest one.</summary>
    public static QualityPreset For(int level) => All[Math.Clamp(level, 0, All.Count - 1)];

    /// <summary>Sets the engine's quality level and applies its view distance to the cameras of the scene.</summary>
    public static void Apply(int level)
    {
        QualitySettings.SetQualityLevel(level);
        ApplyDrawDistance(Engine.Engine.Current);
    }

    /// <summary>Limits every camera's far clip to the preset's view distance (never beyond its own design).</summary>
    public static void ApplyDrawDistance(Engine.Engine engine)
    {
        var preset = For(engine.Render.QualityLevel);
        foreach (var camera in engine.Objects.FindAll<Camera>(includeInactive: true))
        {
            var designed = s_designedFarClip.GetValue(camera, c => new StrongBox<float>(c.FarClip)).Value;
            camera.FarClip = Math.Min(designed, preset.DrawDistance);
        }
    }
}
