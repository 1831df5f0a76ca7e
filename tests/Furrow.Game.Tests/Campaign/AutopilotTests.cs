/*
 * Plays campaign levels from start to finish without a player, to prove that they can be won in
 * time and that the failure rules take effect. PilotWorld owns an engine with the gameplay scene
 * and offers two ways to play: Play runs levels through CampaignRun, and Fly drives one layout
 * whose route a test may have replaced. In both, the pilot's BeforeFrame must come before each
 * engine step, since it sets the inputs for that step. The barrier test skips the pilot and works
 * the controls itself.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.GamePlay;
using Furrow.Game.Level;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Furrow.Game.World;
using Xunit;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Campaign;

/// <summary>A gameplay scene in its own engine, as the autopilot run uses it.</summary>
internal sealed class PilotWorld : IDisposable
{
    public readonly Engine.Engine Engine;

    public PilotWorld()
    {
        // Preferences live in memory for each engine, so a level chosen in one world doesn't show
        // up in another.
        Engine = new Engine.Engine(new EngineOptions { Prefs = new MemoryPrefsStore(), RandomSeed = 1 });
        AnalyticsPlatform.Sdk = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        GamePlayScene.Register(Engine);
        Engine.Scenes.Register(GameManager.MenuScene, _ => new GameObject("Menu"));
    }

    /// <summary>Plays levels one after another with the autopilot.</summary>
    public List<LevelResult> Play(IEnumerable<int> levels)
    {
        var clock = Stopwatch.StartNew();
        var run = new CampaignRun(Engine, levels.ToList(), () => clock.Elapsed.TotalSeconds);
        while (run.BeforeFrame()) Engine.Step(1 / 60f);
        return run.Results;
    }

    /// <summary>Loads a level and flies a pilot with its own route until the level is over.</summary>
    public LevelPilot Fly(LevelLayout layout)
    {
        // The level is chosen before the scene loads, because the scene is built for the selected
        // level.
        Engine.Prefs.SetInt("SelectedLevel", layout.Level);
        Engine.Scenes.LoadSceneNow(CampaignRun.GamePlayScene);
        Furrow.Game.Services.AdsPlatform.AutomationMode = true;
        var pilot = new LevelPilot(Engine, layout);
        // Stops after 24,000 frames, or 400 seconds of game time, so the pilot may come back
        // unfinished; callers check its outcome.
        for (var i = 0; i < 60 * 400 && !pilot.IsFinished; i++) { pilot.BeforeFrame(); Engine.Step(1 / 60f); }
        return pilot;
    }

    public void Dispose() => Engine.Dispose();
}

public sealed class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>Share of a level's time limit a careful driver may use and still have a clear margin.</summary>
    private const float Margin = 0.65f;

    [Fact]
    public void Every_level_of_the_campaign_is_won_well_inside_its_time_limit()
    {
        // Several engines, each on its own thread, share the thirty levels.
        var results = new ConcurrentBag<LevelResult>();
        // Half the processors, kept between 1 and 6: two processors give one thread, sixteen give
        // six.
        var threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        // True sorts after false, so the descending order puts the farm levels at the front of the
        // queue.
        var queue = new ConcurrentQueue<int>(Enumerable.Range(1, LevelCatalogue.Count).OrderByDescending(l => LevelCatalogue.Get(l).Layout.World == LevelWorld.Farm));
        var errors = new ConcurrentBag<Exception>();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            // An exception that escaped a thread would end the whole test process, so it is
            // collected here and checked after the joins.
            try
            {
                // The world is created on the thread that steps it and reused for each level that
                // thread takes.
                using var world = new PilotWorld();
                while (queue.TryDequeue(out var level)) foreach (var r in world.Play(new[] { level })) results.Add(r);
            }
            catch (Exception e) { errors.Add(e); }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Empty(errors);

        var sorted = results.OrderBy(r => r.Level).ToList();
        foreach (var r in sorted) output.WriteLine(r.Line());
        // Matches the full list of numbers, so a level that is missing or was played twice fails
        // here.
        Assert.Equal(Enumerable.Range(1, LevelCatalogue.Count), sorted.Select(r => r.Level));
        Assert.All(sorted, r => Assert.True(r.Passed, r.Line()));
        // With a limit of 100 s, a win must take more than 5 s and at most 65 s. The lower bound
        // catches a level that completes without being driven.
        Assert.All(sorted, r => Assert.True(r.SecondsUsed > 5 && r.SecondsUsed <= Margin * r.TimeLimit, "no clear margin: " + r.Line()));
    }

    [Fact]
    public void Driving_into_the_lake_fails_the_level_as_the_water_rule_says()
    {
        using var world = new PilotWorld();
        var layout = LevelCatalogue.Get(20).Layout;
        // Follows the road from the hub end backwards, dropping its first point because HorseGate
        // already stands there, then adds two points that lead off into the water.
        var road = Geo.Resample(Geo.Smooth(new[] { layout.Tractor.Point, CampaignMaps.HorseGate }.Concat(CampaignMaps.HubToHorse.Reverse().Skip(1))
            .Concat(new[] { new Vector2(-50, -25), new Vector2(-62, -64) }).ToArray(), CampaignMaps.OffRoadCorner), 2f);
        // The copy differs only in its route, so the catalogue's own layout is unchanged.
        var pilot = world.Fly(layout with { Route = new[] { RouteStep.Drive(24, road) } });

        Assert.Equal(PilotOutcome.Failed, pilot.Outcome);
        Assert.Equal("drove into the water", pilot.Reason);
        var gm = GameManager.Instance!;
        Assert.True(gm.KDLevelFailPannel.ActiveSelf);
        Assert.False(gm.CurrentVehicle!.EngineRunning);
        Assert.True(gm.CurrentTractorObject!.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(GameManager.isLevelCompleted);
    }

    [Fact]
    public void Running_into_a_cow_by_the_road_fails_the_level()
    {
        using var world = new PilotWorld();
        var layout = LevelCatalogue.Get(12).Layout;
        var cow = CampaignMaps.OffRoad.Animals[0].Pose.Point;
        // The last point lies a fifth further along the same line: if the cow is 50 m from the
        // point before it, the route ends 10 m beyond. The tractor therefore drives through the
        // cow's place and doesn't stop short of it.
        var road = Geo.Resample(Geo.Smooth(new[] { layout.Tractor.Point, CampaignMaps.FarmerGate, new Vector2(150, 110), new Vector2(100, 90), cow, cow + (cow - new Vector2(100, 90)) * 0.2f }, 12), 2f);
        var pilot = world.Fly(layout with { Route = new[] { RouteStep.Drive(20, road) } });

        Assert.Equal(PilotOutcome.Failed, pilot.Outcome);
        Assert.Equal("hit an animal", pilot.Reason);
        Assert.True(GameManager.Instance!.KDLevelFailPannel.ActiveSelf);
        Assert.False(GameManager.isLevelCompleted);
    }

    [Fact]
    public void Three_barrier_hits_on_a_course_kill_the_engine_and_fail_the_level()
    {
        using var world = new PilotWorld();
        var engine = world.Engine;
        engine.Prefs.SetInt("SelectedLevel", 6);
        engine.Scenes.LoadSceneNow(CampaignRun.GamePlayScene);
        Furrow.Game.Services.AdsPlatform.AutomationMode = true;
        var gm = GameManager.Instance!;
        var controls = new PilotControls(engine);
        // Tests the condition before each step and fails when the time runs out. The condition may
        // itself act, such as clicking a button or stepping the engine.
        void Until(Func<bool> done, float seconds)
        {
            var ok = false;
            for (var i = 0; i < seconds * 60 && !(ok = done()); i++) engine.Step(1 / 60f);
            Assert.True(ok, "waited too long");
        }
        Until(() => controls.TryClick(gm.KDOkButton.GameObject), 10);
        Until(() => controls.TryClick(gm.SeatBeltButton), 2);
        Until(() => controls.TryClick(gm.StartEngineButton), 2);
        var driver = new VehicleDriver(gm.CurrentVehicle!, controls);
        var player = gm.CurrentTractorObject!.GetComponent<KDPlayer>()!;

        // A clumsy driver: backs into the barrier wall behind the start, pulls away, waits, and does it again.
        var hits = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            var before = player.HitAllowance;
            // The condition steps the engine too, so each failed try advances two frames and the 8
            // allows up to 16 seconds of game time.
            Until(() => { driver.Pedals(-1, 1.5f, 0); engine.Step(1 / 60f); return player.HitAllowance < before; }, 8);
            hits.Add(gm.HitBarText.Text);
            if (player.HitAllowance == 0) break;
            for (var i = 0; i < 90; i++) { driver.Pedals(+1, 1.5f, 0); engine.Step(1 / 60f); }
            // Waits for the cool-down to end, so that the next contact counts as a new hit.
            Until(() => { driver.Hold(); engine.Step(1 / 60f); return !player.IsHitCoolingDown; }, 5);
        }
        Assert.Equal(new[] { "2", "1", "0" }, hits);
        Assert.False(gm.CurrentVehicle!.EngineRunning);
        Until(() => gm.KDLevelFailPannel.ActiveSelf, 15);
        Assert.False(GameManager.isLevelCompleted);
    }
}
