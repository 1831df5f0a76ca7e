/*
 * Checks the gliding, cut-scene camera and walker movement on bare marker objects, with no game
 * scene loaded. Each test builds its objects, moves time on by calling Glide.Step or stepping the
 * engine with a chosen frame length, and compares the result with a value worked out by hand. The
 * objects need the engine that the field creates first, and Dispose ends it after each test.
 */
namespace Furrow.Game.Tests.Level;

using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Level;
using Xunit;

public sealed class MovementTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
    public void Dispose() => _engine.Dispose();

    private static Transform Marker(string name, Vector3 at, float yaw = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = MathUtil.Yaw(yaw);
        return go.Transform;
    }

    [Fact]
    public void A_glide_step_at_speed_two_covers_four_percent_and_turns_as_far()
    {
        var mover = Marker("mover", Vector3.Zero);
        var target = Marker("target", new Vector3(100, 0, 0), 90);
        // The share covered is speed times frame time, 2 × 0.02 = 0.04, so 100 units give 4 and
        // the 90 degree turn gives 3.6.
        Glide.Step(mover, target, 2f, 0.02f);
        Assert.Equal(4f, mover.Position.X, 3);
        var expected = Quaternion.Slerp(Quaternion.Identity, MathUtil.Yaw(90), 0.04f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, mover.Rotation)) > 0.99999f);
        // Never past the target, however long the step.
        Glide.Step(mover, target, 2f, 5f);
        Assert.Equal(target.Position, mover.Position);
    }

    [Fact]
    public void The_cut_scene_camera_jumps_back_to_its_start_each_time_it_is_shown()
    {
        var start = Marker("start", new Vector3(0, 5, 0));
        var target = Marker("target", new Vector3(50, 5, 0));
        var cam = new GameObject("cam");
        cam.AddComponent<KDCameraMovement>(m => { m.KDStartPosition = start; m.KDTarget = target; });
        _engine.Step(0.02f);
        // One 0.02 s step covers 0.04 of the 50 units between start and target, so X is 2.
        Assert.Equal(0.04f * 50, cam.Transform.Position.X, 3);
        _engine.Run(20, 0.02f);
        // No step runs between switching the camera on and the check, so the jump back has to
        // happen in the activation itself.
        cam.SetActive(false);
        cam.SetActive(true);
        Assert.Equal(start.Position, cam.Transform.Position);
    }

    private KDDriverWalk Walker(Vector3 at, params Vector3[] path)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        var points = path.Select((p, i) => Marker("p" + i, p)).ToArray();
        return go.AddComponent<KDDriverWalk>(w => w.KDDriverPath = points);
    }

    [Fact]
    public void The_walker_walks_at_0_8_and_advances_only_when_it_began_the_frame_on_its_waypoint()
    {
        var w = Walker(Vector3.Zero, new Vector3(0, 0, 0.05f), new Vector3(0, 0, 10));
        _engine.Step(0.1f); // starts (speed 0.8), then its first frame
        Assert.Equal(0.8f, w.speed);
        // Began 0.05 from waypoint 0 (< 0.1): it steps onto it and moves on to waypoint 1 in the same frame.
        Assert.Equal(new Vector3(0, 0, 0.05f), w.Transform.Position);
        Assert.Equal(1, w.currentPoint);
        _engine.Step(0.1f);
        // Now 9.95 from waypoint 1, it only walks: 0.8 × 0.1 s adds 0.08 to the 0.05 it stood at.
        Assert.Equal(0.05f + 0.08f, w.Transform.Position.Z, 4);
        Assert.Equal(1, w.currentPoint);
    }

    [Fact]
    public void A_walker_exactly_on_its_waypoint_advances_and_one_past_the_last_stands_still()
    {
        var w = Walker(new Vector3(1, 0, 1), new Vector3(1, 0, 1));
        _engine.Step(0.05f);
        // The path has one point, so 1 is an index past its end; the ten further frames must
        // neither use it nor move the walker.
        Assert.Equal(1, w.currentPoint);
        var at = w.Transform.Position;
        _engine.Run(10, 0.05f);
        Assert.Equal(at, w.Transform.Position);
        Assert.Equal(1, w.currentPoint);
    }

    [Fact]
    public void The_walker_turns_towards_its_waypoint_by_twice_the_frame_time()
    {
        var w = Walker(Vector3.Zero, new Vector3(10, 0, 0));
        _engine.Step(0.05f);
        // Twice the 0.05 s frame gives a turn share of 0.1 from the starting rotation.
        var expected = Quaternion.Slerp(Quaternion.Identity, MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY), 0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, w.Transform.Rotation)) > 0.9999f);
        // targetPoint is an offset, not a place, and it is measured from where the walker stands
        // after this frame's move.
        Assert.Equal(new Vector3(10, 0, 0) - w.Transform.Position, w.targetPoint);
    }
}
