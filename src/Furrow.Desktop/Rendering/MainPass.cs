using System.Numerics;
using Furrow.Engine.Rendering;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The lit pass: sun and sky light, fog and the sun's shadow picture on every visible item, opaque ones
/// first, see-through ones after. Keeps one compiled shader for each mix of fog and shadow filter in use.
/// </summary>
internal sealed unsafe class MainPass : IDisposable
{
    private readonly TextureCache _textures;
    private readonly Dictionary<(bool Fog, int Taps), LitShader> _lit = new();
    private RMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private LitShader? _shader;
    private SkyPass? _sky;
    private bool _skyFailed;
    private SkyLook? _plainSky;
    private SkyLook? _frameSky;
    private (Vector3 Right, Vector3 Up, Vector3 Forward, Vector3 Sun) _skyView;

    public MainPass(TextureCache textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Chooses the shader and sets the frame's light, fog and shadow picture (null: no shadows).
    /// <paramref name="sunDir"/> is in the drawing frame, <paramref name="camPos"/> in the engine's world.
    /// </summary>
    public void Prepare(RenderSettings settings, bool fog, Vector3 sunDir, Vector3 camPos, EColor sky, ShadowMap? shadow)
    {
        var shader = Lit(fog, shadow != null ? settings.Quality.ShadowFilter : 0);
        // Without a sky of its own the scene's fog takes the camera's clear colour.
        if (_plainSky?.Horizon != sky) _plainSky = new SkyLook(sky, sky, sky, sky);
        _frameSky = settings.Sky;
        shader.SetFrame(sunDir, SkyPass.Rgb(settings.SunColor), SkyPass.Rgb(settings.AmbientColor),
            SceneRenderer.ToDrawSpace(camPos), settings.Sky ?? _plainSky, settings.FogDensity);
        if (shadow != null) shader.SetShadow(Matrix4x4.Transpose(shadow.ViewProjection), 1f / shadow.Size, shadow.HalfExtent * 2 / shadow.Size);
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow?.Texture ?? default;
        _shader = shader;
    }

    /// <summary>
    /// Where the sky is looked at from this frame (drawing frame): the camera's axes scaled to the picture's
    /// half-size one metre away, and the sun's direction.
    /// </summary>
    public void AimSky(Vector3 right, Vector3 up, Vector3 forward, Vector3 sunDir) => _skyView = (right, up, forward, sunDir);

    /// <summary>
    /// Draws the lists (sorted for drawing), inside the 3D mode, with what <see cref="Prepare"/> set; things
    /// wholly beyond <paramref name="detailDistance"/> metres are drawn from their coarse buffers.
    /// </summary>
    public void Draw(DrawLists lists, float detailDistance, ref SceneStats stats)
    {
        var shader = _shader ?? throw new InvalidOperationException("the main pass was not prepared");
        lists.SortForDrawing();
        foreach (var item in lists.Opaque) DrawOne(item, item.ForDistance(detailDistance), shader, ref stats);
        // The sky after what hides it, so only the pixels left open are shaded; see-through things go over it.
        if (_frameSky != null && Sky() is { } sky) sky.Draw(_frameSky, _skyView.Right, _skyView.Up, _skyView.Forward, _skyView.Sun);
        foreach (var item in lists.Translucent) DrawOne(item, item.ForDistance(detailDistance), shader, ref stats);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _shader = null;
    }

    private SkyPass? Sky()
    {
        if (_sky == null && !_skyFailed)
        {
            _sky = new SkyPass();
            if (!_sky.Valid) { _sky.Dispose(); _sky = null; _skyFailed = true; }
        }
        return _sky;
    }

    private LitShader Lit(bool fog, int taps)
    {
        if (!_lit.TryGetValue((fog, taps), out var s)) { s = new LitShader(fog, taps); _lit[(fog, taps)] = s; }
        return s;
    }

    private void DrawOne(in DrawItem item, GpuMesh gpu, LitShader shader, ref SceneStats stats)
    {
        var m = item.Material;
        var tex = m.MainTexture != null ? _textures.Get(m.MainTexture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(m.Color);
        shader.SetMaterial(m.Emission, m.IgnoreVertexColors ? 0 : 1, m.TextureTiling <= 0 ? 1 : m.TextureTiling);
        if (item.Mirrored) Rlgl.SetCullFace(0); // faces of a mirrored object point the other way
        if (!ReferenceEquals(gpu, item.Gpu)) stats.CoarseDraws++;
        foreach (var mesh in gpu.Meshes)
        {
            Raylib.DrawMesh(mesh, _material, item.Model);
            stats.DrawCalls++;
            stats.Triangles += mesh.TriangleCount;
        }
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    public void Dispose()
    {
        _sky?.Dispose();
        foreach (var l in _lit.Values) l.Dispose();
        _lit.Clear();
        Raylib.UnloadTexture(_white);
        // The default material's shader and texture belong to the library; free only its map array.
        Raylib.MemFree(_material.Maps);
    }
}
