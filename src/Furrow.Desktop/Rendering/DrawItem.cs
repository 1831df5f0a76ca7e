using System.Numerics;
using EMaterial = Furrow.Engine.Rendering.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// One thing to draw this frame: uploaded geometry (and its coarse version for the distance and the sun's
/// picture; the same buffers where there is none), its material and placement, its bounding sphere, and whether
/// it casts a sun shadow.
/// </summary>
internal readonly struct DrawItem(GpuMesh gpu, GpuMesh coarse, EMaterial material, Matrix4x4 model, Vector3 center, float radius, float distance, bool mirrored, bool castShadows = true)
{
    public GpuMesh Gpu { get; } = gpu;
    /// <summary>The same shape with fewer triangles, drawn beyond the quality level's detail distance and into the shadow picture.</summary>
    public GpuMesh Coarse { get; } = coarse;
    public EMaterial Material { get; } = material;
    /// <summary>The model matrix in the drawing library's layout (mirrored in X).</summary>
    public Matrix4x4 Model { get; } = model;
    /// <summary>Bounding sphere in the engine's world.</summary>
    public Vector3 Center { get; } = center;
    public float Radius { get; } = radius;
    /// <summary>From the camera to the centre, metres.</summary>
    public float Distance { get; } = distance;
    /// <summary>The placement turns the object inside out (a negative scale): its faces point the other way.</summary>
    public bool Mirrored { get; } = mirrored;
    /// <summary>It goes into the sun's depth picture (when opaque and not water).</summary>
    public bool CastShadows { get; } = castShadows;

    /// <summary>The buffers to draw seen from the camera: the coarse ones once even the nearest point of the sphere is beyond <paramref name="detailDistance"/>.</summary>
    public GpuMesh ForDistance(float detailDistance) => IsFar(Distance, Radius, detailDistance) ? Coarse : Gpu;

    /// <summary>Whether a sphere <paramref name="distance"/> metres away (to its centre) lies wholly beyond <paramref name="detailDistance"/>.</summary>
    public static bool IsFar(float distance, float radius, float detailDistance) => distance - radius > detailDistance;
}
