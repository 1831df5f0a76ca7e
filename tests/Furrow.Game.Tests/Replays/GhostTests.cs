using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Level;
using Furrow.Game.Replays;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Replays;

public sealed class GhostTests
{
    [Fact]
    public void The_ghost_drives_where_the_best_run_drove_and_touches_nothing()
    {
        // The best run, with where its tractor really was against the seconds its countdown had run.
        using var first = new ReplayWorld();
        var driven = new List<(float Seconds, Vector3 At)>();
        first.Autopilot(6, eachFrame: () =>
        {
            if (GameManager.Instance is { isStartLevelTime: true } gm) driven.Add((gm.LevelSecondsUsed, gm.CurrentTractorObject!.Transform.Position));
        });
        var bestHash = ReplayFile.Read(first.BestFile(6)).Header.EndHash;

        // The same run from the same start, now with the best run's ghost beside it.
        using var w = new ReplayWorld();
        w.TakeBest(first, 6);
        var worst = 0f;
        var shown = 0;
        var overlapAlpha = 0f;
        GhostCar? ghost = null;
        w.Autopilot(6, eachFrame: () =>
        {
            ghost ??= w.Engine.Objects.FindByPath(GhostCar.ObjectName)?.GetComponent<GhostCar>();
            if (ghost is not { Shown: true } || GameManager.Instance is not { } gm) return;
            shown++;
            var at = At(driven, gm.LevelSecondsUsed);
            worst = MathF.Max(worst, Vector2.Distance(new(at.X, at.Z), new(ghost.Tractor.Transform.Position.X, ghost.Tractor.Transform.Position.Z)));
            // The same run drives beside it, so the ghost sits on the player's tractor: faint, not tinting it.
            overlapAlpha = MathF.Max(overlapAlpha, ghost.Tractor.GetComponentsInChildren<MeshRenderer>(true).Max(r => r.Material!.Color.A));
        });
        Assert.InRange(overlapAlpha, 0, GhostCar.OverlapAlpha + 0.01f);
        Assert.NotNull(ghost);
        Assert.True(shown > driven.Count * 9 / 10, $"the ghost showed in {shown} of {driven.Count} frames");
        Assert.InRange(worst, 0, 0.3f);
        // No body, no collider, no rule: its copy is meshes alone, and the run beside it ended exactly as the first.
        Assert.All(ghost!.GameObject.Transform.GetComponentsInChildren<Component>(true),
            c => Assert.True(c is Transform or MeshRenderer or GhostCar, $"the ghost carries a {c.GetType().Name}"));
        Assert.Equal(bestHash, RunHash(w));
        Assert.All(ghost.Tractor.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Material!.Color.A < 1));

        // Switched off, no level shows one.
        w.Prefs.SetInt(StoredKeys.ShowGhosts, 0);
        w.Engine.Scenes.LoadSceneNow(ReplayWatch.GamePlayScene);
        Assert.Null(w.Engine.Objects.FindByPath(GhostCar.ObjectName));
    }

    [Theory]
    [InlineData(0f, GhostCar.OverlapAlpha)]
    [InlineData(GhostCar.FadeNear, GhostCar.OverlapAlpha)]
    [InlineData(GhostCar.FadeFar, 0.45f)]
    [InlineData(40f, 0.45f)]
    public void The_ghost_is_faint_on_the_player_s_tractor_and_fully_shown_once_apart(float distance, float alpha)
    {
        Assert.Equal(alpha, GhostCar.AlphaAt(distance), 3);
        var between = GhostCar.AlphaAt((GhostCar.FadeNear + GhostCar.FadeFar) / 2);
        Assert.InRange(between, GhostCar.OverlapAlpha + 0.05f, GhostCar.Tint.A - 0.05f);
    }

    private static string RunHash(ReplayWorld w) => ReplayFile.Read(w.RunFiles[^1]).Header.EndHash;

    private static Vector3 At(List<(float Seconds, Vector3 At)> track, float seconds)
    {
        var i = track.FindIndex(p => p.Seconds >= seconds);
        if (i <= 0) return track[Math.Max(i, 0)].At;
        var (s0, a) = track[i - 1];
        var (s1, b) = track[i];
        return Vector3.Lerp(a, b, s1 > s0 ? (seconds - s0) / (s1 - s0) : 0);
    }
}
