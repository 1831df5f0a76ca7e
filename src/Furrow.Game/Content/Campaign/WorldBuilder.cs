using System.Numerics;
using System.Runtime.CompilerServices;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;
using Furrow.Game.World;
using static Furrow.Game.Content.Campaign.Geo;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// Turns the world designs into scene objects: merged meshes for the ground, roads, scenery and buildings,
/// solid colliders where a tractor must stop (fences, hedges, buildings, tree trunks), and the tagged volumes
/// the rules react to (water, animal zones, the animals themselves, the farm's field).
/// </summary>
public static class WorldBuilder
{
    public static readonly Color Sand = Color.Hex("#CDB98C");
    public static readonly Color WaterBlue = Color.Hex("#3F8FC4");

    /// <summary>
    /// The shared meshes a world or level draws into (one draw each): the ground and the roads in the ground
    /// material (opaque), the see-through edges that fade them into each other, water in the water material,
    /// and scenery and buildings in plain materials. Flat ground and water cast no shadow.
    /// </summary>
    public sealed class Kits
    {
        public readonly MeshKit Ground, Roads, Edges, Water, Scenery, Buildings;

        public Kits(string name)
        {
            Ground = new MeshKit(new Mesh(name + " ground")).WithDetail(GroundArt.Weights(GroundKind.Grass));
            Roads = new MeshKit(new Mesh(name + " roads"));
            Edges = new MeshKit(new Mesh(name + " edges"));
            Water = new MeshKit(new Mesh(name + " water"));
            Scenery = new MeshKit(new Mesh(name + " scenery"));
            Buildings = new MeshKit(new Mesh(name + " buildings"));
        }

        public void Attach(GameObject root)
        {
            foreach (var (name, kit, material) in new[]
            {
                // Roads before the meadow under them: in the merged buffers they are drawn first, so the grass
                // they cover fails the depth test instead of being shaded and painted over.
                ("Roads", Roads, GroundArt.GroundMaterial), ("Ground", Ground, GroundArt.GroundMaterial), ("Edges", Edges, GroundArt.GroundMaterial),
                ("Water", Water, GroundArt.WaterMaterial), ("Scenery", Scenery, null), ("Buildings", Buildings, null),
            })
                if (kit.Mesh.Parts.Count > 0) MeshKit.Show(new GameObject(name, root.Transform), kit.Mesh, material, castShadows: material == null);
        }
    }

    /// <summary>
    /// What a world keeps its trees and bushes away from. A world asks this for every tree it scatters
    /// (thousands of points against hundreds of route segments), so the pieces are filed in square cells
    /// and a point is tested only against the pieces filed in the cells round it; the answer is exactly
    /// that of testing every piece.
    /// </summary>
    public sealed class KeepClear
    {
        private const float CellSize = 16f;
        // Filing and looking up in cells use a little slack, so a piece at a cell's edge is never missed by rounding.
        private const float Slack = 0.01f;

        private readonly List<(Vector2 A, Vector2 B, float Half)> _segments = new();
        private readonly List<(Pose Pose, Vector2 Size)> _boxes = new();
        private readonly Dictionary<(int, int), List<int>> _cells = new();
        private int _filedSegments, _filedBoxes;

        public void Line(IReadOnlyList<Vector2> line, float half)
        {
            if (line.Count == 1) _segments.Add((line[0], line[0], half));
            for (var i = 0; i + 1 < line.Count; i++) _segments.Add((line[i], line[i + 1], half));
        }

        public void Box(Pose pose, Vector2 size) => _boxes.Add((pose, size));

        /// <summary>Everything another keeps clear, kept clear here too.</summary>
        public void Add(KeepClear other)
        {
            _segments.AddRange(other._segments);
            _boxes.AddRange(other._boxes);
        }

        /// <summary>
        /// Metres from <paramref name="p"/> to the nearest ground kept clear (0 on it), at most <paramref name="reach"/>:
        /// only the pieces filed in the cells within that reach are measured.
        /// </summary>
        public float Distance(Vector2 p, float reach)
        {
            FileNew();
            var best = reach;
            var (x0, y0) = Cell(p - new Vector2(reach + Slack));
            var (x1, y1) = Cell(p + new Vector2(reach + Slack));
            for (var cx = x0; cx <= x1; cx++)
                for (var cy = y0; cy <= y1; cy++)
                {
                    if (!_cells.TryGetValue((cx, cy), out var pieces)) continue;
                    foreach (var piece in pieces)
                    {
                        float d;
                        if (piece >= 0)
                        {
                            var (a, b, half) = _segments[piece];
                            d = MathF.Max(0, DistanceToSegment(p, a, b) - half);
                        }
                        else
                        {
                            var (pose, size) = _boxes[~piece];
                            var local = p - pose.Point;
                            var x = MathF.Abs(Vector2.Dot(local, Side(pose.Yaw))) - size.X / 2;
                            var z = MathF.Abs(Vector2.Dot(local, Dir(pose.Yaw))) - size.Y / 2;
                            d = new Vector2(MathF.Max(x, 0), MathF.Max(z, 0)).Length();
                        }
                        if (d < best) best = d;
                    }
                }
            return best;
        }

        public bool Blocks(Vector2 p, float radius)
        {
            FileNew();
            // A box reaches as far as its half diagonal, and its margin at most √2 times the radius on top.
            var reach = radius * 1.5f + Slack;
            var (x0, y0) = Cell(p - new Vector2(reach));
            var (x1, y1) = Cell(p + new Vector2(reach));
            for (var cx = x0; cx <= x1; cx++)
                for (var cy = y0; cy <= y1; cy++)
                {
                    if (!_cells.TryGetValue((cx, cy), out var pieces)) continue;
                    foreach (var piece in pieces)
                    {
                        if (piece >= 0)
                        {
                            var (a, b, half) = _segments[piece];
                            if (DistanceToSegment(p, a, b) < half + radius) return true;
                        }
                        else
                        {
                            var (pose, size) = _boxes[~piece];
                            if (InBox(p, pose, size, radius)) return true;
                        }
                    }
                }
            return false;
        }

        private void FileNew()
        {
            for (; _filedSegments < _segments.Count; _filedSegments++)
            {
                var (a, b, half) = _segments[_filedSegments];
                var grow = new Vector2(half + Slack);
                File(_filedSegments, Vector2.Min(a, b) - grow, Vector2.Max(a, b) + grow);
            }
            for (; _filedBoxes < _boxes.Count; _filedBoxes++)
            {
                var (pose, size) = _boxes[_filedBoxes];
                var grow = new Vector2(size.Length() / 2 + Slack);
                File(~_filedBoxes, pose.Point - grow, pose.Point + grow);
            }
        }

        private void File(int piece, Vector2 min, Vector2 max)
        {
            var (x0, y0) = Cell(min);
            var (x1, y1) = Cell(max);
            for (var cx = x0; cx <= x1; cx++)
                for (var cy = y0; cy <= y1; cy++)
                {
                    if (!_cells.TryGetValue((cx, cy), out var pieces)) _cells[(cx, cy)] = pieces = new List<int>();
                    pieces.Add(piece);
                }
        }

        private static (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));
    }

    // ================================================================ a whole world

    /// <summary>Builds a shared world; <paramref name="levels"/> are the levels played in it (their routes stay clear of trees).</summary>
    public static GameObject BuildMap(MapDesign m, IEnumerable<LevelLayout> levels, FieldTemplates templates, out GameObject? fieldEntrance)
    {
        var root = new GameObject(m.Name);
        var t = root.Transform;
        var kits = new Kits(m.Name);
        var levelList = levels as IReadOnlyList<LevelLayout> ?? levels.ToList();
        var clear = Clearings(m, levelList);
        fieldEntrance = null;

        var grass = Color.Hex(m.GroundColour);
        foreach (var g in m.Ground) Patch(kits, g);

        for (var i = 0; i < m.Roads.Count; i++) DrawRoad(kits, m.Roads[i], OverlapsEarlierRoadEnd(m, i) ? RoadOnRoadY : RoadY, grass);
        foreach (var (c, radius) in m.Junctions) GroundSheets.Disc(kits.Roads, kits.Edges, c, radius, SurfaceColour(RoadSurface.Dirt), GroundKind.Dirt, 0.05f);
        foreach (var line in m.Markings) Paint(kits.Roads, line, 0.14f, Props.Paint, 0.062f);

        Water(t, kits, m.Water, Drive(m.Roads, levelList));
        foreach (var b in m.Bridges) Bridge(kits.Scenery, b);
        foreach (var y in m.Yards) YardFence(t, kits, y);
        foreach (var f in m.Fences) for (var i = 0; i + 1 < f.Length; i++) Fence(t, kits.Scenery, f[i], f[i + 1]);
        foreach (var h in m.Hedges) for (var i = 0; i + 1 < h.Length; i++) Hedge(t, kits.Scenery, h[i], h[i + 1]);
        foreach (var p in m.Props) Solid(t, kits, p);
        foreach (var z in m.AnimalZones) WorldProps.BuildAnimalZone(t, G(z.Pose.Point), z.Pose.Yaw, z.Size);
        foreach (var a in m.Animals) Animal(t, a);

        if (m.Field is { } field)
        {
            var parts = FarmTools.BuildField(t, G(field.Centre), field.Columns, field.Rows, templates);
            fieldEntrance = parts.Entrance;
        }

        var relief = ReliefOf(m, levelList, clear);
        foreach (var sheet in MeadowOf(m, levelList, grass, relief)) kits.Ground.Sheet(sheet, Color.White);

        foreach (var w in m.Woods) Woods(t, kits.Scenery, w, clear, m.Size, relief);
        foreach (var h in m.Hills) Hill(kits.Ground, h);
        Dust(root, m.Roads, m.Ground, m.Yards.Select(y => new GroundPatch(new Pose(y.Centre, 0), y.Size, y.Ground, 0.018f, GroundKind.Dirt)), m.Junctions, m.Bridges);
        kits.Attach(root);
        return root;
    }

    // A world's meadow follows from its design and the levels played in it alone, which are fixed when the
    // program is built, yet it was worked out again at every level load (the gameplay scene builds all three
    // worlds): its relief asks for the distance to the nearest clearing at every point of the grid, half of a
    // load's time. So each design's sheets are made once and shown again; they are never changed once made.
    private sealed record MeadowSheets(IReadOnlyList<LevelLayout> Levels, IReadOnlyList<Surface> Sheets);
    private static readonly ConditionalWeakTable<MapDesign, MeadowSheets> s_meadows = new();

    private static IReadOnlyList<Surface> MeadowOf(MapDesign m, IReadOnlyList<LevelLayout> levels, Color grass, Relief relief)
    {
        if (s_meadows.TryGetValue(m, out var known) && known.Levels.SequenceEqual(levels, ReferenceEqualityComparer.Instance))
            return known.Sheets;
        // The grass under opaque patches (the lot, the yard, the field's soil) is never seen: left out.
        bool Covered(Vector2 p) => m.Ground.Any(g => InBox(p, g.Pose, g.Size, -0.3f)) || m.Yards.Any(y => InBox(p, new Pose(y.Centre, 0), y.Size, -0.3f))
            || m.Water.Any(w => InBox(p, w.Pose, w.Size, -0.3f));
        var sheets = GroundSheets.Meadow(m.Size, grass, relief, m.Name.Length * 7 + 3, Covered);
        s_meadows.AddOrUpdate(m, new MeadowSheets(levels.ToArray(), sheets));
        return sheets;
    }

    /// <summary>
    /// Marks a world's or level's loose ground — dirt and gravel roads, junctions, and patches of dirt, gravel
    /// or sand — on its root, for the dust behind wheels (<see cref="DustyGround"/>); sealed roads, bridges and
    /// the other patches are marked too, so that what lies on top decides. A field's soil is left to the tools,
    /// which throw up their own.
    /// </summary>
    public static void Dust(GameObject root, IEnumerable<Road> roads, IEnumerable<GroundPatch> patches, IEnumerable<GroundPatch> yards,
        IEnumerable<(Vector2 Centre, float Radius)> junctions, IEnumerable<BridgeSpec> bridges)
    {
        var roadList = roads.ToList();
        var patchList = patches.Concat(yards).ToList();
        var rounds = junctions.ToList();
        static bool Loose(GroundKind k) => k is GroundKind.Dirt or GroundKind.Gravel or GroundKind.Sand;
        if (!roadList.Any(r => r.Surface is RoadSurface.Dirt or RoadSurface.Gravel) && !patchList.Any(g => Loose(g.Kind)) && rounds.Count == 0) return;
        var dust = root.AddComponent<DustyGround>();
        // Dust is the ground's colour, paler: fine dry soil in the air.
        static Color Of(Color ground) => Color.Lerp(ground, Color.Hex("#E3D6BC"), 0.4f);
        foreach (var r in roadList)
            dust.Road(r.Centre, r.Width / 2 + 0.5f, r.Surface is RoadSurface.Dirt or RoadSurface.Gravel ? Of(SurfaceColour(r.Surface)) : null);
        foreach (var (c, radius) in rounds) dust.Road(new[] { c }, radius, Of(SurfaceColour(RoadSurface.Dirt)));
        foreach (var b in bridges) dust.Cover(b.Pose, new Vector2(b.Width, b.Length));
        foreach (var g in patchList) dust.Patch(g.Pose, g.Size, g.Height, Loose(g.Kind) ? Of(Color.Hex(g.Colour)) : null);
    }

    /// <summary>
    /// Where a world keeps its ground free of trees: its roads, junctions, water, bridges, yards, hedges, props,
    /// animal pens, fences, field and tool spots, and what the levels played in it lay on top (routes, roads,
    /// water, patches, starts and finishes), each with room round it.
    /// </summary>
    public static KeepClear Clearings(MapDesign m, IReadOnlyList<LevelLayout> levels)
    {
        var clear = new KeepClear();
        foreach (var r in m.Roads) clear.Line(r.Centre, r.Width / 2 + 3);
        foreach (var (c, radius) in m.Junctions) clear.Line(new[] { c }, radius + 3);
        foreach (var w in m.Water) clear.Box(w.Pose, w.Size + new Vector2(8, 8));
        foreach (var b in m.Bridges) clear.Box(b.Pose, new Vector2(b.Width + 6, b.Length + 6));
        foreach (var y in m.Yards) clear.Box(new Pose(y.Centre, 0), y.Size + new Vector2(4, 4));
        foreach (var h in m.Hedges) clear.Line(h, 2);
        foreach (var p in m.Props) clear.Box(p.Pose, (Scenery.Footprint(p.Kind, p.Scale) ?? new Vector2(1, 1)) + new Vector2(4, 4));
        foreach (var z in m.AnimalZones) clear.Box(z.Pose, z.Size);
        foreach (var f in m.Fences) clear.Line(f, 2);
        if (m.Field is { } field) clear.Box(new Pose(field.Centre, 0), new Vector2(field.Width + 60, field.Depth + 50));
        foreach (var spot in m.ToolSpots) clear.Box(spot, new Vector2(6, 6));
        foreach (var l in levels)
        {
            foreach (var s in l.Route) clear.Line(s.Points, 6);
            foreach (var r in l.Roads) clear.Line(r.Centre, r.Width / 2 + 5);
            foreach (var w in l.Water) clear.Box(w.Pose, w.Size + new Vector2(10, 10));
            foreach (var g in l.Ground) clear.Box(g.Pose, g.Size);
            clear.Box(l.Tractor, new Vector2(12, 24));
            if (l.Finish is { } fin) clear.Box(fin, new Vector2(16, 16));
        }
        return clear;
    }

    /// <summary>
    /// The rise and fall of a world's grass: level wherever anything stands or is driven (its
    /// <see cref="Clearings"/>, its patches with their feathered edges, the levels' props, obstacles and
    /// markings) and rolling elsewhere. <paramref name="clear"/> is the world's clearings when already worked out.
    /// </summary>
    public static Relief ReliefOf(MapDesign m, IReadOnlyList<LevelLayout> levels, KeepClear? clear = null)
    {
        var level = new KeepClear();
        level.Add(clear ?? Clearings(m, levels));
        foreach (var g in m.Ground) level.Box(g.Pose, g.Size + new Vector2(2 * g.Feather + 2, 2 * g.Feather + 2));
        foreach (var l in levels)
        {
            foreach (var p in l.Props) level.Box(p.Pose, (Scenery.Footprint(p.Kind, p.Scale) ?? new Vector2(1, 1)) + new Vector2(4, 4));
            foreach (var o in l.Obstacles) level.Box(o.Pose, CampaignValidation.Footprint(o) + new Vector2(4, 4));
            foreach (var mk in l.Markings) level.Line(mk, 2);
        }
        return new Relief(level, m.Size, m.Name.Length * 7 + 3);
    }

    // ================================================================ pieces

    /// <summary>A patch of yard, field or lot (see <see cref="GroundSheets.Patch"/>).</summary>
    public static void Patch(Kits k, GroundPatch g) => GroundSheets.Patch(k.Roads, k.Edges, g);

    public static Color SurfaceColour(RoadSurface s) => s switch
    {
        RoadSurface.Asphalt => Color.Hex("#55595E"),
        RoadSurface.Gravel => Color.Hex("#B2A48A"),
        RoadSurface.Planks => Props.Wood,
        _ => Props.Dirt,
    };

    private const float RoadY = 0.03f;
    // A road of another surface that carries on from the end of an earlier one (a yard track from its gate)
    // lies wholly above that road's surface and wheel tracks; at the same height the two would flicker
    // through each other where they overlap.
    private const float RoadOnRoadY = 0.045f;

    /// <summary>True when road <paramref name="index"/> begins or ends on the end of an earlier road of
    /// another surface, away from any junction disc that would cover the meeting point.</summary>
    public static bool OverlapsEarlierRoadEnd(MapDesign m, int index)
    {
        var r = m.Roads[index];
        var ends = new[] { r.Points[0], r.Points[^1] };
        for (var j = 0; j < index; j++)
        {
            var o = m.Roads[j];
            if (o.Surface == r.Surface) continue;
            foreach (var e in ends)
                foreach (var oe in new[] { o.Points[0], o.Points[^1] })
                    if (Vector2.Distance(e, oe) < 0.5f && !m.Junctions.Any(jn => Vector2.Distance(jn.Centre, e) < jn.Radius))
                        return true;
        }
        return false;
    }

    /// <summary>
    /// A road: a ribbon of its surface with its verges and wheel tracks, edges fading into the ground
    /// (<see cref="GroundSheets.Road"/>), and its painted lines. <paramref name="grass"/> is the world's grass.
    /// </summary>
    public static void DrawRoad(Kits kits, Road r, float y, Color grass)
    {
        var c = r.Centre;
        var k = kits.Roads;
        if (r.Surface == RoadSurface.Planks)
        {
            for (var i = 0; i + 1 < c.Count; i++) kits.Scenery.Beam(G(c[i], y + 0.012f), G(c[i + 1], y + 0.012f), r.Width, 0.06f, SurfaceColour(r.Surface));
        }
        else GroundSheets.Road(k, kits.Edges, r, y + 0.012f, grass);
        if (r.EdgeLines) foreach (var s in new[] { -1f, 1f }) Paint(k, Offset(c, s * (r.Width / 2 - 0.35f)), 0.14f, Props.Paint, y + 0.03f);
        if (r.CentreLine)
        {
            var dashes = Resample(c, 1.5f);
            for (var i = 0; i + 1 < dashes.Length; i += 4) Paint(k, new[] { dashes[i], dashes[i + 1] }, 0.14f, r.EdgeLines ? Props.PaintYellow : Props.Paint, y + 0.03f);
        }
    }

    public static void Paint(MeshKit k, IReadOnlyList<Vector2> line, float width, Color colour, float y)
    {
        for (var i = 0; i + 1 < line.Count; i++) k.Beam(G(line[i], y), G(line[i + 1], y), width, 0.01f, colour);
    }

    /// <summary>
    /// Water drawn with a natural outline, shallows, a sandy bank, reeds and stones (<see cref="WaterShapes.Pond"/>),
    /// and its "Water" volumes: the boxes the rules use, which the drawn water always covers.
    /// <paramref name="drive"/> is where routes and roads run.
    /// </summary>
    public static void Water(Transform parent, Kits kits, IReadOnlyList<Volume> water, KeepClear? drive)
    {
        // Boxes that together make one piece of water (a river on both sides of its bridge) are drawn as one.
        foreach (var body in WaterShapes.Bodies(water)) WaterShapes.Pond(kits, body, drive);
        foreach (var w in water) Volume(parent, w);
    }

    /// <summary>Where a world's or level's routes and roads run: drawn water keeps its banks and reeds off them.</summary>
    public static KeepClear Drive(IEnumerable<Road> roads, IEnumerable<LevelLayout> levels)
    {
        var drive = new KeepClear();
        foreach (var r in roads) drive.Line(r.Centre, r.Width / 2);
        foreach (var l in levels)
        {
            foreach (var s in l.Route) drive.Line(s.Points, 1.5f);
            foreach (var r in l.Roads) drive.Line(r.Centre, r.Width / 2);
        }
        return drive;
    }

    /// <summary>A tagged trigger volume (box 3 m tall) as an object.</summary>
    public static GameObject Volume(Transform parent, Volume v)
    {
        var go = new GameObject(v.Name, parent) { Tag = v.Tag };
        go.Transform.LocalPosition = G(v.Pose.Point);
        go.Transform.LocalRotation = MathUtil.Yaw(v.Pose.Yaw);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1.5f, 0); b.Size = new Vector3(v.Size.X, 3, v.Size.Y); });
        return go;
    }

    /// <summary>A solid box (untagged scenery, or tagged "BarierHit" / "AnimalHit").</summary>
    public static GameObject Block(Transform parent, string name, string tag, Pose pose, Vector2 size, float height = 1.2f)
    {
        var go = new GameObject(name, parent) { Tag = tag };
        go.Transform.LocalPosition = G(pose.Point);
        go.Transform.LocalRotation = MathUtil.Yaw(pose.Yaw);
        go.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, height / 2, 0); b.Size = new Vector3(size.X, height, size.Y); });
        return go;
    }

    public static void Bridge(MeshKit k, BridgeSpec b)
    {
        if (b.Rails) Props.Bridge(k.At(G(b.Pose.Point), b.Pose.Yaw), b.Length, b.Width);
        else Planks(k, b);
    }

    /// <summary>A plank deck on posts without rails: the dangerous kind.</summary>
    public static void Planks(MeshKit k, BridgeSpec b, float y = 0f)
    {
        var kit = k.At(G(b.Pose.Point, y), b.Pose.Yaw);
        kit.Box(new(0, 0.1f, 0), new(b.Width, 0.22f, b.Length), Color.Hex("#7A5A3A"));
        for (var z = -b.Length / 2 + 0.3f; z < b.Length / 2; z += 0.7f)
            kit.Box(new(0, 0.23f, z), new(b.Width + 0.2f, 0.05f, 0.55f), (int)(z * 3) % 3 == 0 ? Color.Hex("#9E7A52") : Color.Hex("#8C6A45"));
        foreach (var x in new[] { -b.Width / 2, b.Width / 2 })
        {
            kit.Box(new(x, 0.3f, 0), new(0.18f, 0.18f, b.Length), Props.WoodDark);
            for (var z = -b.Length / 2 + 2; z < b.Length / 2; z += 6) kit.Box(new(x * 0.85f, -2.6f, z), new(0.3f, 5.4f, 0.3f), Props.WoodDark);
        }
    }

    public static void YardFence(Transform parent, Kits kits, Yard y)
    {
        GroundSheets.Patch(kits.Roads, kits.Edges, new GroundPatch(new Pose(y.Centre, 0), y.Size, y.Ground, 0.018f, GroundKind.Dirt, 2.5f));
        var hx = y.Size.X / 2; var hz = y.Size.Y / 2;
        var corners = new[] { y.Centre + new Vector2(-hx, -hz), y.Centre + new Vector2(hx, -hz), y.Centre + new Vector2(hx, hz), y.Centre + new Vector2(-hx, hz) };
        // The side the entrance is on keeps an opening round it.
        var best = 0; var bestD = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var d = DistanceToSegment(y.Entrance, corners[i], corners[(i + 1) % 4]);
            if (d < bestD) { bestD = d; best = i; }
        }
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % 4];
            if (i != best) { Fence(parent, kits.Scenery, a, b); continue; }
            var dir = Vector2.Normalize(b - a);
            var along = Vector2.Dot(y.Entrance - a, dir);
            var g1 = a + dir * (along - y.EntranceWidth / 2);
            var g2 = a + dir * (along + y.EntranceWidth / 2);
            Fence(parent, kits.Scenery, a, g1);
            Fence(parent, kits.Scenery, g2, b);
            foreach (var g in new[] { g1, g2 }) kits.Scenery.Box(G(g, 1.1f), new(0.35f, 2.2f, 0.35f), Props.WoodDark);
        }
    }

    /// <summary>A post-and-rail fence with its solid collider (scenery: not counted as a hit).</summary>
    public static void Fence(Transform parent, MeshKit k, Vector2 a, Vector2 b)
    {
        if (Vector2.Distance(a, b) < 0.3f) return;
        Props.Fence(k, G(a), G(b));
        Block(parent, "Fence", "Untagged", new Pose((a + b) / 2, Heading(a, b)), new Vector2(0.3f, Vector2.Distance(a, b)));
    }

    /// <summary>A hedge of bushes along a line, solid.</summary>
    public static void Hedge(Transform parent, MeshKit k, Vector2 a, Vector2 b)
    {
        var len = Vector2.Distance(a, b);
        if (len < 0.3f) return;
        var n = Math.Max(1, (int)(len / 1.6f));
        for (var i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            Props.Bush(k.At(G(p), i * 47 % 360, 0.75f + (i % 3) * 0.1f));
        }
        Block(parent, "Hedge", "Untagged", new Pose((a + b) / 2, Heading(a, b)), new Vector2(1.2f, len), 1.4f);
    }

    /// <summary>A prop drawn into the building or scenery mesh, with a collider when it blocks the way.</summary>
    public static void Solid(Transform parent, Kits kits, Prop p)
    {
        if (p.Kind == PropKind.SignBoard && Scenery.Footprint(p.Kind, p.Scale) is { } sign)
        {
            // A small sign is knocked over, not driven against; its painted faces fall with it.
            var board = p.Colour != null ? Color.Hex(p.Colour) : Scenery.SignGreen;
            var plain = p.Face == null && p.Back == null;
            var knocked = LightObstacle.Sign(parent, p.Pose, sign, k => Props.SignBoard(k.At(Vector3.Zero, 0, p.Scale), board, plain));
            if (knocked.FindChild("Body") is { } body) SignFaces(body.Transform, p, board);
            return;
        }
        if (p.Kind is PropKind.Cow or PropKind.Horse or PropKind.Sheep)
        {
            // Standing about: the bodies merge into the scenery, heads and tails move.
            var beast = p.Kind switch { PropKind.Cow => Beast.Cow, PropKind.Horse => Beast.Horse, _ => Beast.Sheep };
            Herd.Stand(parent, kits.Scenery, beast, Scenery.Variant(p), G(p.Pose.Point), p.Pose.Yaw, p.Scale);
            return;
        }
        var big = p.Kind is PropKind.House or PropKind.Barn or PropKind.Shed or PropKind.Silo or PropKind.Stable or PropKind.Office
            or PropKind.Warehouse or PropKind.WaterTower or PropKind.Windmill or PropKind.FuelStation or PropKind.MarketStall;
        Scenery.Draw(big ? kits.Buildings : kits.Scenery, p);
        if (Scenery.Footprint(p.Kind, p.Scale) is { } size) Block(parent, p.Kind.ToString(), "Untagged", p.Pose, size, 2.5f);
    }

    /// <summary>
    /// A sign's painted front and back, each in the material of its design (the signs of a design share their
    /// picture and merge into one draw while they stand).
    /// </summary>
    private static void SignFaces(Transform body, Prop p, Color board)
    {
        foreach (var (face, yaw) in new[] { (p.Face, 0f), (p.Back, 180f) })
        {
            if (face == null) continue;
            var go = new GameObject(yaw == 0 ? "SignFront" : "SignBack", body);
            var mesh = new Mesh("sign face");
            Props.SignFront(new MeshKit(mesh).At(Vector3.Zero, yaw, p.Scale));
            MeshKit.Show(go, mesh, SignArt.FaceMaterial(face, board), isStatic: false, castShadows: false);
        }
    }

    /// <summary>An animal loose by the road: hitting it fails the level ("AnimalHit"); its first child is a warning mark.</summary>
    public static GameObject Animal(Transform parent, Obstacle a)
    {
        if (a.Kind == ObstacleKind.Cow) return WorldProps.BuildCow(parent, G(a.Pose.Point), a.Pose.Yaw);
        var root = new GameObject("Horse", parent) { Tag = KDPlayer.AnimalHitTag };
        root.Transform.LocalPosition = G(a.Pose.Point);
        root.Transform.LocalRotation = MathUtil.Yaw(a.Pose.Yaw);
        var warn = new GameObject("Warning", root.Transform);
        warn.Transform.LocalPosition = new Vector3(0, 3f, 0);
        var wm = new Mesh("warning");
        new MeshKit(wm).Box(new(0, 0.25f, 0), new(0.14f, 0.45f, 0.14f), Color.Hex("#D8261C")).Box(new(0, -0.12f, 0), new(0.14f, 0.14f, 0.14f), Color.Hex("#D8261C"));
        MeshKit.Show(warn, wm, new Material("warning", Color.White) { Emission = 0.8f }, isStatic: false);
        warn.SetActive(false);
        var body = new GameObject("Body", root.Transform);
        var m = new Mesh("horse");
        Herd.Stand(body.Transform, new MeshKit(m), Beast.Horse, (int)MathF.Abs(a.Pose.X) % 2, Vector3.Zero, 0);
        MeshKit.Show(body, m, isStatic: false);
        root.AddComponent<KDAnimals>();
        var size = CampaignValidation.Footprint(a);
        root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(size.X, 2, size.Y); });
        return root;
    }

    /// <summary>Trees scattered in a disc, each with a solid trunk, none where the world needs the ground clear.</summary>
    public static void Woods(Transform parent, MeshKit k, Wood w, KeepClear clear, float mapSize, Relief relief)
    {
        var rng = new Random(w.Seed);
        var trunks = new GameObject("Trees", parent);
        for (var i = 0; i < w.Count * 2 && i < 400; i++)
        {
            var a = rng.NextDouble() * Math.PI * 2;
            var r = Math.Sqrt(rng.NextDouble()) * w.Radius;
            var p = w.Centre + new Vector2((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
            if (MathF.Abs(p.X) > mapSize / 2 - 4 || MathF.Abs(p.Y) > mapSize / 2 - 4 || clear.Blocks(p, 3)) continue;
            var scale = 0.8f + (float)rng.NextDouble() * 0.6f;
            var variant = w.Pines ? (rng.Next(4) == 0 ? 0 : 1) : (rng.Next(5) == 0 ? 2 : rng.Next(4) == 0 ? 1 : 0);
            Props.Tree(k.At(G(p, relief.Height(p)), (float)rng.NextDouble() * 360, scale), variant);
            Block(trunks.Transform, "Trunk", "Untagged", new Pose(p, 0), new Vector2(0.5f * scale, 0.5f * scale), 2f);
            if (rng.Next(3) == 0)
            {
                var q = p + new Vector2((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
                if (!clear.Blocks(q, 1.5f)) Props.Bush(k.At(G(q, relief.Height(q)), rng.Next(360), 0.6f + (float)rng.NextDouble() * 0.4f));
            }
        }
    }

    /// <summary>A grassy hill (two overlapping domes), drawn only.</summary>
    public static void Hill(MeshKit k, Hill h)
    {
        var c = Color.Hex(h.Colour);
        var (a, b) = HillDomes(h);
        k.Ellipsoid(a.Centre, a.Size, c);
        k.Ellipsoid(b.Centre, b.Size, c.Scale(1.06f));
    }

    /// <summary>The two domes a hill is drawn as (centre and size, in metres), sunk partly into the ground.</summary>
    public static ((Vector3 Centre, Vector3 Size), (Vector3 Centre, Vector3 Size)) HillDomes(Hill h) =>
        ((G(h.Centre, -h.Height * 0.15f), new Vector3(h.Radius * 2, h.Height * 2.3f, h.Radius * 1.7f)),
         (G(h.Centre + new Vector2(h.Radius * 0.45f, -h.Radius * 0.2f), -h.Height * 0.2f), new Vector3(h.Radius * 1.3f, h.Height * 1.7f, h.Radius * 1.2f)));

    /// <summary>How high the hill's surface stands above the ground at <paramref name="p"/> (0 or less: not over it).</summary>
    public static float HillHeightAt(Hill h, Vector2 p)
    {
        static float Dome((Vector3 Centre, Vector3 Size) d, Vector2 p)
        {
            var dx = (p.X - d.Centre.X) / (d.Size.X / 2);
            var dz = (p.Y - d.Centre.Z) / (d.Size.Z / 2);
            var q = 1 - dx * dx - dz * dz;
            return q <= 0 ? float.NegativeInfinity : d.Centre.Y + d.Size.Y / 2 * MathF.Sqrt(q);
        }
        var (a, b) = HillDomes(h);
        return MathF.Max(Dome(a, p), Dome(b, p));
    }
}
