using System.Numerics;
using Furrow.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The sky: one quad over the whole picture at the far end of the depth range, drawn after the opaque
/// scene so only the pixels nothing covered are shaded. Each pixel's colour comes from the direction it
/// looks in (a gradient from the horizon up, a glow round the sun and its disc), the same colours the lit
/// shader's fog fades into. Directions are in the drawing frame.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly RMesh _quad;
    private RMaterial _material;
    private readonly int _right, _up, _forward, _zenith, _horizon, _glow, _disc, _sunDir, _sunCos;
    private bool _disposed;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _right = Raylib.GetShaderLocation(_shader, "viewRight");
        _up = Raylib.GetShaderLocation(_shader, "viewUp");
        _forward = Raylib.GetShaderLocation(_shader, "viewForward");
        _zenith = Raylib.GetShaderLocation(_shader, "skyZenith");
        _horizon = Raylib.GetShaderLocation(_shader, "skyHorizon");
        _glow = Raylib.GetShaderLocation(_shader, "skyGlow");
        _disc = Raylib.GetShaderLocation(_shader, "sunDisc");
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunCos = Raylib.GetShaderLocation(_shader, "sunCos");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // Two triangles over clip space; the vertex stage places them as they are.
        var m = new RMesh { VertexCount = 4, TriangleCount = 2 };
        m.Vertices = (float*)Raylib.MemAlloc(4 * 3 * sizeof(float));
        m.Indices = (ushort*)Raylib.MemAlloc(6 * sizeof(ushort));
        float[] corners = [-1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0];
        for (var i = 0; i < corners.Length; i++) m.Vertices[i] = corners[i];
        ushort[] order = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < order.Length; i++) m.Indices[i] = order[i];
        Raylib.UploadMesh(ref m, false);
        _quad = m;
    }

    public bool Valid => Raylib.IsShaderValid(_shader);

    /// <summary>
    /// Draws the sky behind what is already drawn. <paramref name="right"/>, <paramref name="up"/> and
    /// <paramref name="forward"/> are the camera's axes scaled to the picture's half-size at one metre away.
    /// </summary>
    public void Draw(SkyLook sky, Vector3 right, Vector3 up, Vector3 forward, Vector3 sunDir)
    {
        Raylib.SetShaderValue(_shader, _right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _zenith, Rgb(sky.Zenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _horizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _glow, Rgb(sky.Glow), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _disc, Rgb(sky.SunDisc), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunCos, MathF.Cos(Math.Clamp(sky.SunSize, 0.1f, 30f) * MathF.PI / 360f), ShaderUniformDataType.Float);
        // The quad's winding is whatever the mirror makes it; it must show either way.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_quad, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    public static Vector3 Rgb(Furrow.Engine.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}
