using System.Numerics;
using Furrow.Game.Level;

namespace Furrow.Game.Content.Campaign;

/// <summary>A level design or map that cannot be built or driven; the message names the level and the field.</summary>
public sealed class CampaignDataException(string message) : Exception(message);

/// <summary>
/// Checks the campaign when it is loaded: the table is complete and in order; each record's values make
/// sense (texts, time, reward, maps); what the record says and what its layout holds agree (the world, the
/// cut-scene wait, the trolley and its hitch, the goal and what ends the level, the tool, the arrows); the
/// parts the scene has only one of belong to one level; tags are ones the rules know; and a route never runs
/// into the level's water, barriers or animals, nor under a hill. The first problem found is reported with the level and the field.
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
    /// <summary>Bales the fodder job counts to win.</summary>
    public const int BalesToWin = 8;
    /// <summary>Tiles a field job needs: the bar is full at 900 worked tiles.</summary>
    public const int FieldTiles = 900;

    public static void Validate(IReadOnlyList<LevelInfo> levels)
    {
        if (levels.Count == 0) throw Fail("the campaign has no levels");
        for (var i = 0; i < levels.Count; i++)
        {
            var info = levels[i] ?? throw Fail($"entry {i} is missing");
            if (info.Level != i + 1) throw Fail($"entry {i} is for level {info.Level}, expected level {i + 1}");
            ValidateLevel(info);
        }

        // Cut-scene objects are numbered 0, 1, 2 … in the scene's list, one a cut-scene level.
        var cutScenes = levels.Where(l => l.CutScene != null).OrderBy(l => l.CutScene!.TimeLine).ToList();
        for (var k = 0; k < cutScenes.Count; k++)
            if (cutScenes[k].CutScene!.TimeLine != k)
                throw Fail($"level {cutScenes[k].Level} CutScene.TimeLine: {cutScenes[k].CutScene!.TimeLine}; the cut-scenes must be numbered 0 to {cutScenes.Count - 1}, once each");
        // The scene has one set of fuel widgets, one tanker and its marker, one closing scene.
        One(levels, l => l.Goal == LevelGoal.Refuel, nameof(LevelInfo.Goal), "the refuel goal");
        One(levels, l => l.Trolley?.Tanker == true, "Trolley.Tanker", "the water tanker");
        One(levels, l => l.ClosingScene, nameof(LevelInfo.ClosingScene), "the closing scene");
    }

    private static void One(IReadOnlyList<LevelInfo> levels, Func<LevelInfo, bool> has, string field, string what)
    {
        var those = levels.Where(has).ToList();
        if (those.Count > 1) throw Fail($"level {those[1].Level} {field}: {what} belongs to level {those[0].Level} already; the scene has one");
        if (those.Count == 0) throw Fail($"no level has {what}, which the scene is built with");
    }

    public static void ValidateLevel(LevelInfo info)
    {
        var n = info.Level;
        var l = info.Layout;
        CampaignDataException Bad(string field, string problem) => Fail($"level {n} {field}: {problem}");

        // The record's own values.
        if (string.IsNullOrWhiteSpace(info.Title)) throw Bad(nameof(info.Title), "empty");
        if (string.IsNullOrWhiteSpace(info.Instruction)) throw Bad(nameof(info.Instruction), "empty");
        if (!(info.TimeLimit > 0 && float.IsFinite(info.TimeLimit))) throw Bad(nameof(info.TimeLimit), $"{info.TimeLimit} s is not a time limit");
        if (info.Reward < 0) throw Bad(nameof(info.Reward), $"{info.Reward} coins is not a reward");
        if (info.Maps.Shown is not (LevelMap.None or LevelMap.Parking or LevelMap.OffRoad or LevelMap.Farming))
            throw Bad("Maps.Shown", $"{info.Maps.Shown}: a level shows one world or none");
        if ((info.Maps.Shown & info.Maps.Destroyed) != 0) throw Bad("Maps.Destroyed", $"destroys the world it shows ({info.Maps.Shown})");
        if (info.CutScene is { } cs && !(cs.Seconds > 0 && float.IsFinite(cs.Seconds))) throw Bad("CutScene.Seconds", $"{cs.Seconds} s is not a length");
        if (info.Field is { } job && !(job.WinPercent > 0 && job.WinPercent <= 100)) throw Bad("Field.WinPercent", $"{job.WinPercent} is not a share from above 0 to 100 %");
        if (l.Level != n) throw Bad("Layout.Level", $"{l.Level}: the layout belongs to another level");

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

        // The trolley: a level that has one must get it hitched (from the start or by backing up to it).
        var trolley = info.Trolley;
        var hitches = l.Route.Count(r => r.Action == RouteAction.Hitch);
        if (l.TrolleyHitched && hitches > 0) throw Bad(nameof(l.TrolleyHitched), "the trolley starts hitched, yet the route backs up to hitch it");
        if (trolley != null && !l.TrolleyHitched && hitches != 1) throw Bad(nameof(l.Route), "the level needs its trolley, so the route must hitch it once");
        if (trolley == null && (l.TrolleyHitched || hitches > 0)) throw Bad(nameof(l.TrolleyHitched), "the level has no trolley to hitch");
        if (l.TrolleyHitched && trolley?.ShownAtStart != true && info.CutScene?.Trolley != CutSceneTrolley.Shown)
            throw Bad(nameof(l.TrolleyHitched), "a hitched trolley must be one the level shows");
        // The double trolley's start step leaves a joint found connected alone, so it must be hitched in play.
        if (trolley is { Double: true } && l.TrolleyHitched) throw Bad(nameof(l.TrolleyHitched), "the double trolley cannot start hitched");
        if (trolley is { Tanker: true } && (trolley.ShownAtStart || trolley.Double || trolley.Cargo != TrolleyCargo.None))
            throw Bad("Trolley.Tanker", "the tanker is towed instead of the trolley: the trolley is not shown, doubled or loaded");

        // What ends the level, and what the layout must hold for it.
        var goal = info.Goal;
        if (goal == LevelGoal.Finish && l.Finish == null) throw Bad(nameof(l.Finish), "missing: the level ends at its finish");
        if (goal != LevelGoal.Finish && l.Finish != null) throw Bad(nameof(l.Finish), "the level ends another way and must not have a finish");
        if (info.ClosingScene && goal != LevelGoal.Finish) throw Bad(nameof(info.ClosingScene), "the closing scene is played at the finish");
        if ((goal == LevelGoal.FieldWork) != (info.Field != null))
            throw Bad(nameof(info.Field), goal == LevelGoal.FieldWork ? "missing: the level is won by field work" : "a field job, but the level is won another way");
        if (info.Field is { } f)
        {
            if (l.Route[^1].Action != RouteAction.Sweep) throw Bad(nameof(l.Route), "a field job ends by sweeping the field");
            if (l.World != LevelWorld.Farm) throw Bad(nameof(info.Field), "field jobs are on the farm");
            if ((f.Tool != null) != (l.ToolPick != null))
                throw Bad(nameof(l.ToolPick), f.Tool != null ? "missing: the tool is picked up in the yard" : "a tool pick-up, but the job has no tool");
            if (f.Tool == null && trolley?.OnHitch.StartsFarming != true) throw Bad("Field.Tool", "without a tool the job is done by the towed implement, whose hitch must start the farming");
            if (f.Crop == FieldCrop.LaidOutByLevel && l.OwnField is not { Tiles: >= FieldTiles }) throw Bad(nameof(l.OwnField), $"the level lays out at least {FieldTiles} tiles of its own");
            if (f.Crop != FieldCrop.LaidOutByLevel && l.OwnField != null) throw Bad(nameof(l.OwnField), $"the farm's field is sown with {f.Crop}; a field of its own would lie under it");
        }
        else if (l.ToolPick != null) throw Bad(nameof(l.ToolPick), "a tool pick-up, but the level has no field job");
        if (goal == LevelGoal.Refuel && (l.Fuel == null || l.Route[^1].Action != RouteAction.Refuel)) throw Bad(nameof(l.Fuel), "the refuel level needs its fuel stop and ends by refuelling");
        if (goal == LevelGoal.Bales && l.Bales.Count < BalesToWin) throw Bad(nameof(l.Bales), $"{l.Bales.Count} bales; the level is won at the {BalesToWin}th");

        // Guide arrows: the first is shown when the cut-scene ends, the second when the job's first step is done.
        if (info.Arrows is { } arrows)
        {
            if (l.Arrow01 == null || l.Arrow02 == null) throw Bad(nameof(l.Arrow01), "the level's two guide arrows are missing");
            if (info.CutScene == null) throw Bad(nameof(info.Arrows), "the first arrow is shown when the cut-scene ends, and the level has none");
            if (arrows == GuideArrowSwitch.AtToolPickUp && info.Field?.Tool == null) throw Bad(nameof(info.Arrows), "they switch at the tool pick-up, and the level has no tool");
            if (arrows == GuideArrowSwitch.AtHitch && trolley == null) throw Bad(nameof(info.Arrows), "they switch at the hitch, and the level has no trolley");
        }
        else if (l.Arrow01 != null || l.Arrow02 != null) throw Bad(nameof(info.Arrows), "the layout places guide arrows the level never switches");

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
        if (m.Field is { } f && f.Tiles < FieldTiles) throw Bad(nameof(m.Field), $"{f.Tiles} tiles; a field job needs at least {FieldTiles} placeholders");
        if (m.Field != null && m.ToolSpots.Count != 4) throw Bad(nameof(m.ToolSpots), $"{m.ToolSpots.Count} tool spots, expected 4");
    }

    public static LevelWorld ExpectedWorld(LevelInfo info) => info.Maps.Shown switch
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
        // The hills are drawn only: a road under one would be driven inside the hill, out of sight.
        var hills = map?.Hills ?? Array.Empty<Hill>();
        void NotUnderAHill(Vector2 p, string field)
        {
            foreach (var h in hills)
                if (WorldBuilder.HillHeightAt(h, p) > 0)
                    throw bad(field, $"{p} lies under the hill at {h.Centre} ({WorldBuilder.HillHeightAt(h, p):0.0} m of it above)");
        }
        NotUnderAHill(l.Tractor.Point, nameof(l.Tractor));
        if (l.Finish is { } finish) NotUnderAHill(finish.Point, nameof(l.Finish));
        for (var s = 0; s < l.Route.Count; s++)
        {
            var pts = l.Route[s].Points;
            if (pts.Count < 2) continue;
            foreach (var p in Geo.Resample(pts, 0.75f))
            {
                NotUnderAHill(p, $"Route[{s}]");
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
