/*
 * Checks how tractors and trolleys look by measuring their meshes and by watching their parts
 * switch on and off during play. The geometry tests turn mesh parts into points with Outline,
 * shrink those to a box with Bounds, and compare boxes in the vehicle's own space, so its place in
 * the world drops out. The play tests run a level through PlayFixture and compare active flags
 * frame by frame or at set moments. Tolerances are in metres.
 */
namespace Furrow.Game.Tests.World;

using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Furrow.Game.Tests.Level;
using Xunit;

public sealed class VehicleLookTests
{
    /// <summary>The corners and rims of a mesh's parts (those <paramref name="which"/> picks), placed by its renderer's transform and read in <paramref name="frame"/>'s space.</summary>
    private static IEnumerable<Vector3> Outline(MeshRenderer r, Transform frame, Func<MeshPart, bool>? which = null)
    {
        foreach (var p in r.Mesh!.Parts.Where(which ?? (_ => true)))
        {
            // Points are taken before the part's size is applied: a box, cylinder or cone spans
            // -0.5 to 0.5 on each axis, while a sheet supplies its own surface points.
            var unit = p.Shape switch
            {
                Shape.Sheet => p.Surface!.Points,
                Shape.Cylinder or Shape.Cone => Enumerable.Range(0, 16).SelectMany(i =>
                {
                    // Sixteen points stand in for the round rim; i = 4 gives a quarter turn, so x
                    // = 0.5 and z = 0. Between two points the true rim bulges out by at most about
                    // 2% of the radius, which matters only when the part is turned.
                    var a = i * MathF.Tau / 16;
                    var (x, z) = (MathF.Sin(a) / 2, MathF.Cos(a) / 2);
                    return new[] { new Vector3(x, -0.5f, z), p.Shape == Shape.Cone ? new Vector3(0, 0.5f, 0) : new Vector3(x, 0.5f, z) };
                }).ToList(),
                _ => [.. from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } from z in new[] { -0.5f, 0.5f } select new Vector3(x, y, z)],
            };
            // The order counts: size stretches the part along its own axes, then it is rotated,
            // moved to its centre, taken to the world by the renderer and brought back into the
            // frame.
            foreach (var u in unit)
                yield return frame.InverseTransformPoint(r.Transform.TransformPoint(p.Center + Vector3.Transform(u * p.Size, p.Rotation)));
        }
    }

    /// <summary>
    /// With no points the box stays inside out, Min at the largest float and Max at the smallest,
    /// so a missing set of parts fails a "below the top" check instead of passing it.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<Vector3> points)
        => points.Aggregate((Min: new Vector3(float.MaxValue), Max: new Vector3(float.MinValue)), (b, q) => (Vector3.Min(b.Min, q), Vector3.Max(b.Max, q)));

    [Fact]
    public void Every_load_of_every_trolley_rests_on_its_bed_inside_its_sides()
    {
        using var f = new PlayFixture(2);
        foreach (var trolley in f.Gm.KDTrolleies)
        {
            var frame = trolley.Transform;
            // The bed: the top of the body's floor under the trolley's middle, and the body's outline round it.
            var body = trolley.FindChild("Body")!.GetComponent<MeshRenderer>()!;
            // Takes the highest top face among boxes centred within a centimetre of the middle,
            // and throws if there is none. The height is read in the mesh's own space, so
            // comparing it with the loads relies on the body sitting unshifted and unscaled in the
            // trolley.
            var floor = body.Mesh!.Parts.Where(p => p.Shape == Shape.Box && MathF.Abs(p.Center.X) < 0.01f && MathF.Abs(p.Center.Z) < 0.01f)
                .Max(p => p.Center.Y + p.Size.Y / 2);
            var outline = Bounds(Outline(body, frame));
            var loads = trolley.FindChild("Cargo")!.Transform.Children.Select(c => c.GameObject).ToList();
            Assert.NotEmpty(loads);
            foreach (var load in loads)
            {
                var pieces = load.GetComponentsInChildren<MeshRenderer>(true).Select(r => (r.GameObject.Name, Box: Bounds(Outline(r, frame)))).ToList();
                var where = $"{trolley.Name} {load.Name}";
                // Within a centimetre: a bale's bands stand proud of the hay by less than that.
                var lowest = pieces.Min(p => p.Box.Min.Y);
                Assert.True(MathF.Abs(lowest - floor) < 0.01f, $"{where}: lowest point {lowest - floor:+0.000;-0.000} m from the floor");
                // Only X and Z are held to the body's outline; a load may rise above the sides.
                Assert.All(pieces, p => Assert.True(p.Box.Min.X >= outline.Min.X - 0.01f && p.Box.Max.X <= outline.Max.X + 0.01f
                    && p.Box.Min.Z >= outline.Min.Z - 0.01f && p.Box.Max.Z <= outline.Max.Z + 0.01f, $"{where}/{p.Name} reaches over the sides: {p.Box} in {outline}"));
                // A piece above the floor sits on another one (bales stacked two high).
                foreach (var p in pieces.Where(p => p.Box.Min.Y > floor + 0.01f))
                    Assert.True(pieces.Any(q => MathF.Abs(q.Box.Max.Y - p.Box.Min.Y) < 0.01f), $"{where}/{p.Name} floats at {p.Box.Min.Y - floor:0.00} m");
            }
        }
    }

    [Fact]
    public void Every_tractor_s_driver_sits_inside_its_cab_below_the_roof_and_seen_through_the_glass()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new Furrow.Engine.Storage.MemoryPrefsStore() });
        for (var i = 0; i < Furrow.Game.State.VehicleNames.TractorCount; i++)
        {
            var t = VehicleModels.BuildTractor(i, null);
            var chassis = t.FindChild("Chassis")!.GetComponent<MeshRenderer>()!;
            // The cab's windows: the glass panes of the chassis.
            var glass = Bounds(Outline(chassis, t.Transform, p => p.Color == VehicleModels.Glass));
            // Both boxes are in the tractor's space, so their heights and widths compare directly.
            var driver = Bounds(Outline(t.FindChild("Driver")!.GetComponent<MeshRenderer>()!, t.Transform));
            Assert.True(driver.Max.Y < glass.Max.Y, $"{t.Name}: the driver's cap at {driver.Max.Y:0.00} m, the windows' top at {glass.Max.Y:0.00} m");
            // Measured from the lowest glass to the top of the driver: glass from 1.5 m and a cap
            // at 2.0 m show 0.5 m, which passes.
            Assert.True(driver.Max.Y - glass.Min.Y > 0.35f, $"{t.Name}: only {driver.Max.Y - glass.Min.Y:0.00} m of the driver shows above the sill");
            Assert.True(driver.Min.X > glass.Min.X && driver.Max.X < glass.Max.X, $"{t.Name}: the driver is wider than the cab");
        }
    }

    [Fact]
    public void A_hitched_trolley_s_indicators_blink_in_step_with_the_tractor_s_and_the_others_stay_dark()
    {
        using var f = new PlayFixture(19); // the trolley starts hitched
        var gm = f.Gm;
        var tractor = gm.CurrentTractorObject!.FindChild("Indicators/Left")!;
        var hitched = gm.KDTrolleies[gm.KDCurrentTrolley];
        // Makes sure the trolley picked by index is the very object the tractor is pulling, or the
        // lamps compared below would prove nothing.
        Assert.Same(hitched, gm.CurrentVehicle!.AttachedTrailer!.GameObject);
        var trolley = hitched.FindChild("Indicators/Left")!;
        var others = gm.KDTrolleies.Where(t => t != hitched).Select(t => t.FindChild("Indicators/Left")!).ToList();
        gm.TurnOnLeftIndicator();
        var changes = 0;
        for (var i = 0; i < 120; i++)
        {
            // Read before the frame runs, so that a switch during it counts as one change.
            var was = trolley.ActiveSelf;
            f.Frames(1);
            Assert.Equal(tractor.ActiveSelf, trolley.ActiveSelf);
            Assert.False(hitched.FindChild("Indicators/Right")!.ActiveSelf);
            Assert.All(others, o => Assert.False(o.ActiveSelf));
            if (trolley.ActiveSelf != was) changes++;
        }
        // Lamps that both stayed dark would match in each frame too; four changes demand at least
        // two on-and-off swings.
        Assert.True(changes >= 4, $"the trolley's left lamp changed {changes} times in 2 s");
        // The same call toggles, so this second one ends the blinking.
        gm.TurnOnLeftIndicator(); // off
        f.Frames(2);
        Assert.False(trolley.ActiveSelf);
    }

    [Theory]
    [InlineData(2, true)]   // the cut-scene walks the driver out to the tractor
    [InlineData(6, false)]
    public void The_driver_sits_in_the_cab_except_while_the_cut_scene_walks_him_to_it(int level, bool cutScene)
    {
        using var f = new PlayFixture(level);
        var gm = f.Gm;
        var seated = gm.CurrentTractorObject!.FindChild("Driver")!;
        // The instruction panel is closed only once its button accepts a press, as a player would
        // have to wait.
        f.RunUntil(() => gm.KDOkButton.Interactable, 10);
        gm.HideInstructionPanel();
        f.Frames(2);
        // The seated driver is hidden on level 2, where the walking figure stands in for him, and
        // visible on level 6.
        Assert.Equal(!cutScene, seated.ActiveInHierarchy);
        if (cutScene)
        {
            // Each Single also asserts: one live cut-scene player, with one object to hide on
            // arrival.
            var walker = f.Engine.Objects.Live<CutScenePlayer>().Single().HideWhenArrived.Single();
            Assert.True(walker.GameObject.ActiveInHierarchy);
            f.RunUntil(() => !walker.GameObject.ActiveInHierarchy, 20);
            // One more frame lets the seated driver appear after the walker has vanished.
            f.Frames(1);
            Assert.True(seated.ActiveInHierarchy);
        }
        // Both levels end here: starting the level and the engine must leave the driver in his
        // seat, with or without a cut-scene before.
        gm.StartGameLevel();
        gm.StartTractorEngine();
        f.Frames(2);
        Assert.True(seated.ActiveInHierarchy);
    }
}
