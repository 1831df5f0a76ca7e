using System.Numerics;
using Furrow.Engine.Rendering;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The lit pass: sun and sky light, fog and the sun's shadow picture on every visible item, opaque ones
/// first, then the sky on what is left open, see-through ones after. Keeps one compiled shader for each mix
/// of fog, shadow filter and shading (standard, ground, water) in use; each is given the frame's light the
/// first time it draws in the frame.
/// </summary>
internal sealed unsafe class MainPass : IDisposable
{
    private readonly TextureCache _textures;
    private readonly Dictionary<(bool Fog, int Taps, MaterialShading Shading), LitShader> _lit = new();
    private RMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private SkyPass? _sky;
    private bool _skyFailed;
    private SkyLook? _plainSky;
    private (Vector3 Right, Vector3 Up, Vector3 Forward, Vector3 Sun) _skyView;

    // The frame's light, kept from Prepare for each variant that draws.
    private long _frame;
    private bool _prepared, _fog;
    private int _taps;
    private RenderSettings _settings = null!;
    private SkyLook _frameSky = null!;
    private Vector3 _sunDir, _viewPos;
    private ShadowMap? _shadow;
    private float _windTime;
    private LitShader? _current;

    public MainPass(TextureCache textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Keeps the frame's light, fog and shadow picture (null: no shadows) for the shaders that draw.
    /// <paramref name="sunDir"/> is in the drawing frame, <paramref name="camPos"/> in the engine's world;
    /// <paramref name="windTime"/> (seconds of game time) moves swaying trees and water.
    /// </summary>
    public void Prepare(RenderSettings settings, bool fog, Vector3 sunDir, Vector3 camPos, EColor sky, ShadowMap? shadow, float windTime)
    {
        _frame++;
        _prepared = true;
        _settings = settings;
        _fog = fog;
        _taps = shadow != null ? settings.Quality.ShadowFilter : 0;
        // Without a sky of its own the scene's fog takes the camera's clear colour.
        if (_plainSky?.Horizon != sky) _plainSky = new SkyLook(sky, sky, sky, sky);
        _frameSky = settings.Sky ?? _plainSky;
        _sunDir = sunDir;
        _viewPos = SceneRenderer.ToDrawSpace(camPos);
        _shadow = shadow;
        _windTime = windTime;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow?.Texture ?? default;
        _current = null;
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
        if (!_prepared) throw new InvalidOperationException("the main pass was not prepared");
        lists.SortForDrawing();
        foreach (var item in lists.Opaque) DrawOne(item, item.ForDistance(detailDistance), ref stats);
        // The sky after what hides it, so only the pixels left open are shaded; see-through things go over it.
        if (_settings.Sky != null && Sky() is { } sky) sky.Draw(_settings.Sky, _skyView.Right, _skyView.Up, _skyView.Forward, _skyView.Sun);
        foreach (var item in lists.Translucent) DrawOne(item, item.ForDistance(detailDistance), ref stats);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        _prepared = false;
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

    /// <summary>The variant for a shading, given this frame's light the first time it is used in the frame.</summary>
    private LitShader Use(MaterialShading shading)
    {
        // Water takes no shadows, so one variant serves every shadow filter.
        var key = (_fog, shading == MaterialShading.Water ? 0 : _taps, shading);
        if (!_lit.TryGetValue(key, out var s)) { s = new LitShader(key.Item1, key.Item2, key.shading); _lit[key] = s; }
        if (s.PreparedFrame != _frame)
        {
            s.PreparedFrame = _frame;
            s.SetFrame(_sunDir, SkyPass.Rgb(_settings.SunColor), SkyPass.Rgb(_settings.AmbientColor), _viewPos, _frameSky, _settings.FogDensity, _windTime);
            if (_shadow != null && key.Item2 > 0)
                s.SetShadow(Matrix4x4.Transpose(_shadow.ViewProjection), 1f / _shadow.Size, _shadow.HalfExtent * 2 / _shadow.Size);
        }
        if (!ReferenceEquals(s, _current)) { _material.Shader = s.Shader; _current = s; }
        return s;
    }

    private void DrawOne(in DrawItem item, GpuMesh gpu, ref SceneStats stats)
    {
        var m = item.Material;
        var shader = Use(m.Shading);
        var tex = m.MainTexture != null && m.Shading == MaterialShading.Standard ? _textures.Get(m.MainTexture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(m.Color);
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = m.DetailMap != null && m.Shading != MaterialShading.Standard ? _textures.Get(m.DetailMap) : default;
        shader.SetMaterial(m.Emission, m.IgnoreVertexColors ? 0 : 1, m.TextureTiling <= 0 ? 1 : m.TextureTiling, m.DetailScale > 0 ? m.DetailScale : 4f);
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
