using System.Diagnostics;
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

public sealed class AutopilotTests(ITestOutputHelper output)
{
    internal static List<LevelResult> Play(IReadOnlyList<int> levels, Action<string>? log = null)
    {
        using var engine = new Engine.Engine(new EngineOptions { Prefs = new MemoryPrefsStore(), RandomSeed = 1 });
        AnalyticsPlatform.Sdk = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        GamePlayScene.Register(engine);
        engine.Scenes.Register(GameManager.MenuScene, _ => new GameObject("Menu"));
        var clock = Stopwatch.StartNew();
        var run = new CampaignRun(engine, levels, () => clock.Elapsed.TotalSeconds);
        run.LevelFinished += r => log?.Invoke(r.Line());
        while (run.BeforeFrame()) engine.Step(1 / 60f);
        return run.Results;
    }

    public static IEnumerable<object[]> AllLevels => Enumerable.Range(1, 30).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Plays_a_level(int level)
    {
        var results = Play(new[] { level }, output.WriteLine);
        Assert.True(results.Single().Passed, results.Single().Line());
    }
}
