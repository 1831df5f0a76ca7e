using System.Numerics;
using Furrow.Engine.Rendering;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Keeps an emitter per particle effect and draws the particles as camera-facing soft dots, blended
/// over the scene (sparks are added as light under a dark sky). Runs inside the 3D pass.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private sealed class Slot
    {
        public ParticleEmitter Emitter = null!;
        public long LastSeen;
    }

    private readonly Dictionary<ParticleEffect, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleEffect> _gone = new();
    private readonly Raylib_cs.Texture2D _dot;
    private int _seed = 7;

    /// <summary>Set by the renderer from the camera's clear colour.</summary>
    public bool SkyIsDark { get; set; }

    public ParticleRenderer()
    {
        // A round dot with a soft edge, made here.
        const int n = 32;
        var img = Raylib.GenImageColor(n, n, new Color(255, 255, 255, 0));
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1; var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>Steps the shown effects by <paramref name="dt"/> and draws them; returns the particle count.</summary>
    public int DrawAll(IReadOnlyList<ParticleEffect> effects, Vector3 camRight, Vector3 camUp, long frame, float dt)
    {
        // Hidden effects vanish with their object; stopped ones let their particles finish.
        for (var i = 0; i < effects.Count; i++) // by index: a read-only list's enumerator would be allocated each frame
        {
            var fx = effects[i];
            var shown = fx.Enabled;
            if (!_slots.TryGetValue(fx, out var slot))
            {
                if (!shown || !fx.IsPlaying) continue;
                slot = new Slot { Emitter = new ParticleEmitter(_seed++) };
                _slots[fx] = slot;
            }
            slot.LastSeen = frame;
            slot.Emitter.Step(fx, fx.Transform.Position, shown && fx.IsPlaying, dt);
        }

        var total = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _gone.Clear();
        foreach (var (fx, slot) in _slots)
            if (slot.LastSeen != frame || fx.IsDestroyed) _gone.Add(fx);
        foreach (var fx in _gone) _slots.Remove(fx);
        _gone.Clear();
        foreach (var (_, slot) in _slots)
        {
            var em = slot.Emitter;
            if (em.Particles.Count == 0) continue;
            // Added light would wash bright colours out against a daytime sky; sparks at night still glow.
            var additive = em.Style == ParticleStyle.Sparks && SkyIsDark;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            var particles = em.Particles;
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var s = ParticleEmitter.DrawSize(p, em.Style) / 2;
                var a = ParticleEmitter.Alpha(p);
                var c = SceneRenderer.ToRaylib(p.Color with { A = a });
                var center = SceneRenderer.ToDrawSpace(p.Position);
                var r = camRight * s; var u = camUp * s;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(center - r + u, 0, 0);
                Vertex(center - r - u, 0, 1);
                Vertex(center + r - u, 1, 1);
                Vertex(center + r + u, 1, 0);
                total++;
                if (total % 1000 == 0) { Rlgl.End(); Rlgl.DrawRenderBatchActive(); Rlgl.SetTexture(_dot.Id); Rlgl.Begin(DrawMode.Quads); }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return total;
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
