using Furrow.Engine.Rendering;
using EMaterial = Furrow.Engine.Rendering.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// This frame's draw lists after culling: opaque and see-through things the camera can see, and the opaque
/// things that may cast a sun shadow (those even from outside the view).
/// </summary>
internal sealed class DrawLists(TextureCache textures)
{
    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Translucent { get; } = new();
    public List<DrawItem> Casters { get; } = new();

    public void Clear()
    {
        Opaque.Clear();
        Translucent.Clear();
        Casters.Clear();
    }

    /// <summary>Opaque things may cast shadows even from outside the view; what the camera sees is drawn.</summary>
    public void Add(in DrawItem item, in Frustum frustum, ref SceneStats stats)
    {
        var translucent = IsTranslucent(item.Gpu, item.Material);
        if (!translucent && item.CastShadows && item.Material.Shading != MaterialShading.Water) Casters.Add(item);
        if (!frustum.Sees(item.Center, item.Radius)) { stats.Culled++; return; }
        (translucent ? Translucent : Opaque).Add(item);
    }

    /// <summary>
    /// Near opaque things first so hidden pixels are skipped, the wide ground last (it covers most of the
    /// picture); see-through things from far to near, so they blend over what is behind them.
    /// </summary>
    public void SortForDrawing()
    {
        Opaque.Sort((a, b) => OpaqueOrder(a).CompareTo(OpaqueOrder(b)));
        Translucent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    private static float OpaqueOrder(in DrawItem item) => item.Radius > 60 ? 1e6f + item.Distance : item.Distance;

    private bool IsTranslucent(GpuMesh gpu, EMaterial m)
        => m.Color.A < 0.999f || (gpu.HasTranslucency && !m.IgnoreVertexColors) || (m.MainTexture != null && textures.HasTransparency(m.MainTexture));
}
