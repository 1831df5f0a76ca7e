using System.Numerics;
using Furrow.Game.Level;

namespace Furrow.Game.Content.Campaign;

/// <summary>A level design or map that cannot be built or driven; the message names the level and the field.</summary>
public sealed class CampaignDataException(string message) : Exception(message);

/// <summary>
/// Checks the level designs and maps when they are loaded: the table is complete and in order, each level
/// is in the world the catalogue puts it in, its route makes sense for the level (the cut-scene wait, the
/// hitch, the field sweep, the refuel), its tags are ones the rules know, and a route never runs into the
/// level's water, barriers or animals. The first problem found is reported with the level and the field.
/// </summary>
public static class CampaignValidation
{
    public static readonly IReadOnlySet<string> VolumeTags = new HashSet<string>(StringComparer.Ordinal)
    {
        "Finish", "ToolPick", "FieldEnterTrigger", "Fuel", "GateTrigger", "Water", "Animals",
    };

    /// <summary>Room a route keeps from a solid obstacle (half a tractor's width and a little more), metres.</summary>
    public const float ObstacleClearance = 1.5f;
    /// <summary>Room a route keeps from the edge of water.</summary>
    public const float WaterClearance = 1.3f;
    public const float MaxSpeedKmh = 40f;

    /// <summary>Levels whose trolley (or tanker) must be hitched during play, because its job or gate needs it.</summary>
    public static readonly IReadOnlySet<int> TowingLevels = new HashSet<int> { 2, 7, 15, 17, 18, 19, 22, 24, 25, 27, 28, 29, 30 };
    /// <summary>Levels that end at a finish volume (the others end by field work, bales or the fuel bar).</summary>
    public static bool EndsAtFinish(int level) => level is not (3 or 8 or 9 or 13 or 18 or 23 or 28);
    public static bool IsFieldJob(int level) => level is 3 or 8 or 13 or 18 or 23;

    public static void Validate(IReadOnlyList<LevelLayout> levels)
    {
        if (levels.Count != LevelCatalogue.Count) throw Fail($"{levels.Count} level designs, expected {LevelCatalogue.Count}");
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i] ?? throw Fail($"entry {i} is missing");
            if (l.Level != i + 1) throw Fail($"entry {i} is for level {l.Level}, expected level {i + 1}");
            ValidateLevel(l, LevelCatalogue.Get(l.Level));
        }
    }

    public static void ValidateLevel(LevelLayout l, LevelInfo info)
    {
        var n = l.Level;
        CampaignDataException Bad(string field, string problem) => Fail($"level {n} {field}: {problem}");

        var world = ExpectedWorld(info);
        if (l.World != world) throw Bad(nameof(l.World), $"{l.World}, but the level is played in {world}");
        Finite(l.Tractor, nameof(l.Tractor), Bad);
        Finite(l.Trolley, nameof(l.Trolley), Bad);
        if (l.Route.Count == 0) throw Bad(nameof(l.Route), "empty");

        for (var s = 0; s < l.Route.Count; s++)
        {
            var step = l.Route[s];
            var field = $"Route[{s}]";
            if (step.Action is RouteAction.Drive or RouteAction.Reverse && step.Points.Count < 2) throw Bad(field + ".Points", $"a {step.Action} needs at least two points");
            if (step.Action is RouteAction.Drive or RouteAction.Reverse or RouteAction.Sweep && !(step.SpeedKmh > 0 && step.SpeedKmh <= MaxSpeedKmh))
                throw Bad(field + ".SpeedKmh", $"{step.SpeedKmh} is not a speed from above 0 to {MaxSpeedKmh} km/h");
            for (var p = 0; p < step.Points.Count; p++)
                if (!float.IsFinite(step.Points[p].X) || !float.IsFinite(step.Points[p].Y)) throw Bad($"{field}.Points[{p}]", $"{step.Points[p]} is not a finite point");
        }

        var waits = l.Route.Count(r => r.Action == RouteAction.WaitCutScene);
        if (info.IsCutSceneLevel && (waits != 1 || l.Route[0].Action != RouteAction.WaitCutScene))
            throw Bad("Route[0]", "a cut-scene level's route begins by waiting for the cut-scene, once");
        if (!info.IsCutSceneLevel && waits > 0) throw Bad(nameof(l.Route), "waits for a cut-scene the level does not have");

        var hitches = l.Route.Count(r => r.Action == RouteAction.Hitch);
        if (l.TrolleyHitched && hitches > 0) throw Bad(nameof(l.TrolleyHitched), "the trolley starts hitched, yet the route backs up to hitch it");
        if (TowingLevels.Contains(n) && !l.TrolleyHitched && hitches != 1) throw Bad(nameof(l.Route), "the level needs its trolley, so the route must hitch it once");
        if (!TowingLevels.Contains(n) && (l.TrolleyHitched || hitches > 0)) throw Bad(nameof(l.TrolleyHitched), "the level has no trolley to hitch");
        if (l.TrolleyHitched && !info.TrolleyShown && info.CutSceneEnd?.Trolley != CutSceneTrolley.Shown)
            throw Bad(nameof(l.TrolleyHitched), "a hitched trolley must be one the level shows");
        // The double trolley's start step leaves a joint found connected alone, so it must be hitched in play.
        if (info.Extras.HasFlag(LevelExtras.DoubleTrolley) && l.TrolleyHitched) throw Bad(nameof(l.TrolleyHitched), "the double trolley cannot start hitched");

        if (EndsAtFinish(n) && l.Finish == null) throw Bad(nameof(l.Finish), "missing: the level ends at its finish");
        if (!EndsAtFinish(n) && l.Finish != null) throw Bad(nameof(l.Finish), "the level ends another way and must not have a finish");
        if (IsFieldJob(n) && l.Route[^1].Action != RouteAction.Sweep) throw Bad(nameof(l.Route), "a field job ends by sweeping the field");
        if (n is 3 or 8 or 13 or 23 && l.ToolPick == null) throw Bad(nameof(l.ToolPick), "missing: the tool is picked up in the yard");
        if (n == 8 && l.OwnField is not { Tiles: >= 900 }) throw Bad(nameof(l.OwnField), "level 8 lays out at least 900 tiles of its own");
        if (n == 9 && (l.Fuel == null || l.Route[^1].Action != RouteAction.Refuel)) throw Bad(nameof(l.Fuel), "the refuel level needs its fuel stop and ends by refuelling");
        if (n == 28 && l.Bales.Count < 8) throw Bad(nameof(l.Bales), $"{l.Bales.Count} bales; the level is won at the eighth");
        if (n is 2 or 3 or 8 or 13 or 18 or 23 or 28 && (l.Arrow01 == null || l.Arrow02 == null)) throw Bad(nameof(l.Arrow01), "the level's two guide arrows are missing");

        foreach (var (v, field) in l.Volumes.Select((v, i) => (v, $"Volumes[{i}]")).Concat(l.Water.Select((v, i) => (v, $"Water[{i}]"))))
        {
            if (!VolumeTags.Contains(v.Tag)) throw Bad(field + ".Tag", $"\"{v.Tag}\" is not a tag the rules know");
            if (!(v.Size.X > 0 && v.Size.Y > 0)) throw Bad(field + ".Size", $"{v.Size} must be positive");
        }
        if (l.Water.Any(w => w.Tag != "Water")) throw Bad(nameof(l.Water), "every water volume is tagged \"Water\"");

        CheckClearance(l, Bad);
        if (l.Gate is { } gate && !PassesNear(l, gate.Pose.Point, 1.5f)) throw Bad(nameof(l.Gate), $"the route does not pass through the gate at {gate.Pose}");
        if (l.Finish is { } finish && !PassesNear(l, finish.Point, l.FinishWidth / 2)) throw Bad(nameof(l.Finish), $"the route does not reach the finish at {finish}");
        if (l.ToolPick is { } pick && !PassesNear(l, pick, 1.5f)) throw Bad(nameof(l.ToolPick), $"the route does not pass the tool at {pick}");
    }

    /// <summary>Checks a shared world: its roads, water, field and tool spots.</summary>
    public static void ValidateMap(MapDesign m)
    {
        CampaignDataException Bad(string field, string problem) => Fail($"map {m.Name} {field}: {problem}");
        if (!(m.Size > 0)) throw Bad(nameof(m.Size), $"{m.Size} must be positive");
        for (var i = 0; i < m.Roads.Count; i++)
        {
            var r = m.Roads[i];
            if (r.Points.Count < 2) throw Bad($"Roads[{i}].Points", $"road \"{r.Name}\" needs at least two points");
            if (!(r.Width >= 3)) throw Bad($"Roads[{i}].Width", $"{r.Width} m is narrower than a tractor can use");
        }
        for (var i = 0; i < m.Water.Count; i++)
            if (m.Water[i].Tag != "Water" || !(m.Water[i].Size.X > 0 && m.Water[i].Size.Y > 0)) throw Bad($"Water[{i}]", "water is a positive box tagged \"Water\"");
        for (var i = 0; i < m.AnimalZones.Count; i++)
            if (m.AnimalZones[i].Tag != "Animals") throw Bad($"AnimalZones[{i}].Tag", "animal zones are tagged \"Animals\"");
        for (var i = 0; i < m.Animals.Count; i++)
            if (m.Animals[i].Kind is not (ObstacleKind.Cow or ObstacleKind.Horse)) throw Bad($"Animals[{i}].Kind", $"{m.Animals[i].Kind} is not an animal");
        if (m.Field is { } f && f.Tiles < 900) throw Bad(nameof(m.Field), $"{f.Tiles} tiles; a field job needs at least 900 placeholders");
        if (m.Field != null && m.ToolSpots.Count != 4) throw Bad(nameof(m.ToolSpots), $"{m.ToolSpots.Count} tool spots, expected 4");
    }

    public static LevelWorld ExpectedWorld(LevelInfo info) => info.MapShown switch
    {
        LevelMap.Parking => LevelWorld.Parking,
        LevelMap.OffRoad => LevelWorld.OffRoad,
        LevelMap.Farming => LevelWorld.Farm,
        _ => LevelWorld.DeathRoad,
    };

    /// <summary>Every stretch driven keeps clear of the level's and its world's water, barriers and animals.</summary>
    private static void CheckClearance(LevelLayout l, Func<string, string, CampaignDataException> bad)
    {
        var map = CampaignMaps.For(l.World);
        var water = l.Water.Concat(map?.Water ?? Array.Empty<Volume>()).ToList();
        var solids = l.Obstacles.Concat(map?.Animals ?? Array.Empty<Obstacle>()).ToList();
        var props = l.Props.Concat(map?.Props ?? Array.Empty<Prop>())
            .Select(p => (Prop: p, Size: Scenery.Footprint(p.Kind, p.Scale))).Where(p => p.Size != null).ToList();
        for (var s = 0; s < l.Route.Count; s++)
        {
            var pts = l.Route[s].Points;
            if (pts.Count < 2) continue;
            foreach (var p in Geo.Resample(pts, 0.75f))
            {
                foreach (var w in water)
                    if (Geo.InBox(p, w.Pose, w.Size, WaterClearance))
                        throw bad($"Route[{s}]", $"passes {p} within {WaterClearance} m of water \"{w.Name}\" at {w.Pose}");
                foreach (var o in solids)
                    if (DistanceToObstacle(p, o) < ObstacleClearance)
                        throw bad($"Route[{s}]", $"passes {p} within {ObstacleClearance} m of a {o.Kind} at {o.Pose}");
                foreach (var (prop, size) in props)
                    if (Geo.InBox(p, prop.Pose, size!.Value, ObstacleClearance))
                        throw bad($"Route[{s}]", $"passes {p} within {ObstacleClearance} m of a {prop.Kind} at {prop.Pose}");
            }
        }
    }

    /// <summary>The footprint of an obstacle on the ground: width across its heading, depth along it.</summary>
    public static Vector2 Footprint(Obstacle o) => o.Kind switch
    {
        ObstacleKind.Barrier => new Vector2(o.Length, 0.5f),
        ObstacleKind.GuardBlock => new Vector2(o.Length, 0.8f),
        ObstacleKind.Cone => new Vector2(0.5f, 0.5f),
        ObstacleKind.Cow => new Vector2(0.9f, 2.2f),
        ObstacleKind.Horse => new Vector2(0.8f, 2.4f),
        _ => new Vector2(1, 1),
    };

    public static float DistanceToObstacle(Vector2 p, Obstacle o)
    {
        var size = Footprint(o);
        var d = p - o.Pose.Point;
        var x = MathF.Abs(Vector2.Dot(d, o.Pose.Right)) - size.X / 2;
        var z = MathF.Abs(Vector2.Dot(d, o.Pose.Forward)) - size.Y / 2;
        return new Vector2(MathF.Max(x, 0), MathF.Max(z, 0)).Length();
    }

    private static bool PassesNear(LevelLayout l, Vector2 target, float within)
    {
        foreach (var step in l.Route)
            if (step.Points.Count >= 2 && Geo.DistanceToPolyline(target, step.Points) <= within) return true;
        return false;
    }

    private static void Finite(Pose p, string field, Func<string, string, CampaignDataException> bad)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z) || !float.IsFinite(p.Yaw)) throw bad(field, $"{p} is not a finite pose");
    }

    private static CampaignDataException Fail(string message) => new("campaign layout: " + message);
}
