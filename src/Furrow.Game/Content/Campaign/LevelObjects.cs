/*
 * Turns a level's data into scene objects. `LevelObjects.Build` makes a root, draws ground, roads
 * and water into shared mesh kits, adds colliders, triggers and markers as child objects, attaches
 * the kits and hands back a `LevelParts` whose fields point at what the running level needs. Death
 * roads take their own branch for the world, while markings, obstacles, props and the finish are
 * handled alike for all levels. Guide arrows, the finish arrow and the fuel marker are moved by
 * `FloatingMarker`, which runs by itself once attached.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Furrow.Game.State;
using Furrow.Game.World;
using static Furrow.Game.Content.Campaign.Geo;

namespace Furrow.Game.Content.Campaign;

/// <summary>What the scene needs to know about one built level object.</summary>
public sealed class LevelParts
{
    public required GameObject Root;
    public required Transform TractorStart;
    public required Transform TrolleyStart;
    /// <summary>
    /// The nullable parts stay null where the level's layout or record has no such feature, so test
    /// each before use.
    /// </summary>
    public GameObject? Arrow01;
    public GameObject? Arrow02;
    public GameObject? TimeLine;
    /// <summary>
    /// The same transform as `TrolleyStart`, not a second marker; set only when the level's trolley
    /// is a tanker.
    /// </summary>
    public Transform? TankerStart;
    public GameObject? FieldEntry;
    public GameObject? ToolPick;
    public GameObject? FuelTrigger;
    public GameObject? FuelMarker;
    /// <summary>
    /// Pose for the tractor at the pump, taken from the layout's stop and separate from the trigger
    /// at the station.
    /// </summary>
    public Transform? FuelStop;
    public GameObject? FuelCamera;
    public GameObject? Gate;
    public GameObject? Finish;
    public readonly List<GameObject> Bales = new();
}

/// <summary>
/// Builds a level object from its record's <see cref="LevelLayout"/>: the start markers, the finish, gate, tool spot,
/// fuel stop, bales and guide arrows, the course's barriers and cones, the marks that show the route, and
/// for a death road its whole world of rock, road and water.
/// </summary>
public static class LevelObjects
{
    /// <summary>
    /// Size of the finish trigger along the finish's heading, in metres; its other side is the
    /// layout's finish width.
    /// </summary>
    public const float FinishDepth = 3f;

    /// <summary>
    /// Optional features are added only where the layout has them. The cutscene comes after the
    /// arrows, gate and finish because its builder is given `parts` and can only find there what
    /// has been filled in already.
    /// </summary>
    public static LevelParts Build(LevelInfo info, FieldTemplates templates)
    {
        var l = info.Layout;
        var root = new GameObject(LevelNames.ObjectName(l.Level));
        var t = root.Transform;
        var kits = new WorldBuilder.Kits(root.Name);
        var parts = new LevelParts { Root = root, TractorStart = Marker(t, "TractorStart", l.Tractor), TrolleyStart = Marker(t, "TrolleyStart", l.Trolley) };

        // A death road draws its own ground, road, decks and water, so the general steps in the
        // other branch must not run for it as well.
        if (l.World == LevelWorld.DeathRoad) DeathRoad(t, kits, l);
        else
        {
            // Worlds with no map entry fall back to a plain green, so the road drawing always has
            // a ground colour.
            var grass = Color.Hex(CampaignMaps.For(l.World)?.GroundColour ?? "#6FA84A");
            foreach (var g in l.Ground) WorldBuilder.Patch(kits, g);
            foreach (var r in l.Roads) WorldBuilder.DrawRoad(kits, r, 0.04f, grass);
            var drive = WorldBuilder.Drive(l.Roads, new[] { l });
            WorldBuilder.Water(t, kits, l.Water, drive);
            foreach (var b in l.Bridges) WorldBuilder.Bridge(kits.Scenery, b);
            WorldBuilder.Dust(root, l.Roads, l.Ground, Array.Empty<GroundPatch>(), Array.Empty<(Vector2, float)>(), l.Bridges);
        }
        // Heights are stacked to stop flat layers flickering through each other: roads at 0.04,
        // these markings at 0.065, the route chevrons at 0.08.
        foreach (var m in l.Markings) WorldBuilder.Paint(kits.Roads, m, 0.15f, Props.Paint, 0.065f);
        Obstacles(t, kits, l.Obstacles);
        foreach (var p in l.Props) WorldBuilder.Solid(t, kits, p);
        // Chevrons appear only in the off-road and farm worlds; parking-ground and death-road
        // levels get none.
        if (l.World is LevelWorld.OffRoad or LevelWorld.Farm) Chevrons(kits.Roads, l.Route);

        if (l.Finish is { } finish) parts.Finish = Finish(t, kits, finish, l.FinishWidth);
        if (l.Gate is { } gate) parts.Gate = WorldProps.BuildGate(t, "Gate", G(gate.Pose.Point), gate.Pose.Yaw, gate.Width, gate.TriggerDepth).Trigger;
        if (l.ToolPick is { } spot) parts.ToolPick = WorldProps.BuildToolPickup(t, G(spot));
        if (l.Fuel is { } fuel) Fuel(t, fuel, parts);
        // Bales keep the layout's order, so an index in `parts.Bales` matches the same index in
        // `l.Bales`.
        foreach (var b in l.Bales) parts.Bales.Add(WorldProps.BuildBale(t, G(b), 90));
        // Called for the tiles it builds: `SceneTiles` returns null, so `FieldEntry` stays null
        // here.
        if (l.OwnField is { } field) parts.FieldEntry = SceneTiles(t, field);
        if (info.Trolley?.Tanker == true) parts.TankerStart = parts.TrolleyStart;

        if (l.Arrow01 is { } a1) parts.Arrow01 = GuideArrow(t, "Arrow01", a1, 6.5f);
        if (l.Arrow02 is { } a2) parts.Arrow02 = GuideArrow(t, "Arrow02", a2, 8f);
        if (info.CutScene is { } cutScene) parts.TimeLine = GamePlay.CutSceneBuilder.Build(t, l, cutScene, parts);

        // Attach comes after the last drawing step, since everything above draws into these kits.
        kits.Attach(root);
        // The level is handed over switched off. The guide arrows are switched off on their own as
        // well, so turning the root on does not reveal them.
        root.SetActive(false);
        return parts;
    }

    /// <summary>
    /// An empty object that carries only a position and a yaw, both local to the parent.
    /// </summary>
    private static Transform Marker(Transform parent, string name, Pose pose, float y = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = G(pose.Point, y);
        go.Transform.LocalRotation = MathUtil.Yaw(pose.Yaw);
        return go.Transform;
    }

    // ---------------- course and route ----------------

    private static void Obstacles(Transform parent, WorldBuilder.Kits kits, IReadOnlyList<Obstacle> obstacles)
    {
        // Leaves early so that a level without obstacles gets no empty holder object.
        if (obstacles.Count == 0) return;
        var holder = new GameObject("Obstacles", parent).Transform;
        foreach (var o in obstacles)
        {
            // The footprint comes from the validation code, so the blocks placed here have the
            // size the validation works with.
            var size = CampaignValidation.Footprint(o);
            switch (o.Kind)
            {
                case ObstacleKind.Barrier:
                    Stretch(kits.Scenery, o);
                    WorldBuilder.Block(holder, "Barrier", KDPlayer.BarrierTag, o.Pose, size, 0.8f);
                    break;
                case ObstacleKind.GuardBlock:
                    Stretch(kits.Scenery, o);
                    // Guard blocks share the barrier's tag, so a test by tag treats both alike;
                    // only the object's name differs.
                    WorldBuilder.Block(holder, "GuardBlock", KDPlayer.BarrierTag, o.Pose, size, 0.8f);
                    break;
                case ObstacleKind.Cone:
                    LightObstacle.Cone(holder, o.Pose, size); // knocked aside, not a wall
                    break;
                case ObstacleKind.Cow:
                case ObstacleKind.Horse:
                    WorldBuilder.Animal(holder, o);
                    break;
            }
        }
    }

    /// <summary>A barrier block drawn to the obstacle's length (the block's model is 2 m long along its X).</summary>
    private static void Stretch(MeshKit k, Obstacle o)
    {
        // Picks the whole number of blocks nearest to the length, at least one, then stretches
        // them to fit. A length of 5 gives 2.5, which rounds to the even 2: two blocks of 2.5 m,
        // centred at -1.25 and 1.25, each scaled by 1.25.
        var n = Math.Max(1, (int)MathF.Round(o.Length / 2f));
        var seg = o.Length / n;
        for (var i = 0; i < n; i++)
        {
            var local = o.Pose.Local(-o.Length / 2 + (i + 0.5f) * seg, 0);
            // Dividing by 2 turns the segment's length into a scale, because the model is 2 m
            // long.
            Props.BarrierBlock(k.At(G(local), o.Pose.Yaw, seg / 2f));
        }
    }

    /// <summary>Yellow chevrons painted along the route, pointing the way.</summary>
    private static void Chevrons(MeshKit k, IReadOnlyList<RouteStep> route)
    {
        foreach (var step in route)
        {
            // Hitching, reversing, sweeping and waiting steps get no chevrons, and a single point
            // has no direction to show.
            if (step.Action != RouteAction.Drive || step.Points.Count < 2) continue;
            var pts = Resample(step.Points, 16f);
            // Both end points are skipped because each heading is taken from the neighbour before
            // to the neighbour after, which also smooths it through bends. A step that resamples
            // to two points therefore shows nothing.
            for (var i = 1; i + 1 < pts.Length; i++)
                Props.GuideChevron(k.At(G(pts[i], 0.08f), Heading(pts[i - 1], pts[i + 1]), 0.8f), Props.PaintYellow);
        }
    }

    private static GameObject Finish(Transform parent, WorldBuilder.Kits kits, Pose finish, float width)
    {
        Props.FinishArch(kits.Buildings.At(G(finish.Point), finish.Yaw), width);
        // The trigger takes the same pose and width as the arch, so what the player sees and what
        // counts as finishing stay in line.
        var go = WorldBuilder.Volume(parent, new Volume("Finish", KDPlayer.FinishTag, finish, new Vector2(width, FinishDepth)));
        MeshKit.Show(new GameObject("Glow", go.Transform), new Mesh("finish glow").Cylinder(new(0, 0.08f, 0), width / 2, 0.04f, Color.Hex("#3BE07A60")),
            new Material("finish glow", Color.White) { Emission = 0.8f });
        // Placed at zero because it is a child of the trigger and so already stands at the finish.
        var marker = GuideArrow(go.Transform, "FinishArrow", Vector2.Zero, 7f);
        // `GuideArrow` returns its arrow hidden; this one has no later moment of its own to
        // appear, so it is turned on here and shows with the level.
        marker.SetActive(true);
        return go;
    }

    // ---------------- farm parts ----------------

    private static void Fuel(Transform parent, FuelSpec f, LevelParts parts)
    {
        parts.FuelTrigger = WorldBuilder.Volume(parent, new Volume("Fuel", KDPlayer.FuelTag, f.Station, new Vector2(5, 4)));
        var marker = new GameObject("L9EndPiont", parent);
        marker.Transform.LocalPosition = G(f.Station.Point);
        var mm = new Mesh("fuel marker");
        var mk = new MeshKit(mm);
        mk.Cylinder(new(0, 0.08f, 0), 2.8f, 0.04f, Color.Hex("#3BE07A60"));
        // The half turn about X points the cone's tip down at the pump.
        mk.Cone(new(0, 4.2f, 0), 0.7f, 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#F2B33D"));
        mk.Box(new(0, 5.4f, 0), new(0.5f, 1.4f, 0.5f), Color.Hex("#F2B33D"));
        // Not static, because `FloatingMarker` moves and turns the whole object every frame.
        MeshKit.Show(marker, mm, new Material("fuel marker", Color.White) { Emission = 0.7f }, isStatic: false);
        marker.AddComponent<FloatingMarker>();
        parts.FuelMarker = marker;
        parts.FuelStop = Marker(parent, "L9TractorPosition", f.Stop);
        var cam = new GameObject("L9Camera", parent);
        cam.Transform.LocalPosition = f.Camera;
        // The direction runs from the camera to the target, so the two points must differ or there
        // is no direction to look in.
        cam.Transform.LocalRotation = MathUtil.LookRotation(f.LookAt - f.Camera, Vector3.UnitY);
        cam.AddComponent<Camera>(c => { c.Depth = 5; c.FieldOfView = 55; });
        // Kept off so it does not take over the view; `parts.FuelCamera` is the handle for
        // switching it on.
        cam.SetActive(false);
        parts.FuelCamera = cam;
    }

    /// <summary>
    /// A level's own field: untilled soil tiles laid out in the scene ("LandTrigger", one trigger each), drawn
    /// as one mesh; the cultivator tills them. Returns nothing to enter: the farm's field entrance covers it.
    /// </summary>
    private static GameObject? SceneTiles(Transform parent, FieldSpec f)
    {
        var field = new GameObject("SoilTiles", parent);
        var mesh = new Mesh("soil tiles");
        var k = new MeshKit(mesh);
        // Triggers are a tenth smaller than the tiles, leaving gaps so that neighbours do not
        // overlap.
        var box = f.TileSize * 0.9f;
        for (var r = 0; r < f.Rows; r++)
            for (var c = 0; c < f.Columns; c++)
            {
                // The half tile puts the point at the tile's centre: with 2 m tiles, row 0 lies 1
                // m above `Bottom` and row 1 lies 3 m above.
                var p = new Vector2(f.ColumnX(c), f.Bottom + (r + 0.5f) * f.TileSize);
                var tile = new GameObject($"Soil{r:00}_{c:00}", field.Transform) { Tag = FieldWork.TileTag };
                tile.Transform.LocalPosition = G(p);
                // Centre 0.3 and height 0.6 make the trigger stand on the ground and reach 0.6 m
                // up.
                tile.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 0.3f, 0); b.Size = new Vector3(box, 0.6f, box); });
                k.Box(G(p, 0.035f), new Vector3(f.TileSize * 0.98f, 0.05f, f.TileSize * 0.98f), (r + c) % 2 == 0 ? Color.Hex("#8B6A45") : Color.Hex("#84643F"));
                // Adds a small greenish clod to one tile in five, in diagonals: columns 0 and 5 in
                // row 0, 1 and 6 in row 1, 2 and 7 in row 2.
                if ((r * 7 + c * 3) % 5 == 0) k.Box(G(p + new Vector2(0.3f, -0.2f), 0.08f), new Vector3(0.35f, 0.08f, 0.25f), Color.Hex("#6F7B3A"));
            }
        MeshKit.Show(new GameObject("SoilMesh", field.Transform), mesh);
        return null;
    }

    // ---------------- guide arrows ----------------

    /// <summary>A big floating arrow that bobs over its target; hidden until the level shows it.</summary>
    public static GameObject GuideArrow(Transform parent, string name, Vector2 at, float height)
    {
        var go = new GameObject(name, parent);
        // Set before `FloatingMarker` is added, since that component takes the position it finds
        // on waking as the centre of its bobbing.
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

    // ---------------- death roads ----------------

    private sealed record ThemeLook(Color Ridge, Color Water, Color Hill, Color Ground, bool Pines, Color Leaves);

    /// <summary>
    /// Any theme not named here gets the last look, so a new theme works without an entry but looks
    /// like the default.
    /// </summary>
    private static ThemeLook Look(DeathRoadTheme theme) => theme switch
    {
        DeathRoadTheme.Canyon => new(Color.Hex("#B07A4E"), Color.Hex("#3C9C9A"), Color.Hex("#C08250"), Color.Hex("#C99A66"), false, Color.Hex("#7D9A3E")),
        DeathRoadTheme.Lake => new(Color.Hex("#8C8F91"), Color.Hex("#3F7FB8"), Color.Hex("#5F8F43"), Color.Hex("#6F9E4C"), false, Color.Hex("#4E8F3A")),
        DeathRoadTheme.Autumn => new(Color.Hex("#8D7B6A"), Color.Hex("#4A7FA6"), Color.Hex("#A7883F"), Color.Hex("#B39248"), false, Color.Hex("#D9822B")),
        DeathRoadTheme.Dusk => new(Color.Hex("#6E6A7A"), Color.Hex("#2E4F7A"), Color.Hex("#4F5F7A"), Color.Hex("#5E6E62"), true, Color.Hex("#3E5E48")),
        _ => new(Color.Hex("#7E8A6E"), Color.Hex("#3A6F8F"), Color.Hex("#6E9048"), Color.Hex("#7A9A56"), true, Color.Hex("#2F6B3A")),
    };

    /// <summary>
    /// A death road's own world: deep water all round, the road on a ridge of rock with its shoulders, plank
    /// decks where it crosses open water, pads at both ends, islands and hills round about.
    /// </summary>
    private static readonly ConditionalWeakTable<LevelLayout, Surface> s_seas = new();

    /// <summary>
    /// Needs at least one road, and draws only the first. Heights hang on `drop`: the rock's foot
    /// is at -drop, the road near 0 and the sea 0.4 above the foot.
    /// </summary>
    private static void DeathRoad(Transform parent, WorldBuilder.Kits kits, LevelLayout l)
    {
        var look = Look(l.Theme);
        var drop = DeathRoads.Drop;
        var road = l.Roads[0];
        var design = DeathRoads.Design(l.Level);
        // Road plus a shoulder on each side: an 8 m road with 1 m shoulders makes a 10 m ridge.
        var ridge = road.Width + 2 * design.Shoulder;
        // Seeded by level, so the scenery is the same at every build. Islands and trees draw from
        // this one sequence, so an extra or reordered draw changes everything placed after it.
        var rng = new Random(l.Level * 31);
        // Deep water all round, lighter only where the rock comes up out of it. The level's design alone decides
        // it, so it is worked out once a process, not at every load (the gameplay scene builds every level).
        var sea = s_seas.GetValue(l, layout => WaterShapes.Sea(Vector2.Zero, 1100, -drop + 0.4f, look.Water, road.Centre, layout.Ground));
        // The cache is keyed by the layout object itself: the same instance reuses its surface, a
        // new one is worked out afresh.
        kits.Water.Sheet(sea, Color.White);
        // Rock shows the stone pattern, the shoulders and pads the gravel's.
        var rock = kits.Ground.WithDetail(GroundArt.Weights(GroundKind.Gravel));
        var shoulder = kits.Ground.WithDetail(GroundArt.Weights(GroundKind.Sand));

        // The ridge under the road, except where a plank deck spans the water.
        var c = road.Centre;
        // Used for both the pieces and the joints of the ridge, so that they leave the same gap
        // under a deck.
        bool OnDeck(Vector2 p) => l.Bridges.Any(b => InBox(p, b.Pose, new Vector2(b.Width, b.Length), -0.5f));
        for (var i = 0; i + 1 < c.Count; i++)
        {
            // Cut into pieces of about 3 m so the ridge can stop close to a deck's end; each piece
            // is kept or dropped whole by its midpoint.
            var seg = Resample(new[] { c[i], c[i + 1] }, 3f);
            for (var j = 0; j + 1 < seg.Length; j++)
            {
                var mid = (seg[j] + seg[j + 1]) / 2;
                if (OnDeck(mid)) continue;
                rock.Beam(G(seg[j], -drop / 2), G(seg[j + 1], -drop / 2), ridge, drop, look.Ridge);
                // A darker foot, 2.5 m wider, fills the lower half of the drop, from -drop to
                // -drop / 2.
                rock.Beam(G(seg[j], -drop * 0.75f), G(seg[j + 1], -drop * 0.75f), ridge + 2.5f, drop / 2, look.Ridge.Scale(0.85f));
                shoulder.Beam(G(seg[j], 0.012f), G(seg[j + 1], 0.012f), ridge, 0.02f, look.Ground.Scale(0.9f));
            }
        }
        // Round columns at the centre line's points fill the wedges left open where straight beams
        // meet at an angle.
        foreach (var p in c)
            if (!OnDeck(p))
            {
                rock.Cylinder(G(p, -drop / 2), ridge / 2, drop, look.Ridge);
                shoulder.Cylinder(G(p, 0.012f), ridge / 2, 0.02f, look.Ground.Scale(0.9f));
            }
        foreach (var g in l.Ground)
        {
            // The box runs from -drop up to the patch's own height, hence the centre at half of
            // each.
            rock.Add(Shape.Box, G(g.Pose.Point, -drop / 2 + g.Height / 2), new Vector3(g.Size.X, drop + g.Height, g.Size.Y), MathUtil.Yaw(g.Pose.Yaw), look.Ridge);
            shoulder.Add(Shape.Plane, G(g.Pose.Point, g.Height + 0.015f), new Vector3(g.Size.X, 0, g.Size.Y), MathUtil.Yaw(g.Pose.Yaw), look.Ground);
        }
        WorldBuilder.DrawRoad(kits, road, 0.02f, look.Ground);
        foreach (var b in l.Bridges) WorldBuilder.Planks(kits.Scenery, b, -0.2f);
        // The layout's water entries become volumes here; the water that is seen is the single sea
        // sheet.
        var drops = new GameObject("Drops", parent).Transform;
        foreach (var w in l.Water) WorldBuilder.Volume(drops, w);

        // Islands and hills in the water, clear of the road; trees on them and by the pads.
        var clear = new WorldBuilder.KeepClear();
        // Only an island's centre is tested below, so the cleared strip reaches 30 m beyond the
        // ridge's edge to leave room for its width.
        clear.Line(c, ridge / 2 + 30);
        foreach (var g in l.Ground) clear.Box(g.Pose, g.Size + new Vector2(40, 40));
        // Seventy tries, not seventy islands: a blocked point is dropped and not replaced.
        for (var i = 0; i < 70; i++)
        {
            var p = new Vector2((float)(rng.NextDouble() - 0.5) * 420, (float)(rng.NextDouble() - 0.5) * 560);
            if (clear.Blocks(p, 0)) continue;
            // Size depends on distance from the origin: 6 to 20 within 150 m, up to 46 beyond, so
            // large hills stay in the background.
            var r = 6 + (float)rng.NextDouble() * (Vector2.Distance(p, Vector2.Zero) > 150 ? 40 : 14);
            var h = r * (0.4f + (float)rng.NextDouble() * 0.6f);
            kits.Scenery.Ellipsoid(G(p, -drop), new Vector3(r * 2, h * 2, r * 1.6f), rng.Next(3) == 0 ? look.Ridge : look.Hill);
            // Trees go only on the smaller islands, set at 0.7 of the island's height.
            if (r < 20)
                for (var k = 0; k < 3; k++)
                {
                    var q = p + new Vector2((float)(rng.NextDouble() - 0.5) * r, (float)(rng.NextDouble() - 0.5) * r * 0.8f);
                    TreeOn(kits.Scenery, q, -drop + h * 0.7f, look, rng);
                }
        }
        // Four trees a patch, near its sides, leaving the middle open. On a 20 by 30 patch the
        // first stands at -8.4, -12.
        foreach (var g in l.Ground)
            foreach (var (dx, dz) in new[] { (-0.42f, -0.4f), (0.42f, -0.4f), (-0.42f, 0.1f), (0.42f, 0.35f) })
                TreeOn(kits.Scenery, g.Pose.Local(dx * g.Size.X, dz * g.Size.Y), g.Height, look, rng);
    }

    private static void TreeOn(MeshKit k, Vector2 at, float y, ThemeLook look, Random rng)
    {
        // Random turn, and a scale from 0.8 to 1.3, so that repeated trees do not look alike.
        var kit = k.At(G(at, y), rng.Next(360), 0.8f + (float)rng.NextDouble() * 0.5f);
        if (look.Pines) Props.Tree(kit, 1);
        else
        {
            kit.Cylinder(new(0, 1.2f, 0), 0.22f, 2.4f, Color.Hex("#6B4A2E"));
            kit.Sphere(new(0, 3.2f, 0), 1.7f, look.Leaves);
            kit.Sphere(new(0.8f, 2.9f, 0.3f), 1.1f, look.Leaves.Scale(1.1f));
        }
    }
}

/// <summary>Bobs and turns a marker so it catches the eye.</summary>
public class FloatingMarker : Component
{
    public float Amplitude = 0.5f;
    public float DegreesPerSecond = 60f;
    /// <summary>
    /// Resting position, read once on waking. Update rewrites the local position from it, so moving
    /// the marker's own transform later has no lasting effect; move its parent instead.
    /// </summary>
    private Vector3 _base;
    private float _t;

    protected override void Awake() => _base = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // One bob takes 2π / 2.4, about 2.6 seconds, and reaches `Amplitude` above and below the
        // resting position.
        Transform.LocalPosition = _base + new Vector3(0, Amplitude * MathF.Sin(_t * 2.4f), 0);
        // Replaces the whole local rotation, so a yaw set beforehand is lost. At 60 degrees a
        // second a full turn takes 6 seconds.
        Transform.LocalRotation = MathUtil.Yaw(_t * DegreesPerSecond);
    }
}
