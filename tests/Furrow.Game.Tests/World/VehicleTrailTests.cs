namespace Furrow.Game.Tests.World;

using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.World;
using Xunit;

public sealed class VehicleTrailTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
    public void Dispose() => _engine.Dispose();

    private static readonly Road Track = new("Track", new[] { new Vector2(0, -200), new Vector2(0, 200) }, 7, RoadSurface.Dirt);
    private static readonly Road Street = new("Street", new[] { new Vector2(40, -200), new Vector2(40, 200) }, 7, RoadSurface.Asphalt);

    private static DustyGround World()
    {
        var root = new GameObject("World");
        var patches = new[]
        {
            new GroundPatch(new Pose(-40, 0, 0), new Vector2(20, 20), "#B19A78", 0, GroundKind.Dirt),          // a yard
            new GroundPatch(new Pose(80, 0, 0), new Vector2(24, 24), "#B9B4A8", 0.015f, GroundKind.Gravel),    // a lot's kerb…
            new GroundPatch(new Pose(80, 0, 0), new Vector2(20, 20), "#55595E", 0.03f, GroundKind.Asphalt),    // …under its asphalt
            new GroundPatch(new Pose(-100, -100, 0), new Vector2(30, 30), "#8E8477", 0.01f, GroundKind.Gravel), // a lake's stony rim
            new GroundPatch(new Pose(-100, 100, 0), new Vector2(30, 30), "#6E5434", 0.018f, GroundKind.Soil),   // a field's soil
        };
        var bridge = new BridgeSpec(new Pose(-100, -100, 0), 30, 4, false);
        WorldBuilder.Dust(root, new[] { Track, Street }, patches, Array.Empty<GroundPatch>(), Array.Empty<(Vector2, float)>(), new[] { bridge });
        return root.GetComponent<DustyGround>()!;
    }

    [Theory]
    [InlineData(0, 30, true)]       // on the dirt track
    [InlineData(3.4f, 0, true)]     // at its edge
    [InlineData(40, 0, false)]      // on the asphalt road
    [InlineData(-40, 5, true)]      // in the dirt yard
    [InlineData(80, 0, false)]      // on the asphalt lot, whose gravel kerb lies under it
    [InlineData(91, 0, true)]       // on the kerb round it
    [InlineData(-100, -95, false)]  // on the bridge over the stony rim
    [InlineData(-90, -100, true)]   // on the rim beside the bridge
    [InlineData(-100, 100, false)]  // on a field's soil (the tools throw up their own)
    [InlineData(20, 90, false)]     // on the grass
    public void Loose_ground_is_what_lies_on_top_where_dirt_gravel_and_yards_are(float x, float z, bool dusty)
        => Assert.Equal(dusty, World().DustAt(new Vector2(x, z)) != null);

    [Fact]
    public void A_tractor_smokes_with_its_engine_on_and_raises_dust_only_at_speed_on_loose_ground()
    {
        World();
        var tractor = VehicleModels.BuildTractor(0, null);
        tractor.AddComponent<Rigidbody>(r => r.Mass = 3500f);
        var v = tractor.AddComponent<VehicleController>();
        tractor.AddComponent<VehicleTrail>();
        ParticleEffect Fx(string name) => tractor.FindChild(name)?.GetComponent<ParticleEffect>() ?? tractor.FindChild("ExhaustTip/" + name)!.GetComponent<ParticleEffect>()!;

        _engine.Step(1 / 60f);
        var exhaust = Fx("Exhaust");
        var dust = Fx("DustL");
        Assert.False(exhaust.IsPlaying);
        v.StartEngine();
        _engine.Step(1 / 60f);
        Assert.True(exhaust.IsPlaying);
        Assert.False(dust.IsPlaying); // standing still

        // Full throttle up the track: dust once moving, more smoke with the throttle open.
        v.Throttle = 1;
        Assert.True(_engine.StepUntil(() => dust.IsPlaying, 300), "no dust behind the wheels on the dirt track");
        Assert.True(exhaust.Rate > 20);
        Assert.True(v.CurrentSpeed > VehicleTrail.DustFrom);

        // Onto the asphalt at the same speed: the dust stops.
        tractor.Transform.Position = new Vector3(40, 0, tractor.Transform.Position.Z);
        _engine.Step(1 / 60f);
        Assert.False(dust.IsPlaying);
        v.KillEngine();
        _engine.Step(1 / 60f);
        Assert.False(exhaust.IsPlaying);
    }
}
