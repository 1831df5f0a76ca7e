using System.Numerics;
using System.Runtime.CompilerServices;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using EMaterial = Furrow.Engine.Rendering.Material;
using EMesh = Furrow.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>What the last frame drew, for measurements and tests.</summary>
internal struct SceneStats
{
    public int Renderers;
    public int StaticRenderers;
    public int DrawCalls;
    public int Culled;
    public int StaticChunks;
    public int StaticRebuilds;
    public int Particles;
    public int ShadowDrawCalls;
    /// <summary>Triangles sent in the main pass and in the shadow pass.</summary>
    public int Triangles, ShadowTriangles;
    /// <summary>Milliseconds spent gathering renderers (and rebuilding merged scenery), in the shadow pass and in the main pass.</summary>
    public double CollectMs, ShadowMs, MainMs;
}

/// <summary>
/// Draws the engine's 3D scene from its active camera.
///
/// The engine's world has X to the right, Y up and Z forward (a left-handed frame); the drawing
/// library's is right-handed. Everything is drawn mirrored in X — positions, the camera, the sun — so
/// +X shows on the right of the screen for a camera looking along +Z; uploaded triangles have their
/// order reversed to stay front-facing under the mirror.
///
/// Static renderers (scenery, field tiles), and other renderers once they have stood still for half a
/// second, are merged per patch of ground and per kind of material (picture, glow) into a few big
/// buffers with the material colours baked in, rebuilt only when one of them changes; moving renderers
/// are drawn one by one from a per-mesh cache.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly Matrix4x4 MirrorDrawMatrix = Matrix4x4.Transpose(Mirror);
    public const float StaticCellSize = 32f;
    private static readonly EMaterial s_defaultMaterial = new("Default", EColor.White);

    private sealed class MeshEntry
    {
        public int Version = -1;
        public MeshGeometry Geometry = null!;
        public GpuMesh? Gpu;
        public long LastUsed;
    }

    private sealed class StaticGroup
    {
        public EMaterial Material = null!;
        public int Signature;
        /// <summary>The merged geometry, one buffer per cell of ground its parts lie in.</summary>
        public List<GpuMesh>? Cells;
        public long LastSeen;
        public readonly List<MeshRenderer> Members = new();
    }

    private readonly struct DrawItem(GpuMesh gpu, EMaterial material, Matrix4x4 model, Vector3 center, float radius, float distance, bool mirrored)
    {
        public GpuMesh Gpu { get; } = gpu;
        public EMaterial Material { get; } = material;
        public Matrix4x4 Model { get; } = model;
        /// <summary>Bounding sphere in the engine's world.</summary>
        public Vector3 Center { get; } = center;
        public float Radius { get; } = radius;
        public float Distance { get; } = distance;
        public bool Mirrored { get; } = mirrored;
    }

    private readonly TextureCache _textures;
    private readonly Dictionary<(bool Fog, int Taps), LitShader> _lit = new();
    private readonly Shader _depthShader;
    private ShadowMap? _shadow;
    private bool _shadowFailed;
    private RMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// What merged renderers must share: the picture and how it is laid on, the glow, see-through or not,
    /// the patch of ground, and whether they are marked static. Material colours are baked into the
    /// vertices, so plain materials of any colour merge together.
    /// </summary>
    private readonly record struct MergeKey(Furrow.Engine.Rendering.Texture2D? Texture, float Emission, float Tiling, bool Translucent, int CellX, int CellZ, bool IsStatic);

    private readonly Dictionary<MergeKey, StaticGroup> _static = new();
    private readonly Dictionary<MeshRenderer, Motion> _motion = new(ReferenceEqualityComparer.Instance);

    /// <summary>When a moving renderer last changed place, to tell standing ones from moving ones.</summary>
    private sealed class Motion
    {
        public int Version;
        public long Changed;
        public long LastSeen;
    }

    /// <summary>Frames a renderer must stand still before it is merged with its neighbours (half a second).</summary>
    public const int SettleFrames = 30;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _translucent = new();
    private readonly List<DrawItem> _casters = new();
    private readonly ParticleRenderer _particles;
    private SkyPass? _sky;
    private SkyLook? _plainSky;
    private bool _skyFailed;
    private readonly SceneGather _gather = new();
    private long _frame;
    private SceneStats _stats;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _particles = new ParticleRenderer();
    }

    public SceneStats LastStats => _stats;

    /// <summary>
    /// How far away fog hides a surface completely: beyond it the fog leaves less than a fifth of a
    /// colour step of the surface (exp(−6.25) ≈ 0.002), so the pixel is the sky colour whatever is there.
    /// </summary>
    public static float FogOpaqueDistance(float density) => density > 0 ? 2.5f / density : float.MaxValue;

    private LitShader Lit(bool fog, int taps)
    {
        if (!_lit.TryGetValue((fog, taps), out var s)) { s = new LitShader(fog, taps); _lit[(fog, taps)] = s; }
        return s;
    }

    public static Vector3 ToDrawSpace(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The model matrix in the drawing library's layout for a world placement.</summary>
    public static Matrix4x4 DrawMatrix(Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    /// <summary>Draws the scene; returns false when there is no camera (the caller only clears).</summary>
    public bool Draw(Engine.Engine engine, Camera? camera, int width, int height, bool advance = true)
    {
        _frame++;
        _stats = default;
        if (camera == null) return false;

        var settings = engine.Render;
        var quality = settings.Quality;
        var near = MathF.Max(0.01f, camera.NearClip);
        var far = MathF.Max(near + 1, camera.FarClip * quality.DrawDistanceFactor);
        var ct = camera.Transform;
        var camPos = ct.Position;
        var fwd = Vector3.Normalize(ct.Forward);
        var up = Vector3.Normalize(ct.Up);
        var right = Vector3.Normalize(ct.Right);
        var fovY = Math.Clamp(camera.FieldOfView, 1f, 170f);
        var aspect = height > 0 ? width / (float)height : 1;
        var useFog = settings.Fog && quality.FogShader;
        var frustum = new Frustum(camPos, fwd, right, up, fovY, aspect, MathF.Min(far, useFog ? FogOpaqueDistance(settings.FogDensity) : float.MaxValue));

        var sky = camera.ClearColor;
        var sunDir = ToDrawSpace(Vector3.Normalize(settings.SunDirection));

        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(engine, frustum, camPos);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stats.CollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;

        // Sun shadows: a depth picture from the sun over the ground the camera looks at.
        var taps = quality.ShadowFilter;
        var extent = quality.ShadowHalfExtent;
        var shadow = taps > 0 && sunDir.Y < -0.05f ? Shadows(quality.ShadowMapSize) : null;
        if (shadow != null)
        {
            shadow.HalfExtent = extent;
            var lookDistance = MathF.Min(extent * 0.6f, far / 3);
            var focus = camPos + new Vector3(fwd.X, 0, fwd.Z) * lookDistance;
            focus.Y = 0;
            shadow.Aim(ToDrawSpace(focus), sunDir);
            DrawShadowPass(shadow, width, height);
        }
        else taps = 0;
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stats.ShadowMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;

        var shader = Lit(useFog, taps);
        // Without a sky of its own the scene's fog takes the camera's clear colour.
        if (_plainSky?.Horizon != sky) _plainSky = new SkyLook(sky, sky, sky, sky);
        var look = settings.Sky ?? _plainSky;
        shader.SetFrame(sunDir, SkyPass.Rgb(settings.SunColor), SkyPass.Rgb(settings.AmbientColor), ToDrawSpace(camPos), look, settings.FogDensity);
        if (shadow != null) shader.SetShadow(Matrix4x4.Transpose(shadow.ViewProjection), 1f / shadow.Size, shadow.HalfExtent * 2 / shadow.Size);
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow?.Texture ?? default;

        var rcam = new Camera3D
        {
            Position = ToDrawSpace(camPos),
            Target = ToDrawSpace(camPos + fwd),
            Up = ToDrawSpace(up),
            FovY = fovY,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rcam);

        // Near things first so hidden pixels are skipped, the wide ground last: it covers most of the picture.
        _opaque.Sort((a, b) => OpaqueOrder(a).CompareTo(OpaqueOrder(b)));
        foreach (var item in _opaque) DrawItemNow(item, shader);
        if (settings.Sky != null && Sky() is { } skyPass)
        {
            var tanY = MathF.Tan(fovY * MathUtil.Deg2Rad / 2);
            skyPass.Draw(settings.Sky, ToDrawSpace(right) * tanY * aspect, ToDrawSpace(up) * tanY, ToDrawSpace(fwd), sunDir);
        }
        _translucent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var item in _translucent) DrawItemNow(item, shader);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;

        _particles.SkyIsDark = sky.R + sky.G + sky.B < 0.9f;
        _stats.Particles = _particles.DrawAll(_gather.Effects, ToDrawSpace(right), ToDrawSpace(up), _frame, advance ? engine.Clock.FrameDeltaTime : 0);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
        _stats.MainMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        Prune();
        return true;
    }

    private void Collect(Engine.Engine engine, in Frustum frustum, Vector3 camPos)
    {
        _opaque.Clear();
        _translucent.Clear();
        _casters.Clear();
        foreach (var g in _static.Values) g.Members.Clear();

        _gather.Collect(engine);
        foreach (var r in _gather.Renderers)
        {
            if (!r.Enabled || r.Mesh is not { Parts.Count: > 0 } mesh) continue;
            _stats.Renderers++;
            var material = r.Material ?? s_defaultMaterial;
            // Static scenery, and anything else that has stood still for a moment (field tiles that only
            // change paint, parked machines), is merged; what moves is drawn on its own.
            if (r.IsStatic || Settled(r))
            {
                _stats.StaticRenderers++;
                var pos = r.Transform.Position;
                var translucent = material.Color.A < 0.999f || (!material.IgnoreVertexColors && MeshFor(mesh).Geometry.HasTranslucency)
                    || (material.MainTexture != null && _textures.HasTransparency(material.MainTexture));
                var key = new MergeKey(material.MainTexture, material.Emission, material.TextureTiling <= 0 ? 1 : material.TextureTiling, translucent,
                    (int)MathF.Floor(pos.X / StaticCellSize), (int)MathF.Floor(pos.Z / StaticCellSize), r.IsStatic);
                if (!_static.TryGetValue(key, out var group))
                {
                    group = new StaticGroup
                    {
                        Material = new EMaterial("merged", EColor.White) { MainTexture = key.Texture, Emission = key.Emission, TextureTiling = key.Tiling },
                        Signature = int.MinValue,
                    };
                    _static[key] = group;
                }
                group.Members.Add(r);
                continue;
            }
            var entry = MeshFor(mesh, upload: true);
            var gpu = entry.Gpu!;
            var world = r.Transform.WorldMatrix;
            var center = Vector3.Transform(gpu.BoundsCenter, world);
            var radius = gpu.BoundsRadius * MaxScale(world);
            Sort(new DrawItem(gpu, material, DrawMatrix(world), center, radius, Vector3.Distance(center, camPos), world.GetDeterminant() < 0), frustum);
        }

        foreach (var (key, g) in _static)
        {
            if (g.Members.Count == 0) continue;
            g.LastSeen = _frame;
            var signature = Signature(g.Members);
            if (signature != g.Signature || g.Cells == null)
            {
                DisposeCells(g);
                g.Cells = BuildStatic(g.Members);
                g.Signature = signature;
                _stats.StaticRebuilds++;
            }
            foreach (var cell in g.Cells)
            {
                _stats.StaticChunks++;
                var c = cell.BoundsCenter;
                Sort(new DrawItem(cell, g.Material, MirrorDrawMatrix, c, cell.BoundsRadius, Vector3.Distance(c, camPos), false), frustum);
            }
        }
    }

    private bool Settled(MeshRenderer r)
    {
        var version = r.Transform.Version;
        if (!_motion.TryGetValue(r, out var m))
        {
            _motion[r] = new Motion { Version = version, Changed = _frame, LastSeen = _frame };
            return false;
        }
        m.LastSeen = _frame;
        if (m.Version != version) { m.Version = version; m.Changed = _frame; return false; }
        return _frame - m.Changed >= SettleFrames;
    }

    /// <summary>Opaque things may cast shadows even from outside the view; what the camera sees is drawn.</summary>
    private void Sort(in DrawItem item, in Frustum frustum)
    {
        var translucent = IsTranslucent(item.Gpu, item.Material);
        if (!translucent) _casters.Add(item);
        if (!frustum.Sees(item.Center, item.Radius)) { _stats.Culled++; return; }
        (translucent ? _translucent : _opaque).Add(item);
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

    private ShadowMap? Shadows(int size)
    {
        if (_shadowFailed) return null;
        if (_shadow != null && _shadow.Size != size) { _shadow.Dispose(); _shadow = null; }
        if (_shadow == null)
        {
            _shadow = new ShadowMap(size);
            if (!_shadow.Valid) { _shadow.Dispose(); _shadow = null; _shadowFailed = true; }
        }
        return _shadow;
    }

    private void DrawShadowPass(ShadowMap shadow, int width, int height)
    {
        var saved = shadow.Begin();
        _material.Shader = _depthShader;
        foreach (var item in _casters)
        {
            if (!shadow.Covers(ToDrawSpace(item.Center), item.Radius)) continue;
            if (item.Mirrored) Rlgl.SetCullFace(1);
            foreach (var mesh in item.Gpu.Meshes)
            {
                Raylib.DrawMesh(mesh, _material, item.Model);
                _stats.ShadowDrawCalls++;
                _stats.ShadowTriangles += mesh.TriangleCount;
            }
            if (item.Mirrored) Rlgl.SetCullFace(0);
        }
        ShadowMap.End(saved, width, height);
    }

    private static float OpaqueOrder(in DrawItem item) => item.Radius > 60 ? 1e6f + item.Distance : item.Distance;

    private bool IsTranslucent(GpuMesh gpu, EMaterial m)
        => m.Color.A < 0.999f || (gpu.HasTranslucency && !m.IgnoreVertexColors) || (m.MainTexture != null && _textures.HasTransparency(m.MainTexture));

    private static int Signature(List<MeshRenderer> members)
    {
        var h = new HashCode();
        foreach (var r in members)
        {
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.Transform.Version);
            h.Add(RuntimeHelpers.GetHashCode(r.Mesh));
            h.Add(r.Mesh!.Version);
            var m = r.Material ?? s_defaultMaterial;
            h.Add(m.Color);
            h.Add(m.IgnoreVertexColors);
        }
        h.Add(members.Count);
        return h.ToHashCode();
    }

    private List<GpuMesh> BuildStatic(List<MeshRenderer> members)
    {
        var merged = new MeshGeometry();
        foreach (var r in members)
        {
            var m = r.Material ?? s_defaultMaterial;
            merged.AppendTransformed(MeshFor(r.Mesh!).Geometry, r.Transform.WorldMatrix, m.Color, m.IgnoreVertexColors);
        }
        // A renderer's parts may reach far beyond its own patch (a whole wood in one mesh): split by where
        // the parts lie, so what is out of view, fogged out or outside the shadowed square is not sent.
        var cells = new List<GpuMesh>();
        foreach (var cell in merged.SplitByCell(StaticCellSize)) cells.Add(new GpuMesh(cell));
        return cells;
    }

    private static void DisposeCells(StaticGroup g)
    {
        if (g.Cells == null) return;
        foreach (var c in g.Cells) c.Dispose();
        g.Cells = null;
    }

    private MeshEntry MeshFor(EMesh mesh, bool upload = false)
    {
        if (!_meshes.TryGetValue(mesh, out var e)) { e = new MeshEntry(); _meshes[mesh] = e; }
        if (e.Version != mesh.Version)
        {
            e.Gpu?.Dispose();
            e.Geometry = MeshGeometry.Build(mesh);
            e.Gpu = null;
            e.Version = mesh.Version;
        }
        if (upload) e.Gpu ??= new GpuMesh(e.Geometry);
        e.LastUsed = _frame;
        return e;
    }

    private static float MaxScale(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).Length();
        var y = new Vector3(m.M21, m.M22, m.M23).Length();
        var z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }

    private void DrawItemNow(in DrawItem item, LitShader shader)
    {
        var m = item.Material;
        var tex = m.MainTexture != null ? _textures.Get(m.MainTexture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        shader.SetMaterial(m.Emission, m.IgnoreVertexColors ? 0 : 1, m.TextureTiling <= 0 ? 1 : m.TextureTiling);
        if (item.Mirrored) Rlgl.SetCullFace(0); // faces of a mirrored object point the other way
        foreach (var mesh in item.Gpu.Meshes)
        {
            Raylib.DrawMesh(mesh, _material, item.Model);
            _stats.DrawCalls++;
            _stats.Triangles += mesh.TriangleCount;
        }
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    public static RColor ToRaylib(EColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    private void Prune()
    {
        if (_frame % 300 != 0) return;
        foreach (var (key, e) in _meshes.ToArray())
            if (_frame - e.LastUsed > 300) { e.Gpu?.Dispose(); _meshes.Remove(key); }
        foreach (var (key, g) in _static.ToArray())
            if (_frame - g.LastSeen > 300) { DisposeCells(g); _static.Remove(key); }
        foreach (var (r, m) in _motion.ToArray())
            if (_frame - m.LastSeen > 300) _motion.Remove(r);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Gpu?.Dispose();
        _meshes.Clear();
        foreach (var g in _static.Values) DisposeCells(g);
        _static.Clear();
        _particles.Dispose();
        _sky?.Dispose();
        foreach (var l in _lit.Values) l.Dispose();
        _lit.Clear();
        _shadow?.Dispose();
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadTexture(_white);
        // The default material's shader and texture belong to the library; free only its map array.
        Raylib.MemFree(_material.Maps);
    }
}

/// <summary>Rough view volume test in the engine's own space: bounding spheres against the camera's pyramid.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 _pos, _fwd, _right, _up;
    private readonly float _tanY, _tanX, _secY, _secX, _far;

    public Frustum(Vector3 pos, Vector3 fwd, Vector3 right, Vector3 up, float fovYDegrees, float aspect, float far)
    {
        _pos = pos; _fwd = fwd; _right = right; _up = up; _far = far;
        _tanY = MathF.Tan(fovYDegrees * MathUtil.Deg2Rad / 2);
        _tanX = _tanY * aspect;
        _secY = MathF.Sqrt(1 + _tanY * _tanY);
        _secX = MathF.Sqrt(1 + _tanX * _tanX);
    }

    public bool Sees(Vector3 center, float radius)
    {
        var d = center - _pos;
        var z = Vector3.Dot(d, _fwd);
        if (z < -radius || z - radius > _far) return false;
        if (MathF.Abs(Vector3.Dot(d, _right)) > z * _tanX + radius * _secX) return false;
        if (MathF.Abs(Vector3.Dot(d, _up)) > z * _tanY + radius * _secY) return false;
        return true;
    }
}

/// <summary>The lit scene shader and its uniform locations.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public Shader Shader { get; }
    private readonly int _sunDir, _sunColor, _ambient, _emission, _vertexColorMix, _tiling, _viewPos, _fogDensity, _lightVP, _shadowTexel, _shadowOffset;
    private readonly int _skyZenith, _skyHorizon, _skyGlow;

    public LitShader(bool fog, int shadowTaps)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.SceneVertex(shadowTaps), ShaderSources.SceneFragment(fog, shadowTaps));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _vertexColorMix = Raylib.GetShaderLocation(Shader, "vertexColorMix");
        _tiling = Raylib.GetShaderLocation(Shader, "tiling");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _skyZenith = Raylib.GetShaderLocation(Shader, "skyZenith");
        _skyHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        _skyGlow = Raylib.GetShaderLocation(Shader, "skyGlow");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _shadowOffset = Raylib.GetShaderLocation(Shader, "shadowOffset");
        // The shadow picture travels as the material's second map, bound to the "shadowMap" sampler.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
    }

    /// <summary>The frame's light, the camera's place and the sky that fog fades into.</summary>
    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, SkyLook sky, float fogDensity)
    {
        Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        if (_viewPos >= 0) Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        if (_skyZenith >= 0) Raylib.SetShaderValue(Shader, _skyZenith, SkyPass.Rgb(sky.Zenith), ShaderUniformDataType.Vec3);
        if (_skyHorizon >= 0) Raylib.SetShaderValue(Shader, _skyHorizon, SkyPass.Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        if (_skyGlow >= 0) Raylib.SetShaderValue(Shader, _skyGlow, SkyPass.Rgb(sky.Glow), ShaderUniformDataType.Vec3);
        if (_fogDensity >= 0) Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    public void SetShadow(Matrix4x4 lightViewProjection, float texel, float texelMetres)
    {
        if (_lightVP >= 0) Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
        if (_shadowTexel >= 0) Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
        if (_shadowOffset >= 0) Raylib.SetShaderValue(Shader, _shadowOffset, texelMetres * 1.5f, ShaderUniformDataType.Float);
    }

    public void SetMaterial(float emission, float vertexColorMix, float tiling)
    {
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _vertexColorMix, vertexColorMix, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _tiling, tiling, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
