using System.Numerics;
using Furrow.Engine.Rendering;
using Furrow.Engine.Vehicles;

namespace Furrow.Engine.Tests.Vehicles;

public sealed class FollowCameraTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    private GameObject Target(Vector3 at)
    {
        var t = new GameObject("Tractor");
        t.Transform.Position = at;
        return t;
    }

    private void Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = at;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh("wall").Box(new Vector3(0, size.Y / 2, 0), size, Color.White); r.IsStatic = true; });
    }

    private Vector3 Lens(FollowCamera c) => c.Camera.Transform.Position;

    private bool SeesTarget(FollowCamera c, GameObject t) => _engine.SightLines.IsViewClear(Lens(c), t.Transform.Position + new Vector3(0, c.LookHeight + 0.4f, 0));

    [Fact]
    public void A_wall_behind_the_target_moves_the_lens_at_once_to_a_clear_place_and_it_eases_back_when_the_wall_is_gone()
    {
        var tractor = Target(Vector3.Zero);
        var camera = FollowCamera.Create("Rig", tractor.Transform);
        _engine.Step(1 / 60f);
        var free = Lens(camera);
        Assert.Equal(-camera.Distance, free.Z, 2);

        // A barn wall 5 m behind the tractor, taller than the camera stands.
        Wall(new Vector3(0, 0, -5), new Vector3(30, 9, 0.4f));
        _engine.Step(1 / 60f);
        Assert.True(camera.ViewWasBlocked);
        Assert.True(SeesTarget(camera, tractor), $"lens at {Lens(camera)}");
        Assert.True(Lens(camera).Z > -5 || Lens(camera).Y > 9, "the lens is on the tractor's side of the wall or above it");

        // Walls can only be left behind: once it is gone the camera eases back to its place.
        GameObject.Destroy(_engine.Objects.FindByName("Wall")!);
        for (var i = 0; i < 240; i++) _engine.Step(1 / 60f);
        Assert.False(camera.ViewWasBlocked);
        Assert.True(Vector3.Distance(free, Lens(camera)) < 0.1f, $"back at {Lens(camera)}");
    }

    [Fact]
    public void Reversing_raises_the_lens_and_looks_behind_the_target_and_driving_on_brings_it_back()
    {
        var tractor = Target(Vector3.Zero);
        var camera = FollowCamera.Create("Rig", tractor.Transform);
        _engine.Step(1 / 60f);
        var followLook = camera.LookPoint;
        var followLens = Lens(camera);

        for (var i = 0; i < 120; i++) { tractor.Transform.Position += new Vector3(0, 0, -2f / 60); _engine.Step(1 / 60f); }
        Assert.True(camera.ReverseBlend > 0.95f);
        Assert.True(camera.LookPoint.Z < tractor.Transform.Position.Z - camera.ReverseLookBehind + 0.5f, "looks behind the tractor");
        Assert.True(Lens(camera).Y > followLens.Y + camera.ReverseRise - 0.5f);

        // A stop keeps the view (backing up to a trailer ends at a stop); driving off ends it.
        for (var i = 0; i < 60; i++) _engine.Step(1 / 60f);
        Assert.True(camera.ReverseBlend > 0.95f);
        for (var i = 0; i < 120; i++) { tractor.Transform.Position += new Vector3(0, 0, 3f / 60); _engine.Step(1 / 60f); }
        Assert.True(camera.ReverseBlend < 0.05f);
        Assert.InRange(camera.LookPoint.Y, followLook.Y - 0.01f, followLook.Y + 0.01f);
    }

    [Fact]
    public void A_hitch_seen_from_the_side_is_seen_from_the_other_side_when_a_building_stands_there()
    {
        var tractor = Target(Vector3.Zero);
        var trailer = Target(new Vector3(0, 0, -6));
        var camera = FollowCamera.Create("Rig", tractor.Transform);
        _engine.Step(1 / 60f);
        camera.Focus(trailer.Transform, tractor.Transform);
        camera.SnapToTarget();
        var side = Math.Sign(Lens(camera).X);
        Assert.NotEqual(0, side);

        // A shed where that side view would be.
        Wall(new Vector3(side * 9, 0, -3), new Vector3(8, 5, 14));
        _engine.Step(1 / 60f);
        camera.Focus(trailer.Transform, tractor.Transform);
        camera.SnapToTarget();
        Assert.Equal(-side, Math.Sign(Lens(camera).X));
        Assert.True(SeesTarget(camera, tractor));
    }
}
