using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>The renderer's rules that hold without a window: culling, the mirror into the drawing frame, particles.</summary>
public sealed class SceneDrawingRulesTests : IDisposable
{
    private readonly Engine.Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0, 0, 10, 1, true)]      // straight ahead
    [InlineData(0, 0, -10, 1, false)]    // behind
    [InlineData(0, 0, -1.5f, 2, true)]   // behind but big enough to reach into view
    [InlineData(0, 0, 120, 1, false)]    // past the draw distance
    [InlineData(0, 0, 100.5f, 1, true)]  // reaches back inside it
    [InlineData(30, 0, 10, 1, false)]    // far off to the right
    [InlineData(10, 0, 10, 1, true)]     // inside the wide horizontal view
    [InlineData(0, 12, 10, 1, false)]    // above the narrower vertical view
    public void Frustum_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool seen)
    {
        // Looking along +Z, 60° vertical field, 16:9, 100 m draw distance.
        var f = new Frustum(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60, 16 / 9f, 100);
        Assert.Equal(seen, f.Sees(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(10, 1, 25, false)]     // near
    [InlineData(40, 1, 25, true)]      // wholly beyond the detail distance
    [InlineData(40, 20, 25, false)]    // a big cell whose near side is still close
    [InlineData(25.5f, 0.5f, 25, false)] // touching the limit
    [InlineData(5, 1, 0, true)]        // a detail distance of 0 draws everything coarse
    public void The_coarse_version_is_drawn_only_where_all_of_a_thing_is_beyond_the_detail_distance(float distance, float radius, float detail, bool far)
        => Assert.Equal(far, DrawItem.IsFar(distance, radius, detail));

    [Fact]
    public void Each_quality_level_draws_detail_nearer_the_lower_it_is()
    {
        var levels = RenderQuality.Standard;
        for (var i = 1; i < levels.Count; i++) Assert.True(levels[i].DetailDistance > levels[i - 1].DetailDistance);
    }

    [Fact]
    public void Drawing_frame_mirrors_x_so_right_stays_right()
    {
        // A point one metre to the right of an object at (5, 0, 0) turned 90° (facing +X: its right is −Z).
        var world = Matrix4x4.CreateFromQuaternion(MathUtil.Yaw(90)) * Matrix4x4.CreateTranslation(5, 0, 0);
        var model = Matrix4x4.Transpose(SceneRenderer.DrawMatrix(world));
        var drawn = Vector3.Transform(Vector3.UnitX, model);
        Assert.True(Vector3.Distance(SceneRenderer.ToDrawSpace(new Vector3(5, 0, -1)), drawn) < 1e-4f, $"got {drawn}");
        Assert.Equal(new Vector3(-2, 3, 4), SceneRenderer.ToDrawSpace(new Vector3(2, 3, 4)));
    }

    [Theory]
    [InlineData(0, 0.6f)]
    [InlineData(1, 0.8f)]
    [InlineData(2, 1f)]
    public void Lower_quality_draws_less_far(int quality, float factor) => Assert.Equal(factor, new RenderSettings { QualityLevel = quality }.Quality.DrawDistanceFactor);

    private ParticleEffect Effect(ParticleStyle style, float rate = 40, float life = 1)
    {
        var fx = new GameObject("fx").AddComponent<ParticleEffect>(p => { p.Style = style; p.Rate = rate; p.Lifetime = life; p.PlayOnAwake = false; });
        return fx;
    }

    [Fact]
    public void A_stream_emits_at_its_rate_and_its_particles_die_out_after_stopping()
    {
        var fx = Effect(ParticleStyle.Dust, rate: 40, life: 1);
        fx.Play();
        var em = new ParticleEmitter(1);
        for (var i = 0; i < 30; i++) em.Step(fx, Vector3.Zero, fx.IsPlaying, 1 / 60f);   // half a second
        Assert.InRange(em.Particles.Count, 19, 20);
        fx.Stop();
        em.Step(fx, Vector3.Zero, fx.IsPlaying, 1 / 60f);
        var after = em.Particles.Count;
        Assert.InRange(after, 19, 20);                  // no new ones; the old ones live on
        for (var i = 0; i < 60 * 2; i++) em.Step(fx, Vector3.Zero, fx.IsPlaying, 1 / 60f);
        Assert.Empty(em.Particles);
        Assert.All(new[] { 0.01f, 0.5f, 0.99f }, t =>
        {
            var p = new Particle { Age = t, Life = 1, Size = 1, Color = Color.White };
            Assert.InRange(ParticleEmitter.Alpha(p), 0f, 1f);
        });
    }

    [Fact]
    public void Fireworks_burst_once_per_play_and_the_count_is_capped()
    {
        var fx = Effect(ParticleStyle.Firework, rate: 40, life: 5);
        var em = new ParticleEmitter(2);
        em.Step(fx, Vector3.Zero, false, 1 / 60f);
        Assert.Empty(em.Particles);
        fx.Play();
        em.Step(fx, Vector3.Zero, true, 1 / 60f);
        var burst = em.Particles.Count;
        Assert.True(burst >= 24, $"a burst of {burst}");
        em.Step(fx, Vector3.Zero, true, 1 / 60f);
        Assert.Equal(burst, em.Particles.Count);        // no second burst without a new Play
        fx.Play();
        em.Step(fx, Vector3.Zero, true, 1 / 60f);
        Assert.Equal(burst * 2, em.Particles.Count);

        var hose = Effect(ParticleStyle.Spray, rate: 100000, life: 10);
        hose.Play();
        var em2 = new ParticleEmitter(3);
        em2.Step(hose, Vector3.Zero, true, 0.1f);
        Assert.Equal(ParticleEmitter.MaxParticles, em2.Particles.Count);
    }
    [Fact]
    public void Renderers_join_the_merged_scenery_a_budget_a_frame_until_all_have_joined_and_leave_when_they_move()
    {
        // A field of 900 tiles of 156 triangles, all first seen in the same frame (a level's first drawn frame).
        // What has not moved since it was first seen joins, at most a frame's budget of triangles a frame.
        var tiles = Enumerable.Range(0, 900).Select(i => new GameObject($"Tile{i}").AddComponent<MeshRenderer>()).ToList();
        var big = new GameObject("Big").AddComponent<MeshRenderer>(); // one renderer larger than a frame's whole budget
        const int tileTriangles = 156, bigTriangles = StaticBatches.JoinTrianglesPerFrame * 2;
        var batches = new StaticBatches(new MeshCache());
        var joined = new HashSet<MeshRenderer>();
        var joinedInFrame = new List<int>();
        long frame = 0;
        for (; frame < 200 && joined.Count < tiles.Count + 1; frame++)
        {
            batches.BeginFrame();
            var triangles = 0;
            foreach (var r in tiles.Append(big))
            {
                var size = r == big ? bigTriangles : tileTriangles;
                if (!batches.Settled(r, frame, size)) continue;
                if (joined.Add(r)) triangles += size;
            }
            joinedInFrame.Add(triangles);
        }
        Assert.Equal(tiles.Count + 1, joined.Count); // everything joins in the end
        // Things seen for the first time join once they have stood still a few frames, not the full settling time.
        Assert.All(joinedInFrame.Take(StaticBatches.FirstSightFrames), t => Assert.Equal(0, t));
        Assert.True(joinedInFrame[StaticBatches.FirstSightFrames] > 0);
        Assert.Contains(bigTriangles, joinedInFrame); // the big one joined, in a frame of its own
        Assert.All(joinedInFrame.Where(t => t != bigTriangles), t => Assert.InRange(t, 0, StaticBatches.JoinTrianglesPerFrame));
        Assert.True(joinedInFrame.Count(t => t > 0) >= tiles.Count * tileTriangles / StaticBatches.JoinTrianglesPerFrame);

        // A tile that moves is drawn on its own again at once, and joins again once it has stood still.
        var moved = tiles[17];
        moved.Transform.Position += Vector3.UnitX;
        var back = -1L;
        for (var f = frame; f < frame + 100; f++)
        {
            batches.BeginFrame();
            var settled = batches.Settled(moved, f, tileTriangles);
            if (f == frame) Assert.False(settled);
            if (settled) { back = f; break; }
        }
        Assert.Equal(frame + StaticBatches.SettleFrames, back);
    }
}
