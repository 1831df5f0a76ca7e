using System.Diagnostics;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D scene from its active camera.
///
/// The engine's world has X to the right, Y up and Z forward (a left-handed frame); the drawing
/// library's is right-handed. Everything is drawn mirrored in X — positions, the camera, the sun — so
/// +X shows on the right of the screen for a camera looking along +Z; uploaded triangles have their
/// order reversed to stay front-facing under the mirror.
///
/// A frame: <see cref="SceneGather"/> collects the renderers (moving ones drawn one by one from the
/// <see cref="MeshCache"/>, standing ones merged by <see cref="StaticBatches"/>) into culled
/// <see cref="DrawLists"/>; the <see cref="ShadowPass"/> draws the sun's depth picture from the casters;
/// the <see cref="MainPass"/> draws what the camera sees with the lit shader; particles go last.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly MeshCache _meshes = new();
    private readonly StaticBatches _batches;
    private readonly SceneGather _gather;
    private readonly DrawLists _lists;
    private readonly ShadowPass _shadows;
    private readonly MainPass _main;
    private readonly ParticleRenderer _particles;
    private long _frame;
    private SceneStats _stats;
    /// <summary>Game seconds drawn so far (wrapped every hour), for what moves in the wind.</summary>
    private float _windTime;

    public SceneRenderer(TextureCache textures)
    {
        _shadows = new ShadowPass();
        _main = new MainPass(textures);
        _particles = new ParticleRenderer();
        _batches = new StaticBatches(_meshes);
        _gather = new SceneGather(textures, _meshes, _batches);
        _lists = new DrawLists(textures);
    }

    public SceneStats LastStats => _stats;

    /// <summary>
    /// How far away fog hides a surface completely: beyond it the fog leaves less than a fifth of a
    /// colour step of the surface (exp(−6.25) ≈ 0.002), so the pixel is the sky colour whatever is there.
    /// </summary>
    public static float FogOpaqueDistance(float density) => density > 0 ? 2.5f / density : float.MaxValue;

    public static Vector3 ToDrawSpace(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The model matrix in the drawing library's layout for a world placement.</summary>
    public static Matrix4x4 DrawMatrix(Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public static RColor ToRaylib(EColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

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

        var t0 = Stopwatch.GetTimestamp();
        _gather.Collect(engine, _lists, frustum, camPos, _frame, ref _stats);
        var t1 = Stopwatch.GetTimestamp();
        _stats.CollectMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;

        var shadow = _shadows.Draw(quality, sunDir, camPos, fwd, far, _lists.Casters, width, height, ref _stats);
        var t2 = Stopwatch.GetTimestamp();
        _stats.ShadowMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;

        if (advance) _windTime = (_windTime + engine.Clock.FrameDeltaTime) % 3600f;
        _main.Prepare(settings, useFog, sunDir, camPos, sky, shadow, _windTime);
        var tanY = MathF.Tan(fovY * MathUtil.Deg2Rad / 2);
        _main.AimSky(ToDrawSpace(right) * tanY * aspect, ToDrawSpace(up) * tanY, ToDrawSpace(fwd), sunDir);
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
        _main.Draw(_lists, quality.DetailDistance, ref _stats);

        _particles.SkyIsDark = sky.R + sky.G + sky.B < 0.9f;
        _stats.Particles = _particles.DrawAll(_gather.Effects, ToDrawSpace(right), ToDrawSpace(up), _frame, advance ? engine.Clock.FrameDeltaTime : 0);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
        _stats.MainMs = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        Prune();
        return true;
    }

    private void Prune()
    {
        if (_frame % 300 != 0) return;
        _meshes.Prune(_frame);
        _batches.Prune(_frame);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _batches.Dispose();
        _particles.Dispose();
        _main.Dispose();
        _shadows.Dispose();
    }
}
