/*
 * Drives a tractor into single obstacles of level 6 and checks what each one does to the tractor's
 * speed, to the hit allowance and to its own pose. DriveInto does the shared part: it goes through
 * the start sequence, puts the target ahead of the tractor and holds the Up key. The last test
 * spells that part out itself, because it has to stop at the moment of the knock and not after a
 * fixed time. Each test owns its PlayFixture and disposes it at the end.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Tests.Level;
using Furrow.Game.World;
using Xunit;

namespace Furrow.Game.Tests.World;

/// <summary>
/// Light obstacles of the courses — traffic cones, small signs — are knocked aside and fall over when the
/// tractor runs into them; they still count as a barrier hit where the rules say so. Barriers stay solid.
/// </summary>
public sealed class LightObstacleTests
{
    /// <summary>The first object of that name in the level's obstacles.</summary>
    private static GameObject Find(PlayFixture f, string name)
        => f.Gm.KDGameLevels[f.Gm.KDCurrentLevel - 1].Transform.GetComponentsInChildren<Transform>(includeInactive: true)
            .Select(t => t.GameObject).First(g => g.Name == name);

    /// <summary>Moves <paramref name="target"/> 9 m ahead of the tractor's start (the course's open lane) and drives at it flat out for 3.5 s; answers the speed then (km/h).</summary>
    private static float DriveInto(PlayFixture f, GameObject target)
    {
        var gm = f.Gm;
        gm.HideInstructionPanel();
        gm.SeatBelt();
        gm.StartTractorEngine();
        var tractor = gm.CurrentTractorObject!.Transform;
        // The target also takes the tractor's rotation, so it stands square to the path. This has
        // to happen while the tractor is still at its start, as the spot is worked out from where
        // it is now.
        target.Transform.SetPositionAndRotation(tractor.Position + tractor.Forward * 9, tractor.Rotation);
        f.Frames(2);
        f.Engine.Input.SetKey(Key.Up, true);
        f.Seconds(3.5f);
        f.Engine.Input.SetKey(Key.Up, false);
        // Read with no frame after the key's release, so this is still the speed under full
        // throttle.
        return gm.CurrentVehicle!.CurrentSpeed;
    }

    [Fact]
    public void A_cone_is_knocked_aside_and_falls_over_without_stopping_the_tractor_and_counts_as_a_hit()
    {
        using var f = new PlayFixture(6);
        var cone = Find(f, "Cone");
        var tractor = f.Gm.CurrentTractorObject!.Transform;
        var player = tractor.GameObject.GetComponent<KDPlayer>()!;
        // Copied before the drive: the transform moves on with the tractor, while these two
        // vectors keep the start pose.
        var (start, forward) = (tractor.Position, tractor.Forward);
        var speed = DriveInto(f, cone);
        // Has to use the same 9 m as DriveInto, or the distance the cone slid is measured from the
        // wrong place.
        var stood = start + forward * 9;

        Assert.True(speed > 15, $"the tractor drives on at {speed:0.0} km/h");
        Assert.Equal(KDPlayer.HitAllowanceAtStart - 1, player.HitAllowance);
        f.Seconds(2);
        // The dot product keeps only the part of the slide along the tractor's heading: 3 m on and
        // 1 m sideways counts as 3.
        Assert.True(Vector3.Dot(cone.Transform.Position - stood, forward) > 2, "the cone was knocked on, the way the tractor went");
        // The root carries the slide and its first child carries the fall, so the lean is read
        // from the child.
        var body = cone.Transform.GetChild(0);
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        // The height of the turned unit axis is the cosine of the lean: 1 when upright, 0 when
        // flat. Below 0.2 either way means a lean of roughly 78 to 102 degrees.
        Assert.True(MathF.Abs(up.Y) < 0.2f, $"the cone lies on its side (its axis points {up})");
    }

    [Fact]
    public void A_small_sign_falls_over_too_and_counts_for_nothing()
    {
        using var f = new PlayFixture(6);
        var player = f.Gm.CurrentTractorObject!.GetComponent<KDPlayer>()!;
        // Index 5 is level 6, the one being played. Where the sign is first built does not matter,
        // since DriveInto moves it.
        var sign = LightObstacle.Sign(f.Gm.KDGameLevels[5].Transform, default, new Vector2(2, 0.3f), k => Furrow.Game.Content.Models.Props.SignBoard(k, Color.White));
        var speed = DriveInto(f, sign);
        Assert.True(speed > 15, $"the tractor drives on at {speed:0.0} km/h");
        Assert.True(sign.GetComponent<LightObstacle>()!.Knocked);
        Assert.Equal(KDPlayer.HitAllowanceAtStart, player.HitAllowance);
    }

    [Fact]
    public void A_barrier_still_stops_the_tractor()
    {
        using var f = new PlayFixture(6);
        var speed = DriveInto(f, Find(f, "Barrier"));
        Assert.True(speed < 3, $"the barrier let the tractor through at {speed:0.0} km/h");
    }

    [Fact]
    public void A_cone_put_away_while_it_falls_holds_still_and_falls_the_rest_of_the_way_when_it_is_back()
    {
        using var f = new PlayFixture(6);
        var gm = f.Gm;
        var cone = Find(f, "Cone");
        var obstacle = cone.GetComponent<LightObstacle>()!;
        gm.HideInstructionPanel();
        gm.SeatBelt();
        gm.StartTractorEngine();
        var tractor = gm.CurrentTractorObject!.Transform;
        cone.Transform.SetPositionAndRotation(tractor.Position + tractor.Forward * 9, tractor.Rotation);
        f.Frames(2);
        f.Engine.Input.SetKey(Key.Up, true);
        // Runs up to the knock itself, so that the few frames after it leave the cone still
        // sliding and only partly tilted.
        f.RunUntil(() => obstacle.Knocked, 5);
        f.Engine.Input.SetKey(Key.Up, false);
        f.Frames(3);

        cone.SetActive(false);
        // Taken after the cone is put away and compared without tolerance below: not even one
        // frame of movement may slip in.
        var (at, tilt) = (cone.Transform.Position, cone.Transform.GetChild(0).Rotation);
        f.Seconds(1);
        Assert.Equal(at, cone.Transform.Position);
        Assert.Equal(tilt, cone.Transform.GetChild(0).Rotation);

        cone.SetActive(true);
        f.Seconds(2);
        Assert.True(Vector3.Distance(cone.Transform.Position, at) > 0.3f, "it slid on once it was back");
        var up = Vector3.Transform(Vector3.UnitY, cone.Transform.GetChild(0).Rotation);
        Assert.True(MathF.Abs(up.Y) < 0.2f, $"the cone lies on its side (its axis points {up})");
    }
}
