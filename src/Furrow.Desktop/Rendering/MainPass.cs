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
    private static readonly Vector3 SunColor = new(0.82f, 0.78f, 0.70f);

    private readonly TextureCache _textures;
    private readonly Dictionary<(bool Fog, int Taps), LitShader> _lit = new();
    private RMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private LitShader? _shader;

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
        shader.SetFrame(sunDir, SunColor,
            new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B),
            SceneRenderer.ToDrawSpace(camPos), new Vector3(sky.R, sky.G, sky.B), settings.FogDensity);
        if (shadow != null) shader.SetShadow(Matrix4x4.Transpose(shadow.ViewProjection), 1f / shadow.Size, shadow.HalfExtent * 2 / shadow.Size);
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow?.Texture ?? default;
        _shader = shader;
    }

    /// <summary>Draws the lists (sorted for drawing), inside the 3D mode, with what <see cref="Prepare"/> set.</summary>
    public void Draw(DrawLists lists, ref SceneStats stats)
    {
        var shader = _shader ?? throw new InvalidOperationException("the main pass was not prepared");
        lists.SortForDrawing();
        foreach (var item in lists.Opaque) DrawOne(item, shader, ref stats);
        foreach (var item in lists.Translucent) DrawOne(item, shader, ref stats);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _shader = null;
    }

    private LitShader Lit(bool fog, int taps)
    {
        if (!_lit.TryGetValue((fog, taps), out var s)) { s = new LitShader(fog, taps); _lit[(fog, taps)] = s; }
        return s;
    }

    private void DrawOne(in DrawItem item, LitShader shader, ref SceneStats stats)
    {
        var m = item.Material;
        var tex = m.MainTexture != null ? _textures.Get(m.MainTexture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(m.Color);
        shader.SetMaterial(m.Emission, m.IgnoreVertexColors ? 0 : 1, m.TextureTiling <= 0 ? 1 : m.TextureTiling);
        if (item.Mirrored) Rlgl.SetCullFace(0); // faces of a mirrored object point the other way
        foreach (var mesh in item.Gpu.Meshes)
        {
            Raylib.DrawMesh(mesh, _material, item.Model);
            stats.DrawCalls++;
            stats.Triangles += mesh.TriangleCount;
        }
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    public void Dispose()
    {
        foreach (var l in _lit.Values) l.Dispose();
        _lit.Clear();
        Raylib.UnloadTexture(_white);
        // The default material's shader and texture belong to the library; free only its map array.
        Raylib.MemFree(_material.Maps);
    }
}
