/*
 * Drives a whole engine one step at a time and checks what its physics reports: trigger and
 * collision callbacks, ray hits, hinges, and the syncing of transforms with bodies. StaticBox
 * makes fixed colliders and Mover makes a body, both in the engine held by _engine; the tests step
 * it and then read positions or the events that Log components wrote down. xUnit builds a new
 * instance of the class for each test case, so no world is shared between cases. Colliders here
 * are boxes centred on their objects, so contact distances follow from half sizes: a Mover reaches
 * 0.5 m ahead of its centre.
 */
using System.Numerics;

namespace Furrow.Engine.Tests.Physics;

public sealed class PhysicsWorldTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>Writes down every physics callback it gets, as "enter:Tag", "exit:Tag", "hit:Tag".</summary>
    private sealed class Log : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Hooks let a test change the body from inside the callback itself. They run after the
        /// event is written down, so the list is complete even if the hook alters the world.
        /// </summary>
        public Action<Collider>? OnEnter;
        public Action<Collision>? OnHit;
        protected internal override void OnTriggerEnter(Collider other) { Events.Add("enter:" + other.Tag); OnEnter?.Invoke(other); }
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Tag);
        protected internal override void OnCollisionEnter(Collision c) { Events.Add("hit:" + c.Tag); OnHit?.Invoke(c); }
    }

    /// <summary>
    /// There is no Rigidbody here, which is what makes the box static. Size is the full extent, so
    /// a box at z = 10 with depth 4 covers z = 8 to 12.
    /// </summary>
    private static GameObject StaticBox(string name, Vector3 at, Vector3 size, bool trigger, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return go;
    }

    /// <summary>A body whose collider sits on a child, so delivery to the body's object is exercised.</summary>
    private static (Rigidbody Body, Log RootLog, Log ChildLog) Mover(Vector3 at, bool kinematic, string tag = "Player")
    {
        var root = new GameObject("Mover") { Tag = tag };
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>(r => { r.IsKinematic = kinematic; r.Mass = 500; });
        var rootLog = root.AddComponent<Log>();
        var child = new GameObject("Shape", root.Transform) { Tag = tag };
        child.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 1));
        // Both the body's object and the collider's own object get a Log, so a test can tell
        // whether an event reached one, the other or both.
        var childLog = child.AddComponent<Log>();
        return (rb, rootLog, childLog);
    }

    [Theory]
    [InlineData(false)] // dynamic, moved by its velocity
    [InlineData(true)]  // kinematic, moved by game code through its transform
    public void A_moving_body_enters_and_leaves_a_static_trigger_once(bool kinematic)
    {
        // The zone covers z = 8 to 12, so the mover's unit box overlaps it while its centre is
        // between about 7.5 and 12.5.
        var zone = StaticBox("Zone", new Vector3(0, 0, 10), new Vector3(4, 1, 4), trigger: true, tag: "Finish");
        var zoneLog = zone.AddComponent<Log>();
        var (rb, rootLog, childLog) = Mover(Vector3.Zero, kinematic);
        _engine.Step(1 / 60f);
        if (!kinematic) rb.Velocity = new Vector3(0, 0, 5);

        // 300 steps at 5 m/s make about 25 m, well beyond the far edge. The kinematic case covers
        // the same distance in moves of 5/60 m before each step.
        for (var i = 0; i < 60 * 5; i++)
        {
            if (kinematic) rb.Transform.Position += new Vector3(0, 0, 5f / 60f);
            _engine.Step(1 / 60f);
        }

        Assert.True(rb.Position.Z > 15, $"the body should have passed the zone, at {rb.Position.Z}");
        // The whole list is compared, so a repeated enter, a missing exit or a wrong order fails.
        // Each side must see the tag of the other.
        Assert.Equal(new[] { "enter:Finish", "exit:Finish" }, rootLog.Events);
        Assert.Equal(new[] { "enter:Finish", "exit:Finish" }, childLog.Events);
        Assert.Equal(new[] { "enter:Player", "exit:Player" }, zoneLog.Events);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void An_overlapping_trigger_that_goes_away_sends_one_exit(string how)
    {
        var zone = StaticBox("Zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true, tag: "Water");
        var (_, rootLog, _) = Mover(Vector3.Zero, kinematic: true);
        _engine.Run(3);
        // Three steps of overlap must still give a single enter, not one per step.
        Assert.Equal(new[] { "enter:Water" }, rootLog.Events);

        switch (how)
        {
            case "disable": zone.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate": zone.SetActive(false); break;
            default: GameObject.Destroy(zone); break;
        }
        // The mover has not moved, so the exit can only come from the zone going away.
        _engine.Run(5);
        Assert.Equal(new[] { "enter:Water", "exit:Water" }, rootLog.Events);

        // A destroyed zone cannot be switched on again, so the return of the trigger is checked
        // for the other two cases only.
        if (how == "destroy") return;
        if (how == "disable") zone.GetComponent<BoxCollider>()!.Enabled = true; else zone.SetActive(true);
        _engine.Run(3);
        // Coming back while still overlapping counts as a new entry, so the old pair must not be
        // remembered as already inside.
        Assert.Equal(new[] { "enter:Water", "exit:Water", "enter:Water" }, rootLog.Events);
    }

    [Fact]
    public void Driving_into_a_solid_reports_one_collision_with_the_other_tag_on_both_sides()
    {
        // The near face is at z = 4.5, so the mover's centre should come to rest near z = 4.
        var wall = StaticBox("Barrier", new Vector3(0, 0, 5), new Vector3(6, 1, 1), trigger: false, tag: "BarierHit");
        var wallLog = wall.AddComponent<Log>();
        var (rb, rootLog, _) = Mover(Vector3.Zero, kinematic: false);
        _engine.Step(1 / 60f);

        for (var i = 0; i < 120; i++)
        {
            // 20000 on a mass of 500 is 40 m/s², which covers the 4 m to the wall in roughly half
            // a second. The remaining steps press against it, and that lasting contact must not
            // report further hits.
            rb.AddForce(new Vector3(0, 0, 20000)); // keep pushing against it
            _engine.Step(1 / 60f);
        }

        Assert.Equal(new[] { "hit:BarierHit" }, rootLog.Events);
        Assert.Equal(new[] { "hit:Player" }, wallLog.Events);
        Assert.InRange(rb.Position.Z, 3.8f, 4.1f); // stopped in front of the wall's face at z = 4.5
    }

    [Theory]
    [InlineData(4f, 8f, true, "Sensor", 3f)]   // sensor nearer: it is the hit
    [InlineData(4f, 8f, false, "Solid", 7f)]   // triggers left out: the solid behind
    [InlineData(8f, 4f, true, "Solid", 3f)]    // solid nearer
    public void A_ray_returns_the_nearest_collider(float sensorZ, float solidZ, bool triggers, string expected, float distance)
    {
        // Each box is 2 deep, so its near face lies 1 before its centre: a sensor at z = 4 is hit
        // at distance 3, a solid at z = 8 at distance 7.
        StaticBox("Sensor", new Vector3(0, 0, sensorZ), new Vector3(2, 1, 2), trigger: true);
        StaticBox("Solid", new Vector3(0, 0, solidZ), new Vector3(2, 1, 2), trigger: false);
        // Far gives the ray a second solid behind the expected one. Beside is nearer along z but
        // covers x = 4 to 6, so the ray at x = 0 must miss it.
        StaticBox("Far", new Vector3(0, 0, 30), new Vector3(2, 1, 2), trigger: false);
        StaticBox("Beside", new Vector3(5, 0, 2), new Vector3(2, 1, 2), trigger: false);

        // The ray runs at y = 1 while the boxes end at y = 0.5, and it must still hit: height
        // plays no part in the test. The hit point keeps the height of the ray.
        Assert.True(_engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50, out var hit, triggers));
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(new Vector3(0, 1, distance), hit.Point, new Vector3Comparer(0.01f));
        // Nothing stands on the −Z side, so a hit here would mean the ray also looks behind its
        // origin.
        Assert.False(Furrow.Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 50, out _));
    }

    [Fact]
    public void A_ray_skips_disabled_colliders_and_stops_at_its_length()
    {
        var near = StaticBox("Near", new Vector3(0, 0, 3), new Vector3(2, 1, 2), trigger: false);
        StaticBox("Tile", new Vector3(0, 0, 6), new Vector3(2, 1, 2), trigger: true, tag: "LandTrigger");
        near.GetComponent<BoxCollider>()!.Enabled = false;

        // The direction slopes down and is not of unit length, yet the tile must be found. The
        // tile is a trigger, so this also shows that triggers count when the argument is left out.
        Assert.True(Furrow.Engine.Physics.Physics.Raycast(Vector3.Zero, new Vector3(0, -0.5f, 2), 10, out var hit));
        Assert.Equal("LandTrigger", hit.GameObject.Tag);
        // The tile's face is at z = 5, just beyond a length of 4.9. The disabled box begins at z =
        // 2 and would be hit if it still counted.
        Assert.False(Furrow.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4.9f, out _));
    }

    [Fact]
    public void Switching_to_kinematic_inside_callbacks_is_applied_and_stops_the_body()
    {
        StaticBox("Water", new Vector3(0, 0, 4), new Vector3(4, 1, 2), trigger: true, tag: "Water");
        var wall = StaticBox("Wall", new Vector3(10, 0, 0), new Vector3(1, 1, 6), trigger: false, tag: "BarierHit");
        var (a, aLog, _) = Mover(Vector3.Zero, kinematic: false);
        // The switch happens while the engine is delivering the callback, so it must neither raise
        // an error nor get lost.
        aLog.OnEnter = _ => a.IsKinematic = true;
        var (b, bLog, _) = Mover(new Vector3(6, 0, 0), kinematic: false);
        bLog.OnHit = _ => b.IsKinematic = true;
        _engine.Step(1 / 60f);
        a.Velocity = new Vector3(0, 0, 6);
        b.Velocity = new Vector3(6, 0, 0);

        // At 6 m/s the first body meets the water at about z = 2.5 and the second meets the wall
        // at about x = 9, each within half a second. Without the switch the first would travel
        // about 12 m.
        _engine.RunSeconds(2);

        Assert.Empty(_engine.Errors);
        Assert.True(a.IsKinematic && b.IsKinematic);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
        // The resting places are kept so that another second of stepping can show that neither
        // body creeps on.
        var (az, bx) = (a.Position.Z, b.Position.X);
        Assert.InRange(az, 2.4f, 3.6f); // stopped where it met the water
        _engine.RunSeconds(1);
        Assert.Equal(az, a.Position.Z, 4);
        Assert.Equal(bx, b.Position.X, 4);
        Assert.Equal(a.Position.Z, a.Transform.Position.Z, 4);
        _ = wall;
    }

    [Fact]
    public void A_teleported_transform_moves_its_body_and_the_transform_follows_the_body()
    {
        var marker = new GameObject("Marker");
        marker.Transform.SetPositionAndRotation(new Vector3(20, 0.5f, -5), MathUtil.Yaw(90));
        var (rb, _, _) = Mover(Vector3.Zero, kinematic: false);
        // One step at the origin comes first, so the copied placement is a jump of a body already
        // in the world and not its starting place.
        _engine.Step(1 / 60f);

        rb.Transform.CopyPlacement(marker.Transform);
        _engine.Step(1 / 60f);
        Assert.Equal(20, rb.Position.X, 3);
        Assert.Equal(90, rb.Yaw, 2);

        rb.Velocity = rb.Forward * 3; // heading 90: along +X
        _engine.RunSeconds(1);
        // 3 m/s for one second from x = 20 gives about 23; the range leaves room for a little loss
        // of speed.
        Assert.InRange(rb.Transform.Position.X, 22.5f, 23.1f);
        Assert.Equal(-5, rb.Transform.Position.Z, 2);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 4); // height is left alone
        Assert.Equal(90, rb.Transform.Yaw, 1);
    }

    [Fact]
    public void A_hinge_connected_at_run_time_tows_the_other_body_and_frees_it_again()
    {
        var (tractor, _, _) = Mover(Vector3.Zero, kinematic: false);
        var (trailer, _, _) = Mover(new Vector3(0, 0, -3), kinematic: false);
        // The anchors meet at the start: −3 + 1.5 on the trailer and 0 − 1.5 on the tractor are
        // both z = −1.5. The joint therefore has no gap to pull shut when it is connected.
        var hinge = trailer.GameObject.AddComponent<HingeJoint>(h =>
        {
            h.Anchor = new Vector3(0, 0, 1.5f);
            h.ConnectedAnchor = new Vector3(0, 0, -1.5f);
            h.UseLimits = true;
        });
        _engine.Step(1 / 60f);
        Assert.False(hinge.IsConnected);

        hinge.ConnectedBody = tractor;
        // Setting ConnectedBody must make the joint active at once, before any step.
        Assert.True(hinge.IsActive);
        // The speed is set again before each step, so the load of the trailer cannot slow the
        // tractor down.
        for (var i = 0; i < 120; i++) { tractor.Velocity = new Vector3(0, 0, 4); _engine.Step(1 / 60f); }
        // The two anchor offsets of 1.5 add up to the 3 m that the hinge must hold while towing.
        Assert.InRange(tractor.Position.Z - trailer.Position.Z, 2.9f, 3.1f);
        Assert.InRange(trailer.Velocity.Z, 3.5f, 4.5f);

        hinge.Disconnect();
        Assert.False(hinge.IsActive);
        trailer.Velocity = Vector3.Zero;
        _engine.RunSeconds(1);
        // The tractor rolls on at about 4 m/s from a gap of 3 while the trailer stands, so the gap
        // passes 5 within the second unless the joint still pulls.
        Assert.True(tractor.Position.Z - trailer.Position.Z > 5);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal although their bits differ, so they must
        /// share a hash code; a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The trigger test keeps each collider's support shape instead of asking the library to make two for
    /// every test; its answer must stay the library's for any placing of the two shapes, and a collider
    /// that is resized must be tested with its new shape, not the kept one.
    /// </summary>
    [Fact]
    public void The_kept_trigger_shapes_answer_as_the_library_does_and_follow_a_resize()
    {
        var zone = StaticBox("Zone", Vector3.Zero, new Vector3(4, 1, 2), trigger: true);
        var (rb, _, _) = Mover(new Vector3(30, 0, 0), kinematic: true);
        _engine.Step(1 / 60f);
        var a = zone.GetComponent<BoxCollider>()!;
        var b = rb.GetComponentInChildren<BoxCollider>()!;
        // A fixed seed repeats the same placings on each run, so a failure can be reproduced.
        var rng = new Random(3);
        var overlapping = 0;
        // Placings are passed in directly, so where the objects stand in the world does not
        // matter. Both calls share rng and overlapping: the second continues with new placings and
        // adds to the same count.
        void Compare(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var at = new nkast.Aether.Physics2D.Common.Transform(new nkast.Aether.Physics2D.Common.Vector2((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * Math.PI * 2));
                var bt = new nkast.Aether.Physics2D.Common.Transform(new nkast.Aether.Physics2D.Common.Vector2((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4), (float)(rng.NextDouble() * Math.PI * 2));
                // Fixture is read anew for each placing, so after a resize the library's answer
                // comes from the collider's current shape.
                var expected = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Fixture!.Shape, 0, b.Fixture!.Shape, 0, ref at, ref bt);
                Assert.Equal(expected, Furrow.Engine.Physics.TriggerOverlaps.Overlap(a, a.Fixture, at, b, b.Fixture, bt));
                if (expected) overlapping++;
            }
        }
        Compare(3000);
        // From 4 by 2 to 0.5 by 9 is a large change, so a shape kept from before would give wrong
        // answers for many placings. The step comes before the second comparison.
        a.Size = new Vector3(0.5f, 1, 9);
        _engine.Step(1 / 60f);
        Compare(3000);
        Assert.InRange(overlapping, 1000, 5000); // both answers are common, so the comparison means something
    }
}
