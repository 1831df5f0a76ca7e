using System.Numerics;
using Furrow.Engine.Rendering;

namespace Furrow.Engine.Tests.Rendering;

public sealed class SightLinesTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>Drawn scenery: one static renderer with the given parts, at a place and heading.</summary>
    private GameObject Scenery(string name, Vector3 at, float yaw, params MeshPart[] parts)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.Yaw(yaw);
        var mesh = new Mesh(name);
        foreach (var p in parts) mesh.Add(p);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.IsStatic = true; });
        _engine.Step(1 / 60f);
        return go;
    }

    private static MeshPart Box(Vector3 centre, Vector3 size) => new(Shape.Box, centre, size, Color.White);

    [Fact]
    public void A_wall_a_hill_and_a_roof_block_a_line_and_a_line_past_them_or_over_them_is_clear()
    {
        var sight = _engine.SightLines;
        Scenery("Wall", new Vector3(0, 0, 5), 0, Box(new Vector3(0, 1.5f, 0), new Vector3(6, 3, 0.3f)));
        Scenery("Hill", new Vector3(40, 0, 0), 0, new MeshPart(Shape.Sphere, new Vector3(0, -2, 0), new Vector3(20, 12, 20), Color.White));
        // A roof slope: full height at −Z, down to its eave at +Z; its high side is at 4 m, its eave at 2 m.
        Scenery("Roof", new Vector3(-30, 0, 0), 0, new MeshPart(Shape.Wedge, new Vector3(0, 3, 0), new Vector3(8, 2, 8), Quaternion.Identity, Color.White));

        var hit = sight.FirstHit(new Vector3(0, 1, 10), new Vector3(0, 1, 0));
        Assert.NotNull(hit);
        Assert.InRange(hit!.Value, 0.48f, 0.5f); // the wall's far face, 4.85 m of 10
        Assert.True(sight.IsClear(new Vector3(0, 4, 10), new Vector3(0, 4, 0)));   // over it
        Assert.True(sight.IsClear(new Vector3(5, 1, 10), new Vector3(5, 1, 0)));   // beside it
        Assert.False(sight.IsClear(new Vector3(40, 1, -20), new Vector3(40, 1, 20))); // through the hill
        Assert.True(sight.IsClear(new Vector3(40, 6, -20), new Vector3(40, 6, 20)));  // above its top (4 m)
        Assert.False(sight.IsClear(new Vector3(-30, 3.8f, -10), new Vector3(-30, 3.8f, 10))); // through the high side
        Assert.True(sight.IsClear(new Vector3(-34.5f, 2.2f, 3.9f), new Vector3(-25.5f, 2.2f, 3.9f))); // along the low eave, above the slope
        Assert.Contains("box of 6.0×3.0×0.3 m", sight.Describe(new Vector3(0, 1, 10), new Vector3(0, 1, 0)));
    }

    [Fact]
    public void A_post_blocks_only_close_to_the_lens_and_a_lens_inside_scenery_is_blocked_but_a_target_inside_it_is_seen()
    {
        var sight = _engine.SightLines;
        Scenery("Post", new Vector3(0, 0, 0), 0, Box(new Vector3(0, 2, 0), new Vector3(0.3f, 4, 0.3f)));
        Assert.True(sight.IsClear(new Vector3(0, 1, -10), new Vector3(0, 1, 2)));  // 10 m away from the lens: a post hides little
        Assert.False(sight.IsClear(new Vector3(0, 1, -1.5f), new Vector3(0, 1, 10))); // right in front of it: it fills the view
        // For a view that holds still on its subject the post counts wherever it stands, but only on the line.
        Assert.NotNull(sight.FirstHitWithPosts(new Vector3(0, 1, -10), new Vector3(0, 1, 2)));
        Assert.Null(sight.FirstHitWithPosts(new Vector3(1, 1, -10), new Vector3(1, 1, 2)));

        Scenery("Shed", new Vector3(20, 0, 0), 0, Box(new Vector3(0, 2, 0), new Vector3(8, 4, 8)));
        Assert.Equal(0f, sight.FirstHit(new Vector3(20, 1, 0), new Vector3(20, 1, 20)));  // a lens in the shed sees its walls
        Assert.True(sight.IsClear(new Vector3(20, 1, 20), new Vector3(20, 1, 0)));       // a tractor in the shed is looked at from outside

        // Small things never block.
        Scenery("Stone", new Vector3(60, 0, 0), 0, Box(new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.4f, 0.4f)));
        Assert.True(sight.IsClear(new Vector3(60, 0.2f, -1), new Vector3(60, 0.2f, 5)));
    }

    [Fact]
    public void Vehicles_and_moving_things_never_block_and_scenery_switched_off_or_destroyed_leaves_the_file()
    {
        var sight = _engine.SightLines;
        var trailer = new GameObject("Trailer");
        trailer.AddComponent<Rigidbody>();
        var bed = new GameObject("Bed", trailer.Transform);
        bed.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh("bed").Box(new Vector3(0, 1, 0), new Vector3(3, 2, 5), Color.White); r.IsStatic = true; });
        var walker = new GameObject("Walker");
        walker.AddComponent<MeshRenderer>(r => r.Mesh = new Mesh("walker").Box(new Vector3(0, 1, 10), new Vector3(3, 2, 3), Color.White));
        _engine.Step(1 / 60f);
        Assert.True(sight.IsClear(new Vector3(0, 1, -10), new Vector3(0, 1, 20)));

        var wall = Scenery("Wall", new Vector3(0, 0, 5), 0, Box(new Vector3(0, 1.5f, 0), new Vector3(6, 3, 0.3f)));
        Assert.False(sight.IsClear(new Vector3(0, 1, -10), new Vector3(0, 1, 20)));
        wall.SetActive(false);
        Assert.True(sight.IsClear(new Vector3(0, 1, -10), new Vector3(0, 1, 20)));
        wall.SetActive(true);
        Assert.False(sight.IsClear(new Vector3(0, 1, -10), new Vector3(0, 1, 20)));
        GameObject.Destroy(wall);
        _engine.Step(1 / 60f);
        Assert.True(sight.IsClear(new Vector3(0, 1, -10), new Vector3(0, 1, 20)));
        Assert.Equal(0, sight.SolidCount);
    }

    [Fact]
    public void A_view_with_a_wall_right_beside_the_lens_is_not_clear_though_the_line_of_sight_is()
    {
        var sight = _engine.SightLines;
        Scenery("Pillar", new Vector3(1.2f, 0, 0), 0, Box(new Vector3(0, 2, 0), new Vector3(1, 4, 1)));
        var eye = new Vector3(0, 2, -1);
        var target = new Vector3(-1, 1.5f, 12);
        Assert.True(sight.IsClear(eye, target));
        Assert.False(sight.IsViewClear(eye, target));
        Assert.True(sight.IsViewClear(eye + new Vector3(-4, 0, 0), target));
    }

    [Fact]
    public void A_lens_that_stands_still_sees_scenery_switched_on_and_off_in_front_of_it()
    {
        // The same question asked frame after frame, while the world changes in between.
        var sight = _engine.SightLines;
        var eye = new Vector3(0, 2, -8);
        var target = new Vector3(0, 1.5f, 6);
        Assert.True(sight.IsViewClear(eye, target));
        var wall = Scenery("Wall", new Vector3(0, 0, 0), 0, Box(new Vector3(0, 1.5f, 0), new Vector3(6, 3, 0.3f)));
        Assert.False(sight.IsViewClear(eye, target));
        wall.SetActive(false);
        Assert.True(sight.IsViewClear(eye, target));
        wall.SetActive(true);
        Assert.False(sight.IsViewClear(eye, target));
        // A longer reach for the short rays is a different question too.
        Scenery("Pillar", new Vector3(-4.66f, 0, -3.47f), 0, Box(new Vector3(0, 2, 0), new Vector3(1, 4, 1)));
        wall.SetActive(false);
        Assert.True(sight.IsViewClear(eye, target));
        sight.ViewReach = 8;
        Assert.False(sight.IsViewClear(eye, target));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(8f)]
    public void A_view_check_answers_as_its_lines_tested_one_by_one_do_in_a_cluttered_yard(float viewReach)
    {
        // Parts of every shape and size, posts among them, strewn over a yard; lenses in among them.
        var sight = _engine.SightLines;
        sight.ViewReach = viewReach;
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var shapes = new[] { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Cone, Shape.Wedge };
        for (var i = 0; i < 150; i++)
        {
            var post = i % 6 == 0;
            var size = post ? new Vector3(R(0.1f, 0.4f), R(2, 4), R(0.1f, 0.4f)) : new Vector3(R(0.3f, 4), R(0.3f, 4), R(0.3f, 4));
            var part = new MeshPart(shapes[i % shapes.Length], new Vector3(0, size.Y / 2, 0), size, Quaternion.CreateFromYawPitchRoll(R(0, 3), R(-0.3f, 0.3f), 0), Color.White);
            Scenery("Part" + i, new Vector3(R(-25, 25), 0, R(-25, 25)), R(0, 360), part);
        }

        Span<Vector3> ends = stackalloc Vector3[SightLines.ShortRayCount];
        int clear = 0, blockedBesideOnly = 0;
        for (var i = 0; i < 5000; i++)
        {
            var eye = new Vector3(R(-25, 25), R(0.5f, 5), R(-25, 25));
            var target = eye + new Vector3(R(-12, 12), R(-3, 1), R(-12, 12));
            var expected = sight.IsClear(eye, target);
            if (expected && SightLines.ShortRays(eye, target, viewReach, ends) is not null)
                foreach (var end in ends)
                    if (!sight.IsClear(eye, end)) { expected = false; blockedBesideOnly++; break; }
            Assert.True(expected == sight.IsViewClear(eye, target), $"view from {eye} to {target}: expected clear {expected}");
            if (expected) clear++;
        }
        // Both answers came up, and views blocked only beside the line of sight too.
        Assert.InRange(clear, 250, 4750);
        Assert.True(blockedBesideOnly > 100, $"{blockedBesideOnly} views were blocked only beside the line of sight");
    }
}
