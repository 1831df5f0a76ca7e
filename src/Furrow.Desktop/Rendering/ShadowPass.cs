using System.Numerics;
using Furrow.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The sun's shadows: a depth picture taken from the sun over the ground the camera looks at, drawn from the
/// frame's shadow casters. Its size and reach follow the quality level; when the picture cannot be made on this
/// machine, there are no shadows from then on. While neither the sun's view nor any caster in it has changed (a
/// menu's still scene, a parked tractor's view) the picture of the frame before is used again.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private readonly Shader _depthShader;
    private RMaterial _material;
    private ShadowMap? _shadow;
    private bool _failed;
    /// <summary>What the picture holds: the sun's view and every caster drawn into it, by buffers, their loads and placement.</summary>
    private readonly List<(GpuMesh Mesh, int Version, Matrix4x4 Model, bool Mirrored)> _drawn = new();
    private Matrix4x4 _drawnView, _drawnProjection;
    private bool _holdsPicture;

    public ShadowPass()
    {
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depthShader;
    }

    /// <summary>
    /// Draws the depth picture for this frame, or returns null when this quality level has no shadows or the
    /// sun is too low to cast them. <paramref name="sunDir"/> is in the drawing frame.
    /// </summary>
    public ShadowMap? Draw(RenderQuality quality, Vector3 sunDir, Vector3 camPos, Vector3 forward, float far,
        List<DrawItem> casters, int width, int height, ref SceneStats stats)
    {
        var shadow = quality.ShadowFilter > 0 && sunDir.Y < -0.05f ? Map(quality.ShadowMapSize) : null;
        if (shadow == null) return null;
        var extent = quality.ShadowHalfExtent;
        shadow.HalfExtent = extent;
        var lookDistance = MathF.Min(extent * 0.6f, far / 3);
        var focus = camPos + new Vector3(forward.X, 0, forward.Z) * lookDistance;
        focus.Y = 0;
        shadow.Aim(SceneRenderer.ToDrawSpace(focus), sunDir);
        if (Unchanged(shadow, casters))
        {
            stats.ShadowReused = true;
            return shadow;
        }

        _drawn.Clear();
        _drawnView = shadow.View;
        _drawnProjection = shadow.Projection;
        _holdsPicture = true;
        var saved = shadow.Begin();
        foreach (var item in casters)
        {
            if (!shadow.Covers(SceneRenderer.ToDrawSpace(item.Center), item.Radius)) continue;
            _drawn.Add((item.Coarse, item.Coarse.Version, item.Model, item.Mirrored));
            if (item.Mirrored) Rlgl.SetCullFace(1);
            // The sun's picture is coarse (a few centimetres a texel): the coarse buffers cast the same shadow.
            foreach (var mesh in item.Coarse.Meshes)
            {
                Raylib.DrawMesh(mesh, _material, item.Model);
                stats.ShadowDrawCalls++;
                stats.ShadowTriangles += mesh.TriangleCount;
            }
            if (item.Mirrored) Rlgl.SetCullFace(0);
        }
        ShadowMap.End(saved, width, height);
        return shadow;
    }

    /// <summary>Whether the picture already holds this view of these casters, exactly as they would be drawn now.</summary>
    private bool Unchanged(ShadowMap shadow, List<DrawItem> casters)
    {
        if (!_holdsPicture || shadow.View != _drawnView || shadow.Projection != _drawnProjection) return false;
        var n = 0;
        foreach (var item in casters)
        {
            if (!shadow.Covers(SceneRenderer.ToDrawSpace(item.Center), item.Radius)) continue;
            if (n >= _drawn.Count) return false;
            var d = _drawn[n++];
            if (!ReferenceEquals(d.Mesh, item.Coarse) || d.Version != item.Coarse.Version || d.Model != item.Model || d.Mirrored != item.Mirrored) return false;
        }
        return n == _drawn.Count;
    }

    private ShadowMap? Map(int size)
    {
        if (_failed) return null;
        if (_shadow != null && _shadow.Size != size) { _shadow.Dispose(); _shadow = null; _holdsPicture = false; }
        if (_shadow == null)
        {
            _shadow = new ShadowMap(size);
            if (!_shadow.Valid) { _shadow.Dispose(); _shadow = null; _failed = true; }
        }
        return _shadow;
    }

    public void Dispose()
    {
        _shadow?.Dispose();
        Raylib.UnloadShader(_depthShader);
        // The default material's texture belongs to the library; free only its map array.
        Raylib.MemFree(_material.Maps);
    }
}
