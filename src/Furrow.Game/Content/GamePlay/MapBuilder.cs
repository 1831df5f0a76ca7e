/*
 * Builds the static scenery and collision for the parking ground, the off-road world and the farm,
 * returning a root object for each. A map method creates the root and a set of four meshes, then
 * draws props, roads and ground into those meshes through MeshKit while adding invisible solids
 * and triggers under the root. Attaching the meshes comes last, once the geometry is complete.
 * Randomly placed scenery uses fixed seeds, and trees are rejected near given polylines.
 * Destinations, fields and the fuel spot come from LevelLayouts, so the scenery follows the same
 * coordinates as the level table.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Models;

namespace Furrow.Game.Content.GamePlay;

/// <summary>
/// The three shared worlds: the parking ground of the training levels, the off-road world of the
/// transport levels and the farm with its fields. Scenery is merged into a few meshes per world.
/// </summary>
internal static class MapBuilder
{
    /// <summary>
    /// Lifts a ground-plane point into world space: the Vector2's Y becomes world Z, and y is the
    /// height. For example (100, 120) becomes (100, 0, 120).
    /// </summary>
    private static Vector3 G(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    /// <summary>
    /// The four meshes one map draws into. Several MeshKits may write to the same mesh, as when
    /// Meadow and the river both add to Ground, so geometry accumulates here until Attach.
    /// </summary>
    private sealed class MapMeshes
    {
        public readonly Mesh Ground, Roads, Scenery, Buildings;
        public MapMeshes(string map)
        {
            Ground = new Mesh(map + " ground");
            Roads = new Mesh(map + " roads");
            Scenery = new Mesh(map + " scenery");
            Buildings = new Mesh(map + " buildings");
        }

        /// <summary>
        /// Creates one child object per mesh under the map's root. The map methods call it just
        /// before returning, after the last prop has been drawn.
        /// </summary>
        public void Attach(GameObject root)
        {
            foreach (var (name, mesh) in new[] { ("Ground", Ground), ("Roads", Roads), ("Scenery", Scenery), ("Buildings", Buildings) })
                MeshKit.Show(new GameObject(name, root.Transform), mesh);
        }
    }

    /// <summary>Grass with darker patches, so the ground reads as ground at speed.</summary>
    private static void Meadow(MapMeshes m, float size, int seed)
    {
        var k = new MeshKit(m.Ground);
        k.Plane(Vector3.Zero, size, size, Props.Grass);
        // A fixed seed gives a map the same patches on every build. Changing the number or order
        // of draws in the loop shifts the patches that follow.
        var rng = new Random(seed);
        for (var i = 0; i < 70; i++)
        {
            // Centres stay within 0.45 of the size from the middle, so ±162 m on the 360 m parking
            // meadow. The 0.01 height lifts patches off the base plane, which would otherwise
            // flicker through them.
            var p = new Vector3((float)(rng.NextDouble() - 0.5) * size * 0.9f, 0.01f, (float)(rng.NextDouble() - 0.5) * size * 0.9f);
            var s = 8 + (float)rng.NextDouble() * 22;
            // One side is 8 to 30 m and the other 0.6 to 1.4 times that. Every third patch is the
            // dark green, the rest a lighter one.
            k.Plane(p, s, s * (0.6f + (float)rng.NextDouble() * 0.8f), i % 3 == 0 ? Props.GrassDark : Color.Hex("#78B052"));
        }
    }

    /// <summary>A dirt track along points, with a darker edge.</summary>
    internal static void Track(MeshKit k, IReadOnlyList<Vector2> points, float width, Color color, float y = 0.03f)
    {
        // Needs at least one point, because the cap after the loop reads points[0]. A single point
        // yields just that disc.
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = G(points[i], y); var b = G(points[i + 1], y);
            // The edge strip is 1.2 m wider than the track, so 0.6 m shows on either side. The
            // track itself sits 0.012 higher to stay visible on top of it.
            k.Beam(a, b, width + 1.2f, 0.01f, color.Scale(0.85f));
            k.Beam(a + new Vector3(0, 0.012f, 0), b + new Vector3(0, 0.012f, 0), width, 0.01f, color);
            // A disc at the segment's end fills the wedge that two straight beams leave open at a
            // bend, and rounds off the last point.
            k.Cylinder(b + new Vector3(0, 0.012f, 0), width / 2, 0.01f, color);
        }
        // The loop caps segment ends, so the very first point needs its own disc.
        k.Cylinder(G(points[0], y + 0.012f), width / 2, 0.01f, color);
    }

    /// <summary>
    /// Scatters trees over a disc. The count is the number of attempts: a spot too close to a
    /// keep-clear line is dropped without a retry, so fewer trees may appear.
    /// </summary>
    private static void Forest(MeshKit k, Random rng, Vector2 center, float radius, int count, IReadOnlyList<Vector2[]> keepClear)
    {
        for (var i = 0; i < count; i++)
        {
            var a = rng.NextDouble() * Math.PI * 2;
            // The square root spreads trees evenly by area. A plain random radius would put half
            // of them within half the radius, which holds a quarter of the area.
            var r = Math.Sqrt(rng.NextDouble()) * radius;
            var p = center + new Vector2((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
            // Skipping happens before the yaw, scale and kind are drawn, so moving a keep-clear
            // line also changes the trees placed later from the same generator.
            if (NearAny(p, keepClear, 9)) continue;
            Props.Tree(k.At(G(p), (float)rng.NextDouble() * 360, 0.8f + (float)rng.NextDouble() * 0.6f), rng.Next(3));
        }
    }

    /// <summary>
    /// Measures distance to the line segments, not to any area they enclose. A line with fewer than
    /// two points has no segment and blocks nothing.
    /// </summary>
    private static bool NearAny(Vector2 p, IReadOnlyList<Vector2[]> polylines, float clearance)
    {
        foreach (var line in polylines)
            for (var i = 0; i + 1 < line.Length; i++)
                if (DistanceToSegment(p, line[i], line[i + 1]) < clearance) return true;
        return false;
    }

    /// <summary>
    /// Projects p onto the segment and clamps to its ends. With a (0, 0) and b (10, 0), point (5,
    /// 5) gives t = 0.5 and distance 5; point (13, 4) gives t = 1.3, clamped to 1, and again
    /// distance 5.
    /// </summary>
    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // When both ends coincide the division would be 0/0, so t becomes 0 and the result is the
        // distance to a.
        var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A fenced rectangle; the fence is solid (plain scenery, not counted as a hit).</summary>
    private static void FencedYard(Transform root, MeshKit k, Vector2 center, float w, float d, float gateWidth, float gateYaw)
    {
        var hw = w / 2; var hd = d / 2;
        // Corners run round the rectangle in order, so neighbouring entries, with the last
        // wrapping to the first, form the sides at -Z, +X, +Z and -X.
        var corners = new[] { center + new Vector2(-hw, -hd), center + new Vector2(hw, -hd), center + new Vector2(hw, hd), center + new Vector2(-hw, hd) };
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            // The side facing the gate direction keeps an opening in its middle.
            var mid = (a + b) / 2;
            var outward = Vector2.Normalize(mid - center);
            var gateDir = new Vector2(MathF.Sin(gateYaw * MathF.PI / 180), MathF.Cos(gateYaw * MathF.PI / 180));
            // The 0.9 limit accepts a gate yaw within about 25 degrees of a side's outward
            // direction. Yaw 0 opens the +Z side; yaw 45 scores about 0.71 on two sides and opens
            // neither. A gateWidth of 0 closes the yard whatever the yaw.
            if (gateWidth > 0 && Vector2.Dot(outward, gateDir) > 0.9f)
            {
                var dir = Vector2.Normalize(b - a);
                // The gate must be narrower than its side, or these two posts would lie beyond the
                // corners and the fence runs would overlap.
                var g1 = mid - dir * gateWidth / 2; var g2 = mid + dir * gateWidth / 2;
                FenceRun(root, k, a, g1);
                FenceRun(root, k, g2, b);
            }
            else FenceRun(root, k, a, b);
        }
    }

    /// <summary>
    /// Draws the fence and adds a solid of the same length, so the visible run and the obstacle
    /// stay together.
    /// </summary>
    internal static void FenceRun(Transform root, MeshKit k, Vector2 a, Vector2 b)
    {
        Props.Fence(k, G(a), G(b));
        var mid = (a + b) / 2;
        // The box's long side is its local Z, which matches Heading, where 0 is +Z. From (-60,
        // -50) to (60, -50) the box is centred at (0, -50), turned 90 degrees and 120 m long.
        Volumes.Solid(root, "Fence", "Untagged", G(mid), LevelLayout.Heading(a, b), new Vector3(0.3f, 1.2f, Vector2.Distance(a, b)));
    }

    /// <summary>
    /// Adds collision without drawing anything. The visible prop is a separate call, so moving a
    /// building means changing both positions.
    /// </summary>
    private static void Building(Transform root, string name, Vector2 at, float yaw, Vector3 footprint)
        => Volumes.Solid(root, name, "Untagged", G(at), yaw, footprint);

    // ---------------- parking ground ----------------

    public static GameObject Parking()
    {
        var root = new GameObject("ParkingMap");
        var m = new MapMeshes("parking");
        Meadow(m, 360, 3);
        var roads = new MeshKit(m.Roads);
        roads.Box(new(0, 0.02f, 0), new(124, 0.04f, 96), Props.Asphalt);
        // A slightly smaller slab 0.01 higher leaves a 1.5 m border of the first asphalt showing
        // all round.
        roads.Box(new(0, 0.03f, 0), new(121, 0.04f, 93), Color.Hex("#55595E"));
        // Painted bays along two edges and a centre line, so the lot looks used.
        for (var x = -56f; x <= 56; x += 4) { roads.Box(new(x, 0.055f, 43), new(0.15f, 0.01f, 5), Props.Paint); roads.Box(new(x, 0.055f, -43), new(0.15f, 0.01f, 5), Props.Paint); }
        // The bay marks span z 40.5 to 45.5, so this line and its mirror below run along their
        // inner ends.
        roads.Box(new(0, 0.055f, 40.3f), new(114, 0.01f, 0.15f), Props.Paint);
        roads.Box(new(0, 0.055f, -40.3f), new(114, 0.01f, 0.15f), Props.Paint);
        // Kerb and the perimeter fence (solid so the lot keeps the tractor in).
        var scenery = new MeshKit(m.Scenery);
        foreach (var (a, b) in new[] { (new Vector2(-62, -48), new Vector2(62, -48)), (new Vector2(62, -48), new Vector2(62, 48)), (new Vector2(62, 48), new Vector2(-62, 48)), (new Vector2(-62, 48), new Vector2(-62, -48)) })
        {
            scenery.Beam(G(a, 0.1f), G(b, 0.1f), 0.5f, 0.2f, Color.Hex("#C9C6BE"));
            // Scaling by 1.03 pushes the fence just outside the kerb, to about ±63.9 and ±49.4.
            // This works because the lot is centred on the origin.
            FenceRun(root.Transform, scenery, a * 1.03f, b * 1.03f);
        }
        for (var x = -60f; x <= 60; x += 20) { Props.LampPost(scenery.At(new(x, 0, 49.5f), 180)); Props.LampPost(scenery.At(new(x, 0, -49.5f))); }
        var rng = new Random(5);
        Forest(scenery, rng, new Vector2(0, 0), 170, 140, new[] { new[] { new Vector2(-70, -55), new Vector2(70, -55), new Vector2(70, 55), new Vector2(-70, 55), new Vector2(-70, -55) } });
        for (var i = 0; i < 60; i++)
        {
            // Bushes form two rows at z ±58, beyond the fence, with x spread from -60 to 60.
            var p = new Vector2(-60 + (float)rng.NextDouble() * 120, 0) + new Vector2(0, rng.Next(2) == 0 ? -58 : 58);
            Props.Bush(scenery.At(G(p), rng.Next(360), 0.8f));
        }
        var b2 = new MeshKit(m.Buildings);
        Props.House(b2.At(new(-40, 0, 62), 180), Color.Hex("#2F5E8C"));
        // The house is drawn at yaw 180 but the box uses 0, since a half turn leaves a rectangular
        // footprint unchanged.
        Building(root.Transform, "Office", new(-40, 62), 0, new(8.5f, 3, 6.5f));
        Props.Shed(b2.At(new(35, 0, 64), 180));
        m.Attach(root);
        return root;
    }

    // ---------------- off-road world ----------------

    internal static readonly Vector2[][] OffRoadTracks =
    {
        new[] { new Vector2(0, 0), new Vector2(-60, -40), new Vector2(-100, -60), LevelLayouts.CattleFarm },
        new[] { new Vector2(0, 0), new Vector2(40, 70), LevelLayouts.FarmerHouse },
        new[] { new Vector2(0, 0), new Vector2(70, -30), LevelLayouts.Market },
        new[] { new Vector2(0, 0), new Vector2(-50, 70), LevelLayouts.HorseFarm },
        new[] { LevelLayouts.Market, new Vector2(160, 40), new Vector2(100, 110), LevelLayouts.FarmerHouse },
        new[] { LevelLayouts.CattleFarm, new Vector2(-150, 20), new Vector2(-110, 80), LevelLayouts.HorseFarm },
        new[] { new Vector2(0, -60), new Vector2(-30, -110), LevelLayouts.Sawmill },
        new[] { new Vector2(0, 0), new Vector2(0, -60), new Vector2(70, -30) },
        new[] { new Vector2(160, 40), new Vector2(130, 40) },
        new[] { new Vector2(215, 40), new Vector2(250, 45), new Vector2(270, 60) },
    };

    /// <summary>The river of the off-road world runs north–south at this X; driving into it fails the level.</summary>
    internal const float RiverX = 190f;
    internal const float RiverWidth = 20f;
    /// <summary>
    /// Positions the bridge and the gap in the water triggers. The track points beside the river
    /// and level 14's route hold Z 40 as plain numbers, so they must be changed along with it.
    /// </summary>
    internal const float BridgeZ = 40f;

    public static GameObject OffRoad()
    {
        var root = new GameObject("OffRoadMap");
        var m = new MapMeshes("offroad");
        Meadow(m, 640, 7);
        var roads = new MeshKit(m.Roads);
        foreach (var t in OffRoadTracks) Track(roads, t, 7, Props.Dirt);

        // The river with sandy banks; its water is a failure volume on both sides of the bridge.
        var ground = new MeshKit(m.Ground);
        // The bank plane is 4 m wider than the water on either side and lies just below it. Both
        // sit above the meadow patches at 0.01 and below the tracks at 0.03.
        ground.Plane(new(RiverX, 0.015f, 0), RiverWidth + 8, 640, Color.Hex("#C8B48A"));
        ground.Plane(new(RiverX, 0.02f, 0), RiverWidth, 640, Props.Water);
        // The bridge lane at z 36 … 44 is the only dry crossing.
        Volumes.Trigger(root.Transform, "RiverSouth", "Water", new(RiverX, (-320 + BridgeZ - 4) / 2), 0, new(RiverWidth - 2, 3, 320 + BridgeZ - 4));
        // Covers z 44 to 320: centre 182, length 276. The southern box covers -320 to 36: centre
        // -142, length 356. Both are 2 m narrower than the drawn water, so its outermost metre on
        // either side does not trigger.
        Volumes.Trigger(root.Transform, "RiverNorth", "Water", new(RiverX, (BridgeZ + 4 + 320) / 2), 0, new(RiverWidth - 2, 3, 320 - BridgeZ - 4));
        // Turned 90 degrees to span the river along X. RiverWidth + 8 is 28, reaching the outer
        // edges of both banks.
        Props.Bridge(new MeshKit(m.Roads).At(new(RiverX, 0, BridgeZ), 90), RiverWidth + 8, 7);

        var s = new MeshKit(m.Scenery);
        var b = new MeshKit(m.Buildings);
        // One generator feeds the woods, the rocks and the animals' headings in turn, so an extra
        // draw anywhere shifts everything placed after it.
        var rng = new Random(9);
        Forest(s, rng, new Vector2(-40, -170), 55, 70, OffRoadTracks);
        Forest(s, rng, new Vector2(60, 180), 80, 60, OffRoadTracks);
        Forest(s, rng, new Vector2(-200, -40), 70, 60, OffRoadTracks);
        Forest(s, rng, new Vector2(260, -120), 60, 40, OffRoadTracks);
        Forest(s, rng, new Vector2(0, 0), 300, 160, OffRoadTracks);
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector2((float)(rng.NextDouble() - 0.5) * 560, (float)(rng.NextDouble() - 0.5) * 560);
            // Besides the tracks, rocks keep 18 m from the river's centre line, which is 8 m from
            // the water's edge. Rejected rocks are not replaced.
            if (NearAny(p, OffRoadTracks, 8) || MathF.Abs(p.X - RiverX) < 18) continue;
            Props.Rock(s.At(G(p), rng.Next(360)), 0.8f + (float)rng.NextDouble() * 1.5f);
        }

        // Cattle farm: barn, a fenced pen with cows.
        Props.Barn(b.At(G(LevelLayouts.CattleFarm + new Vector2(-18, -6)), 90));
        Building(root.Transform, "CattleBarn", LevelLayouts.CattleFarm + new Vector2(-18, -6), 90, new(14.5f, 5, 10.5f));
        // A gate width of 0 makes a closed pen. It spans ±12 in x and -34 to -18 in z from the
        // farm's point, and the cow offsets below must stay inside that.
        FencedYard(root.Transform, s, LevelLayouts.CattleFarm + new Vector2(0, -26), 24, 16, 0, 0);
        for (var i = 0; i < 6; i++) Props.Cow(s.At(G(LevelLayouts.CattleFarm + new Vector2(-8 + i * 3.2f, -26 + (i % 2) * 4)), rng.Next(360)), i);
        Props.Silo(b.At(G(LevelLayouts.CattleFarm + new Vector2(-30, 12))));
        Building(root.Transform, "CattleSilo", LevelLayouts.CattleFarm + new Vector2(-30, 12), 0, new(4.4f, 10, 4.4f));

        // Farmer's house with a garden fence.
        Props.House(b.At(G(LevelLayouts.FarmerHouse + new Vector2(6, 18)), 180), Color.Hex("#8A3A2E"));
        Building(root.Transform, "FarmerHouse", LevelLayouts.FarmerHouse + new Vector2(6, 18), 0, new(8.5f, 3.2f, 6.5f));
        Props.Tree(s.At(G(LevelLayouts.FarmerHouse + new Vector2(-10, 22))), 0);

        // Market square with stalls.
        Color[] stripes = { Color.Hex("#D23B2E"), Color.Hex("#2E6DB4"), Color.Hex("#2F7D32"), Color.Hex("#F2B33D") };
        for (var i = 0; i < 4; i++)
        {
            // Lays the stalls out two by two: i % 2 picks the x offset 10 or 16, i / 2 the z
            // offset -10 or 6. Stall 3 lands at (156, -54).
            var at = LevelLayouts.Market + new Vector2(10 + (i % 2) * 6, -10 + (i / 2) * 16);
            Props.MarketStall(b.At(G(at), 270), stripes[i]);
            Building(root.Transform, "Stall", at, 270, new(3, 2.6f, 1.6f));
        }
        // At 0.025 the paving covers the meadow patches but stays under the tracks, which begin at
        // 0.03.
        ground.Plane(G(LevelLayouts.Market + new Vector2(8, 0), 0.025f), 34, 34, Color.Hex("#B9A98E"));

        // Horse farm: stable and a paddock with horses.
        Props.Stable(b.At(G(LevelLayouts.HorseFarm + new Vector2(-4, 20)), 180));
        Building(root.Transform, "Stable", LevelLayouts.HorseFarm + new Vector2(-4, 20), 0, new(12.5f, 3.4f, 6.5f));
        FencedYard(root.Transform, s, LevelLayouts.HorseFarm + new Vector2(-26, 2), 18, 18, 0, 0);
        for (var i = 0; i < 3; i++) Props.Horse(s.At(G(LevelLayouts.HorseFarm + new Vector2(-30 + i * 4, 2 + i * 2)), rng.Next(360)), i);

        // Sawmill clearing with log piles.
        for (var i = 0; i < 3; i++) Props.LogStack(s.At(G(LevelLayouts.Sawmill + new Vector2(-10 + i * 5, -8)), 90), 4, 2);
        Props.Shed(b.At(G(LevelLayouts.Sawmill + new Vector2(12, -6)), 0));

        // Direction boards at the hub.
        Props.SignBoard(s.At(new(6, 0, -6), 45), Color.Hex("#2F6B3A"));
        m.Attach(root);
        return root;
    }

    // ---------------- farm ----------------

    internal static readonly Vector2[][] FarmTracks =
    {
        new[] { new Vector2(0, -40), new Vector2(0, 0), new Vector2(0, 110) },
        new[] { new Vector2(0, 0), new Vector2(-45, 40) },
        new[] { new Vector2(0, 0), new Vector2(45, 45) },
        new[] { new Vector2(0, -20), new Vector2(22, -12) },
        new[] { new Vector2(0, 0), new Vector2(40, 20), LevelLayouts.FuelStationSpot },
    };

    /// <summary>A zig-zag over a field, so the woods keep clear of all of it.</summary>
    private static Vector2[] Across(Vector2 f)
    {
        var pts = new List<Vector2>();
        // Seven rows 8 m apart, joined by diagonals. No point between rows is more than 4 m from a
        // line, well within Forest's 9 m clearance, so no tree can land on the field.
        for (var z = -24f; z <= 24; z += 8) { pts.Add(f + new Vector2(-26, z)); pts.Add(f + new Vector2(26, z)); }
        return pts.ToArray();
    }

    public static GameObject Farming()
    {
        var root = new GameObject("FarmingMap");
        var m = new MapMeshes("farm");
        Meadow(m, 420, 13);
        var roads = new MeshKit(m.Roads);
        foreach (var t in FarmTracks) Track(roads, t, 6, Props.Dirt);
        roads.Box(new(0, 0.02f, -15), new(50, 0.04f, 30), Color.Hex("#B19A78")); // the yard

        // Ploughed soil of the three fields with furrow stripes, and hedges around them.
        var ground = new MeshKit(m.Ground);
        var s = new MeshKit(m.Scenery);
        foreach (var f in new[] { LevelLayouts.FieldWest, LevelLayouts.FieldEast, LevelLayouts.FieldNorth })
        {
            // The 50 m soil square leaves a 10 m margin round the 30 m of tiles. The tracks to the
            // three fields end 5 m inside its near edge.
            ground.Plane(G(f, 0.01f), 50, 50, Color.Hex("#8C7A55"));
            // The hedge is a single row of 13 bushes, 2.5 m beyond the +Z edge, opposite the side
            // where the tracks arrive.
            for (var x = -24f; x <= 24; x += 4) Props.Bush(s.At(G(f + new Vector2(x, 27.5f)), 0, 0.7f));
        }
        var b = new MeshKit(m.Buildings);
        Props.Barn(b.At(new(-25, 0, -18), 90));
        Building(root.Transform, "FarmBarn", new(-25, -18), 90, new(14.5f, 5, 10.5f));
        Props.Silo(b.At(new(-36, 0, 2)));
        Props.Silo(b.At(new(-41, 0, 8), 0, 0.8f));
        Building(root.Transform, "FarmSilo", new(-36, 2), 0, new(4.4f, 10, 4.4f));
        Props.Shed(b.At(new(26, 0, -20)));
        // Just a thin strip at the shed's -Z side is solid, so the space in front of it stays open
        // to drive in.
        Building(root.Transform, "ToolShedWall", new(26, -23.1f), 0, new(10, 3.6f, 0.3f));
        Props.House(b.At(new(-8, 0, -38)), Color.Hex("#5B3A29"));
        Building(root.Transform, "FarmHouse", new(-8, -38), 0, new(8.5f, 3.2f, 6.5f));
        Props.FuelStation(b.At(G(LevelLayouts.FuelStationSpot), 60));
        for (var i = 0; i < 5; i++) Props.HayBale(s.At(new(-12 + i * 1.4f, 0, -4), 0, 1));
        var rng = new Random(17);
        // The woods' disc covers the whole farm, so tracks, fields and a line through the yard are
        // joined as keep-clear lines. The yard line at z -25 holds trees off from about z -34 to
        // -16.
        Forest(s, rng, new Vector2(0, 40), 190, 150, FarmTracks.Concat(new[]
        {
            Across(LevelLayouts.FieldWest), Across(LevelLayouts.FieldEast), Across(LevelLayouts.FieldNorth),
            new[] { new Vector2(-40, -25), new Vector2(40, -25) },
        }).ToArray());
        FenceRun(root.Transform, s, new(-60, -50), new(60, -50));
        m.Attach(root);
        return root;
    }
}
