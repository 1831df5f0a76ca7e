using System.Numerics;
using EMaterial = Furrow.Engine.Rendering.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>One thing to draw this frame: uploaded geometry, its material and placement, and its bounding sphere.</summary>
internal readonly struct DrawItem(GpuMesh gpu, EMaterial material, Matrix4x4 model, Vector3 center, float radius, float distance, bool mirrored, bool castShadows = true)
{
    public GpuMesh Gpu { get; } = gpu;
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
}
