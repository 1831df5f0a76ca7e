/*
 * Turns one level's layout into an inactive object tree and returns handles to its pieces. Build
 * places the tractor and trolley markers, runs the route helpers that match the layout's kind,
 * then adds guide arrows and an optional cut-scene. Fixed scenery is drawn through one shared
 * MeshKit into a single mesh shown at the end, while triggers, solid blocks and moving markers
 * become objects of their own. Ground points are Vector2 values whose Y is the world's Z, and yaws
 * are in degrees. Some content hangs on level numbers rather than on layout data.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Content.GamePlay;

/// <summary>What the scene needs to know about one built level object.</summary>
internal sealed class LevelParts
{
    public required GameObject Root;
    public required Transform TractorStart;
    public required Transform TrolleyStart;
    /// <summary>
    /// Null is a normal value for the optional parts: a refuel route, for example, fills the four
    /// Fuel fields together, and other routes leave them unset.
    /// </summary>
    public GameObject? Arrow01;
    public GameObject? Arrow02;
    public GameObject? TimeLine;
    public Transform? TankerStart;
    public GameObject? Field;
    public GameObject? FieldEntry;
    public GameObject? ToolPick;
    public GameObject? FuelTrigger;
    public GameObject? FuelMarker;
    public Transform? FuelStop;
    public GameObject? FuelCamera;
    /// <summary>
    /// Holds the gate's trigger object, not the gate as a whole.
    /// </summary>
    public GameObject? Gate;
    public readonly List<GameObject> Bales = new();
}

/// <summary>Builds the level objects from <see cref="LevelLayouts"/>: markers, route, finish and the level's props.</summary>
internal static class LevelBuilder
{
    /// <summary>Tractor hitch to trolley drawbar eye, measured along the tractor (the eye of the trolleys sits about 3.1 m ahead of their centre).</summary>
    private const float TrolleyCentreBehindHitch = 3.2f;

    private static Vector3 G(Vector2 p, float y = 0) => new(p.X, y, p.Y);
    /// <summary>
    /// Unit vector along a heading, as (world X, world Z): yaw 0 gives (0, 1) and yaw 90 gives (1,
    /// 0).
    /// </summary>
    private static Vector2 Dir(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180), MathF.Cos(yaw * MathF.PI / 180));
    /// <summary>
    /// Dir at yaw + 90, so it points across the heading: yaw 0 gives (1, 0). Multiplying it by -1
    /// or 1 selects an edge of the road.
    /// </summary>
    private static Vector2 Side(float yaw) => new(MathF.Cos(yaw * MathF.PI / 180), -MathF.Sin(yaw * MathF.PI / 180));

    public static LevelParts Build(LevelLayout layout, LevelInfo info, FieldTemplates templates)
    {
        var root = new GameObject(LevelNames.ObjectName(layout.Level));
        var t = root.Transform;
        var kit = new MeshKit(new Mesh(root.Name + " props"));
        var yaw = layout.StartYaw;

        var tractorStart = Marker(t, "TractorStart", layout.Start, yaw);
        // The trolley waits behind the hitch, so backing up a little couples it.
        var hitch = VehicleModels.TractorHitchZ(0);
        // Adds up distances along the heading: with a hitch offset of -2 and a gap of 1, the
        // trolley's centre lies 6.2 behind the start. Both markers share one yaw, so the two stand
        // in line.
        var trolleyAt = layout.Start + Dir(yaw) * (hitch - layout.TrolleyGap - TrolleyCentreBehindHitch);
        var trolleyStart = Marker(t, "TrolleyStart", trolleyAt, yaw);
        var parts = new LevelParts { Root = root, TractorStart = tractorStart, TrolleyStart = trolleyStart };

        switch (layout.Kind)
        {
            case RouteKind.Training:
            case RouteKind.Reverse:
                Lane(t, kit, layout);
                Finish(t, kit, layout);
                break;
            case RouteKind.Transport:
                Chevrons(kit, layout.Route, 14);
                if (layout.GateAtFinish) parts.Gate = Gate(t, kit, layout);
                Finish(t, kit, layout);
                if (layout.Level == 14) BridgeRun(t, kit);
                break;
            case RouteKind.DeathRoad:
                DeathRoad(t, kit, layout);
                Finish(t, kit, layout);
                break;
            case RouteKind.Farming:
                Chevrons(kit, layout.Route, 10);
                Farming(t, kit, layout, parts, templates);
                break;
            case RouteKind.Refuel:
                Chevrons(kit, layout.Route, 12);
                Refuel(t, kit, layout, parts);
                break;
        }

        // The tanker uses the very same Transform as the trolley, so moving one marker moves both.
        if (layout.Level == 18) parts.TankerStart = trolleyStart;
        Arrows(t, layout, parts);
        if (info.CutSceneEnd != null) parts.TimeLine = CutSceneBuilder.Build(t, layout, info, parts);

        MeshKit.Show(new GameObject("Props", t), kit.Mesh);
        root.SetActive(false);
        return parts;
    }

    private static Transform Marker(Transform parent, string name, Vector2 at, float yaw, float y = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = G(at, y);
        go.Transform.LocalRotation = MathUtil.Yaw(yaw);
        return go.Transform;
    }

    // ---------------- routes ----------------

    /// <summary>Yellow chevrons painted on the ground along the route, pointing the way.</summary>
    private static void Chevrons(MeshKit kit, IReadOnlyList<Vector2> route, float spacing)
    {
        // Distance from a leg's start to its first chevron: 8 on the first leg, 4 on later ones,
        // whatever was left over before. A first leg of 30 with spacing 14 gets chevrons at 8 and
        // 22, as the loop ends 3 short of the corner. Very short legs get none, and spacing must
        // be above zero or the loop would not end.
        var carry = 8f;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = route[i]; var b = route[i + 1];
            var len = Vector2.Distance(a, b);
            var yaw = LevelLayout.Heading(a, b);
            for (var d = carry; d < len - 3; d += spacing)
                Props.GuideChevron(kit.At(G(Vector2.Lerp(a, b, d / len), 0.07f), yaw, 0.9f), Props.PaintYellow);
            carry = 4;
        }
    }

    /// <summary>A course between barrier blocks; every block counts as a hit when touched.</summary>
    private static void Lane(Transform parent, MeshKit kit, LevelLayout layout)
    {
        var route = layout.Route;
        var half = layout.LaneWidth / 2;
        var barriers = new GameObject("Barriers", parent);
        for (var i = 0; i + 1 < route.Length; i++)
        {
            var a = route[i]; var b = route[i + 1];
            var yaw = LevelLayout.Heading(a, b);
            var side = Side(yaw);
            var len = Vector2.Distance(a, b);
            // Blocks along both edges, leaving the corners open where the next leg begins.
            var from = i == 0 ? -4f : half + 1;
            // With a half width of 3, a middle leg of 20 has blocks from 4 to 16. The first leg
            // starts 4 before its point and the last runs 4 past its end, which works because
            // Vector2.Lerp extrapolates when the fraction is outside 0 to 1.
            var to = i + 2 == route.Length ? len + 4 : len - half - 1;
            for (var d = from; d <= to; d += 2.1f)
                foreach (var s in new[] { -1f, 1f })
                {
                    var p = Vector2.Lerp(a, b, d / len) + side * s * (half + 0.3f);
                    // The drawn block and its solid volume take the same place and yaw, so what is
                    // seen matches what is hit; change them together. The extra 90 degrees lays
                    // the long side along the lane.
                    Props.BarrierBlock(kit.At(G(p), yaw + 90));
                    Volumes.Solid(barriers.Transform, "Barrier", "BarierHit", G(p), yaw + 90, new(2f, 0.7f, 0.5f));
                }
            // Painted lane edges and cones at the corners.
            foreach (var s in new[] { -1f, 1f })
                kit.Beam(G(a + side * s * (half - 0.3f), 0.06f), G(b + side * s * (half - 0.3f), 0.06f), 0.18f, 0.01f, Props.Paint);
            if (i > 0) foreach (var s in new[] { -1f, 1f }) Props.TrafficCone(kit.At(G(a + side * s * (half + 1.4f))));
        }
        // Close the start behind the tractor so the course is a lane, not an open lot.
        var startYaw = LevelLayout.Heading(route[0], route[1]);
        var back = route[0] - Dir(startYaw) * 14;
        // Steps across the lane: a half width of 3 puts blocks at -3, -0.9 and 1.2. The yaw gets
        // no extra 90 here, so the long sides close off the lane.
        for (var x = -half; x <= half; x += 2.1f)
        {
            var p = back + Side(startYaw) * x;
            Props.BarrierBlock(kit.At(G(p), startYaw));
            Volumes.Solid(barriers.Transform, "Barrier", "BarierHit", G(p), startYaw, new(2f, 0.7f, 0.5f));
        }
        Chevrons(kit, layout.Kind == RouteKind.Reverse ? route : route, 9);
    }

    private static void Finish(Transform parent, MeshKit kit, LevelLayout layout)
    {
        var yaw = layout.FinishYaw;
        // One width feeds the arch, the trigger and the glow so that they agree; a lane of 5 still
        // gets 7.
        var width = MathF.Max(layout.LaneWidth, 7);
        Props.FinishArch(kit.At(G(layout.Finish), yaw + 90 - 90), width);
        var finish = Volumes.Trigger(parent, "Finish", "Finish", layout.Finish, yaw, new(width, 3, 3));
        // A soft glowing ring so the end is easy to spot from afar.
        MeshKit.Show(new GameObject("Glow", finish.Transform), new Mesh("finish glow")
            .Cylinder(new(0, 0.08f, 0), width / 2, 0.04f, Color.Hex("#3BE07A60")), new Material("finish glow", Color.White) { Emission = 0.8f });
    }

    /// <summary>The yard gate before the finish, with fence wings: it opens once a trolley is attached.</summary>
    private static GameObject Gate(Transform parent, MeshKit kit, LevelLayout layout)
    {
        var yaw = layout.FinishYaw;
        // Seven units before the finish along its heading, so the gate is met before the arch. The
        // fences below carry on 16 outwards from each post.
        var at = layout.Finish - Dir(yaw) * 7;
        var side = Side(yaw);
        var width = MathF.Max(layout.LaneWidth, 8);
        var gate = WorldProps.BuildGate(parent, "Gate", G(at), yaw, width, 5f);
        foreach (var s in new[] { -1f, 1f })
        {
            var post = at + side * s * (width / 2 + 0.4f);
            MapBuilder.FenceRun(parent, kit, post, post + side * s * 16);
        }
        return gate.Trigger;
    }

    /// <summary>Level 14's crossing: barriers along the bridge over the river (the bridge itself belongs to the world).</summary>
    private static void BridgeRun(Transform parent, MeshKit kit)
    {
        // The rails are placed by world figures, RiverX and z = 40, not by the layout, so they
        // must be kept in step with the bridge.
        var rails = new GameObject("BridgeRails", parent);
        for (var x = MapBuilder.RiverX - 14; x <= MapBuilder.RiverX + 14; x += 2.1f)
            foreach (var z in new[] { 40 - 3.4f, 40 + 3.4f })
            {
                Props.BarrierBlock(kit.At(new(x, 0.45f, z), 90 + 90));
                // The volume has its long side on Z and is turned 90, while the drawn block is
                // turned 180 with its long side on X: both end up running along X.
                Volumes.Solid(rails.Transform, "Barrier", "BarierHit", new(x, 0, z), 90, new(0.5f, 0.7f, 2f));
            }
    }

    // ---------------- death roads ----------------

    private static (Color Ground, Color Road, Color Hazard, bool WaterHazard) Theme(DeathRoadTheme theme) => theme switch
    {
        DeathRoadTheme.Canyon => (Color.Hex("#C98E5A"), Color.Hex("#6A5A4A"), Color.Hex("#8A4E2E"), false),
        DeathRoadTheme.Lake => (Color.Hex("#6FA84A"), Color.Hex("#55595E"), Props.Water, true),
        DeathRoadTheme.Autumn => (Color.Hex("#B7883E"), Color.Hex("#5E5046"), Props.Water, true),
        DeathRoadTheme.Dusk => (Color.Hex("#6E6A8A"), Color.Hex("#3E3F4A"), Color.Hex("#2E4F7A"), true),
        _ => (Color.Hex("#8FA870"), Color.Hex("#5A5652"), Color.Hex("#3F8FC4"), true),
    };

    /// <summary>
    /// A narrow road over a drop: the level brings its own ground, the road ribbon, guard blocks at the
    /// sharp bends and failure volumes on both sides (water or the canyon floor).
    /// </summary>
    private static void DeathRoad(Transform parent, MeshKit kit, LevelLayout layout)
    {
        var (ground, road, hazard, water) = Theme(layout.Theme);
        var route = layout.Route;
        var half = layout.LaneWidth / 2;
        // The drop all around; the road stands on a raised causeway.
        kit.Plane(new(0, -0.5f, 0), 700, 700, hazard);
        // Rocks are scattered by remainders, not by chance, so each build matches: i = 5 gives x =
        // -120 + 25 = -95, z = -130 + 185 = 55 and size 3.
        if (!water) for (var i = 0; i < 30; i++) Props.Rock(kit.At(new(-120 + (i * 53) % 240, -0.5f, -130 + (i * 37) % 260)), 2 + i % 4);
        // Parent of the failure volumes. Their centres lie 6, half their width of 12, beyond the
        // ground shoulder, so their inner edges meet it and the road itself stays clear.
        var hazards = new GameObject("Drop", parent);
        for (var i = 0; i + 1 < route.Length; i++)
        {
            var a = route[i]; var b = route[i + 1];
            var yaw = LevelLayout.Heading(a, b);
            var side = Side(yaw);
            var len = Vector2.Distance(a, b);
            kit.Beam(G(a, -0.2f), G(b, -0.2f), layout.LaneWidth + 3, 0.6f, ground);
            // Straight beams leave an open wedge on the outside of a bend; a disc at the leg's
            // end, as wide as the beam, fills it. The road surface does the same below.
            kit.Cylinder(G(b, -0.2f), half + 1.5f, 0.6f, ground);
            kit.Beam(G(a, 0.12f), G(b, 0.12f), layout.LaneWidth, 0.02f, road);
            kit.Cylinder(G(b, 0.12f), half, 0.02f, road);
            // Dashes of 3 with gaps of 3, the last cut at the leg's end: a leg of 16 gets 2 to 5,
            // 8 to 11 and 14 to 16.
            for (var d = 2f; d < len; d += 6) kit.Beam(G(Vector2.Lerp(a, b, d / len), 0.14f), G(Vector2.Lerp(a, b, MathF.Min(len, d + 3) / len), 0.14f), 0.2f, 0.01f, Props.Paint);
            // Failure volumes on both sides of each leg, clear of the ground shoulder.
            foreach (var s in new[] { -1f, 1f })
                Volumes.Trigger(hazards.Transform, "Drop", "Water", (a + b) / 2 + side * s * (half + 1.5f + 6), yaw, new(12, 3, len));
            // Guard blocks on the outside of the bend at each corner.
            if (i > 0)
            {
                var prev = LevelLayout.Heading(route[i - 1], a);
                var turn = Normalise(yaw - prev);
                // A positive turn bends towards Side, so the outside is the opposite edge, -1.
                // Without Normalise, going from 350 to 10 would read as -340 and put the guards on
                // the inside; it gives 20 instead. A turn of exactly 0 takes the positive side.
                var outside = turn > 0 ? -1f : 1f;
                var guards = new GameObject("Guards", parent);
                for (var k = -1; k <= 1; k++)
                {
                    var p = a + side * outside * (half + 0.6f) + Dir(yaw) * k * 2.1f;
                    Props.BarrierBlock(kit.At(G(p, 0.1f), yaw + 90));
                    Volumes.Solid(guards.Transform, "Barrier", "BarierHit", G(p), yaw + 90, new(2f, 0.7f, 0.5f));
                }
            }
        }
        // The loop rounds only the end of each leg, so the route's first point needs its own disc.
        kit.Cylinder(G(route[0], -0.2f), half + 1.5f, 0.6f, ground);
        // Seeding with the level number gives a level the same trees on each build. One number is
        // drawn per route point, so adding a point can change the trees after it.
        var rng = new Random(layout.Level);
        foreach (var p in route.Skip(1))
            if (rng.Next(2) == 0) Props.Tree(kit.At(G(p + new Vector2(half + 2.5f, 0), -0.2f)), layout.Theme == DeathRoadTheme.Highland ? 1 : 0);
    }

    /// <summary>
    /// Brings an angle into -180 to 180 by whole turns, keeping both ends as they are: 540 becomes
    /// 180. The input must be finite, or the loops would not end.
    /// </summary>
    private static float Normalise(float deg)
    {
        while (deg > 180) deg -= 360;
        while (deg < -180) deg += 360;
        return deg;
    }

    // ---------------- farming and refuel ----------------

    /// <summary>Tiles per side of a field: enough for the 720 counted tiles a field job needs.</summary>
    public const int FieldTiles = 30;

    private static void Farming(Transform parent, MeshKit kit, LevelLayout layout, LevelParts parts, FieldTemplates templates)
    {
        // A farming layout must name its field: a missing one throws here, while a missing tool
        // spot just leaves ToolPick null.
        var f = layout.Field!.Value;
        if (layout.ToolSpot is { } tool) parts.ToolPick = WorldProps.BuildToolPickup(parent, G(tool));
        // The usual 30 by 30 gives 900 tiles, above the 720 needed; level 28 lays only 36.
        var tiles = layout.Level == 28 ? 6 : FieldTiles;
        var field = FarmTools.BuildField(parent, layout.Level, G(f), tiles, tiles, templates);
        parts.Field = field.Field;
        parts.FieldEntry = field.Entrance;
        // The index is split into column (i % 3) and row (i / 3), 12 apart and centred on the
        // field: i = 5 lands at (+12, 0) with yaw 200 % 180 = 20.
        if (layout.Level == 28)
        {
            // Eight bales and a spare, spread over the field.
            for (var i = 0; i < 9; i++)
                parts.Bales.Add(WorldProps.BuildBale(parent, G(f + new Vector2(-12 + (i % 3) * 12, -12 + (i / 3) * 12)), (i * 40) % 180));
        }
        _ = kit;
    }

    private static void Refuel(Transform parent, MeshKit kit, LevelLayout layout, LevelParts parts)
    {
        // A refuel layout must name its station, or this throws. The trigger, marker, stop and
        // camera are all measured back from it along the finish heading.
        var at = layout.FuelStation!.Value;
        var yaw = layout.FinishYaw;
        parts.FuelTrigger = Volumes.Trigger(parent, "Fuel", "Fuel", at - Dir(yaw) * 5, yaw, new(6, 3, 4));
        var marker = new GameObject("L9EndPiont", parent);
        marker.Transform.LocalPosition = G(at - Dir(yaw) * 5, 0);
        marker.AddComponent<FloatingMarker>();
        var mm = new Mesh("fuel marker");
        var mk = new MeshKit(mm);
        mk.Cylinder(new(0, 0.08f, 0), 3f, 0.04f, Color.Hex("#3BE07A60"));
        mk.Cone(new(0, 4.2f, 0), 0.7f, 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#F2B33D"));
        mk.Box(new(0, 5.4f, 0), new(0.5f, 1.4f, 0.5f), Color.Hex("#F2B33D"));
        MeshKit.Show(marker, mm, new Material("fuel marker", Color.White) { Emission = 0.7f }, isStatic: false);
        parts.FuelMarker = marker;
        parts.FuelStop = Marker(parent, "L9TractorPosition", at - Dir(yaw) * 3 + Side(yaw) * 2.4f, yaw);
        var cam = new GameObject("L9Camera", parent);
        var camAt = at - Dir(yaw) * 10 + Side(yaw) * 9;
        cam.Transform.LocalPosition = G(camAt, 4.5f);
        cam.Transform.LocalRotation = MathUtil.LookRotation(G(at, 1.2f) - G(camAt, 4.5f), Vector3.UnitY);
        cam.AddComponent<Camera>(c => { c.Depth = 5; c.FieldOfView = 55; });
        cam.SetActive(false);
        parts.FuelCamera = cam;
    }

    // ---------------- guide arrows ----------------

    /// <summary>The first and second guide arrows of the levels that name them.</summary>
    private static void Arrows(Transform parent, LevelLayout layout, LevelParts parts)
    {
        // Levels not listed leave both targets null and get no arrows. Once the first target is
        // set the second must be too, or reading its value throws; level 2 therefore needs at
        // least three route points, and the tool levels a field.
        Vector2? first = null, second = null;
        switch (layout.Level)
        {
            case 2: first = Flat(parts.TrolleyStart); second = layout.Route[2]; break;
            case 3: case 8: case 13: case 23: first = layout.ToolSpot; second = layout.Field; break;
            case 18: case 28: first = Flat(parts.TrolleyStart); second = layout.Field; break;
        }
        if (first == null) return;
        parts.Arrow01 = GuideArrow(parent, "Arrow01", first.Value, 6.5f);
        parts.Arrow02 = GuideArrow(parent, "Arrow02", second!.Value, layout.Field != null ? 8 : 6.5f);
    }

    private static Vector2 Flat(Transform t) => new(t.LocalPosition.X, t.LocalPosition.Z);

    /// <summary>A big floating arrow that bobs over its target; hidden until the level shows it.</summary>
    private static GameObject GuideArrow(Transform parent, string name, Vector2 at, float height)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = G(at, height);
        var m = new Mesh(name);
        var k = new MeshKit(m);
        k.Cone(new(0, -0.2f, 0), 1.0f, 1.6f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#FFC533"));
        k.Box(new(0, 1.3f, 0), new(0.7f, 1.8f, 0.7f), Color.Hex("#FFC533"));
        MeshKit.Show(go, m, new Material(name, Color.White) { Emission = 0.6f }, isStatic: false);
        go.AddComponent<FloatingMarker>();
        go.SetActive(false);
        return go;
    }
}

/// <summary>Bobs and turns a marker so it catches the eye.</summary>
public class FloatingMarker : Component
{
    public float Amplitude = 0.5f;
    public float DegreesPerSecond = 60f;
    private Vector3 _base;
    private float _t;

    /// <summary>
    /// Remembers the place to bob around, so a marker must be positioned before this runs; a
    /// position written later is overwritten by the next Update.
    /// </summary>
    protected override void Awake() => _base = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // Computed from the stored base, not from the current position, so no drift builds up. One
        // bob takes about 2.6 seconds (2π / 2.4).
        Transform.LocalPosition = _base + new Vector3(0, Amplitude * MathF.Sin(_t * 2.4f), 0);
        // Replaces any rotation the marker had; at 60 degrees a second a full turn takes 6
        // seconds.
        Transform.LocalRotation = MathUtil.Yaw(_t * DegreesPerSecond);
    }
}
