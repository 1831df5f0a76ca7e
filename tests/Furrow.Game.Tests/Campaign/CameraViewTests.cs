using System.Collections.Concurrent;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.GamePlay;
using Furrow.Game.Level;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Campaign;

/// <summary>
/// The camera keeps the tractor in clear view: at each level's start, hitch and finish (the moments the
/// screenshot tour pictures) nothing drawn stands between the lens and the tractor, and no post or wall stands
/// right in front of the lens.
/// </summary>
public sealed class CameraViewTests(ITestOutputHelper output)
{
    private static readonly string[] Intro = ["reading the instructions", "watching the cut-scene", "choosing the steering buttons"];

    private sealed record Moment(int Level, string Name, bool Clear, string Where);

    /// <summary>Plays one level with the autopilot and looks through the camera at its moments.</summary>
    private static List<Moment> Watch(int level, out int blockedFrames, out int frames)
    {
        var engine = new Engine.Engine(new EngineOptions { Prefs = new MemoryPrefsStore(), RandomSeed = 1 });
        try
        {
            AnalyticsPlatform.Sdk = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
            GamePlayScene.Register(engine);
            engine.Scenes.Register(GameManager.MenuScene, _ => new GameObject("Menu"));
            var run = new CampaignRun(engine, [level], () => 0);
            long frame = 0;
            long? handover = null, hitch = null, complete = null;
            var attached = false;
            var due = new List<(long Frame, string Name)>();
            var moments = new List<Moment>();
            blockedFrames = 0;
            frames = 0;
            while (run.BeforeFrame())
            {
                engine.Step(1 / 60f);
                frame++;
                var gm = GameManager.Instance;
                if (gm == null) continue;
                if (handover == null && run.Pilot is { } pilot && !Intro.Contains(pilot.Activity))
                {
                    handover = frame;
                    attached = gm.isTracterAttached;
                    due.Add((frame + 60, "start"));
                }
                if (handover != null && hitch == null)
                {
                    if (gm.isTracterAttached && !attached) { hitch = frame; due.Add((frame + 30, "hitch")); }
                    attached = gm.isTracterAttached;
                }
                if (complete == null && GameManager.isLevelCompleted) { complete = frame; due.Add((frame + 60, "finish")); }

                var (clear, where) = Look(engine, gm, still: due.Any(d => d.Frame == frame && d.Name == "finish"));
                if (handover != null && complete == null && gm.KDFollowCamera.ActiveSelf)
                {
                    frames++;
                    if (!clear) blockedFrames++;
                }
                foreach (var d in due.Where(d => d.Frame == frame).ToList())
                    moments.Add(new Moment(level, d.Name, clear, where));
            }
            return moments;
        }
        finally { engine.Dispose(); }
    }

    // Points of the tractor's body (across, up, along; m from its origin): the sides, the cab and the bonnet.
    private static readonly Vector3[] Body =
        [.. from x in new[] { -0.9f, 0, 0.9f } from y in new[] { 0.8f, 1.6f } from z in new[] { -1.8f, -0.9f, 0, 0.9f, 1.8f } select new Vector3(x, y, z)];

    /// <summary>
    /// Whether the active camera sees the tractor's cab with nothing in the way. A view that holds still on the
    /// tractor (the end of the level) sees its whole body: no post or pillar, however far from the lens, stands across it.
    /// </summary>
    private static (bool Clear, string Where) Look(Engine.Engine engine, GameManager gm, bool still = false)
    {
        var camera = engine.Render.ActiveCamera(engine);
        var tractor = gm.CurrentTractorObject;
        if (camera == null || tractor == null) return (false, "no camera or tractor");
        var eye = camera.Transform.Position;
        var cab = tractor.Transform.Position + new Vector3(0, 1.6f, 0);
        var hit = engine.SightLines.FirstHit(eye, cab);
        var clear = engine.SightLines.IsViewClear(eye, cab);
        // And the lens looks at it: the tractor is well inside the picture.
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(cab - eye), camera.Transform.Forward), -1f, 1f)) * 180 / MathF.PI;
        var inView = off < camera.FieldOfView * 0.4f;
        var hidden = still ? Body.Count(p => engine.SightLines.FirstHitWithPosts(eye, tractor.Transform.TransformPoint(p)) != null) : 0;
        var why = hit != null ? ", blocked by " + engine.SightLines.Describe(eye, cab) : !clear ? ", something fills the view beside the lens"
            : hidden > 0 ? $", a post stands across the tractor ({hidden} of {Body.Length} points of its body hidden)"
            : inView ? "" : FormattableString.Invariant($", the tractor is {off:0}° off the middle of the picture");
        clear &= inView && hidden == 0;
        return (clear, FormattableString.Invariant($"{camera.GameObject.Path} at {eye:0.0} to {cab:0.0}{why}"));
    }

    [Fact]
    public void Every_level_shows_the_tractor_clearly_at_its_start_hitch_and_finish()
    {
        var all = new ConcurrentBag<Moment>();
        var blocked = new ConcurrentDictionary<int, (int Blocked, int Frames)>();
        var errors = new ConcurrentBag<Exception>();
        var queue = new ConcurrentQueue<int>(Enumerable.Range(1, LevelCatalogue.Count));
        var threads = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 6)).Select(_ => new Thread(() =>
        {
            try
            {
                while (queue.TryDequeue(out var level))
                {
                    var moments = Watch(level, out var b, out var n);
                    foreach (var m in moments) all.Add(m);
                    blocked[level] = (b, n);
                }
            }
            catch (Exception e) { errors.Add(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);

        var sorted = all.OrderBy(m => m.Level).ThenBy(m => m.Name).ToList();
        foreach (var m in sorted) output.WriteLine($"level {m.Level:00} {m.Name,-6} {(m.Clear ? "clear" : "BLOCKED")}  {m.Where}");
        foreach (var (level, (b, n)) in blocked.OrderBy(p => p.Key)) output.WriteLine($"level {level:00}: {b} of {n} frames of play with something between the lens and the tractor");
        Assert.Equal(LevelCatalogue.Count, sorted.Count(m => m.Name == "start"));
        Assert.Equal(LevelCatalogue.Count, sorted.Count(m => m.Name == "finish"));
        Assert.All(sorted, m => Assert.True(m.Clear, $"level {m.Level} {m.Name}: {m.Where}"));
        // Between the moments, too, the view is clear but for a frame now and then (a road brushing a hill).
        Assert.All(blocked, p => Assert.True(p.Value.Blocked <= p.Value.Frames / 100, $"level {p.Key}: {p.Value.Blocked} of {p.Value.Frames} frames of play with something in the way"));
    }
}
