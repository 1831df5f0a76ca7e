using System.Globalization;
using Furrow.Engine;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Level;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Autopilot;

/// <summary>How one level went.</summary>
public sealed record LevelResult(int Level, LevelWorld World, bool Passed, string? Reason, float SecondsUsed, float TimeLimit,
    double GameSeconds, double WallSeconds)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The report line: level, result, game seconds used of the limit, wall-clock seconds.</summary>
    public string Line() => string.Create(Inv,
        $"level {Level,2}  {(Passed ? "passed" : "FAILED"),-6}  {SecondsUsed,6:0.0} s of {TimeLimit,3:0} s  wall {WallSeconds,6:0.00} s{(Passed || Reason == null ? "" : "  (" + Reason + ")")}");
}

/// <summary>
/// Plays a list of levels one after another on one engine: for each it chooses the level the way the
/// garage does (the stored "SelectedLevel"), loads the gameplay scene and lets a <see cref="LevelPilot"/>
/// play it until its result panel is up. The host calls <see cref="BeforeFrame"/> before every frame and
/// steps the engine; results arrive through <see cref="LevelFinished"/>.
/// </summary>
public sealed class CampaignRun
{
    public const string GamePlayScene = "KDGamePlay";

    private readonly Engine.Engine _engine;
    private readonly IReadOnlyList<int> _levels;
    private readonly Func<double> _wallClock;
    private int _index = -1;
    private LevelPilot? _pilot;
    private double _levelWallStart;
    private long _levelFrameStart;
    private long _frames;

    /// <param name="engine">The engine the game runs in.</param>
    /// <param name="levels">The levels to play, in order.</param>
    /// <param name="wallClock">Seconds on a wall clock, for the report only (the game never reads it).</param>
    /// <param name="limits">How hard the autopilot may drive; null drives carefully (<see cref="DrivingLimits.Careful"/>).</param>
    public CampaignRun(Engine.Engine engine, IReadOnlyList<int> levels, Func<double> wallClock, DrivingLimits? limits = null)
    {
        _engine = engine;
        _levels = levels;
        _wallClock = wallClock;
        Limits = limits;
        // A shown advert runs its time and ends by itself: there is nobody to close it.
        AdsPlatform.AutomationMode = true;
    }

    public DrivingLimits? Limits { get; }
    /// <summary>Wall-clock seconds of the first build of the gameplay scene (the program's start-up), kept out of the levels' times.</summary>
    public double StartupSeconds { get; private set; } = -1;
    /// <summary>Results kept one by one: every level of a campaign run, the latest ones of a long soak.</summary>
    public const int KeptResults = 1_000;

    /// <summary>The most recent <see cref="KeptResults"/> results, oldest first.</summary>
    public List<LevelResult> Results { get; } = new();
    /// <summary>Every level played, counted and timed per world: what the report is made of.</summary>
    public RunTotals Totals { get; } = new();
    public event Action<LevelResult>? LevelFinished;
    public bool IsOver => _index >= _levels.Count;
    public LevelPilot? Pilot => _pilot;
    /// <summary>Length of a frame the host runs, seconds of game time.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Prepares the coming frame: starts the next level when one has ended, and lets the pilot act.</summary>
    /// <returns>False when every level has been played.</returns>
    public bool BeforeFrame()
    {
        if (IsOver) return false;
        if (StartupSeconds < 0)
        {
            // The first build of the scene also loads and compiles the game's code: timed on its own.
            var t0 = _wallClock();
            _engine.Prefs.SetInt(StoredKeys.SelectedLevel, _levels.Count > 0 ? _levels[0] : 1);
            _engine.Scenes.LoadSceneNow(GamePlayScene);
            StartupSeconds = _wallClock() - t0;
        }
        if (_pilot == null || _pilot.IsFinished)
        {
            if (_pilot != null) Finish(_pilot);
            if (++_index >= _levels.Count) { _pilot = null; return false; }
            StartLevel(_levels[_index]);
        }
        _pilot!.BeforeFrame();
        _frames++;
        return true;
    }

    private void StartLevel(int level)
    {
        // As the garage does: the chosen level is stored, then the gameplay scene is loaded.
        _engine.Prefs.SetInt(StoredKeys.SelectedLevel, level);
        Time.TimeScale = 1f;
        _engine.Input.ReleaseAll();
        _levelWallStart = _wallClock();
        _levelFrameStart = _frames;
        _engine.Scenes.LoadSceneNow(GamePlayScene);
        _pilot = new LevelPilot(_engine, LevelCatalogue.Get(level).Layout, Limits);
    }

    private void Finish(LevelPilot pilot)
    {
        var result = new LevelResult(pilot.Layout.Level, pilot.Layout.World, pilot.Outcome == PilotOutcome.Passed, pilot.Reason,
            pilot.SecondsUsed, pilot.TimeLimit, (_frames - _levelFrameStart) * (double)FrameSeconds, _wallClock() - _levelWallStart);
        Results.Add(result);
        if (Results.Count > KeptResults) Results.RemoveAt(0);
        Totals.Add(result);
        LevelFinished?.Invoke(result);
    }

    /// <summary>"N passed, M failed".</summary>
    public static string Summary(IReadOnlyCollection<LevelResult> results) => Tally(results).Summary;

    /// <summary>Game time against wall-clock time, for the whole run and for each world that was played.</summary>
    public static IEnumerable<string> Speed(IReadOnlyCollection<LevelResult> results) => Tally(results).Speed();

    private static RunTotals Tally(IEnumerable<LevelResult> results)
    {
        var totals = new RunTotals();
        foreach (var r in results) totals.Add(r);
        return totals;
    }

    public static string WorldName(LevelWorld w) => w switch
    {
        LevelWorld.Parking => "parking",
        LevelWorld.OffRoad => "off-road",
        LevelWorld.Farm => "farm",
        _ => "death roads",
    };
}

/// <summary>Running counts and times of the levels played, whole and per world; the same size after ten levels or ten thousand.</summary>
public sealed class RunTotals
{
    private readonly SortedDictionary<LevelWorld, (double Game, double Wall)> _worlds = new();
    private double _game;
    private double _wall;

    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public int Played => Passed + Failed;

    public void Add(LevelResult r)
    {
        if (r.Passed) Passed++; else Failed++;
        _game += r.GameSeconds;
        _wall += r.WallSeconds;
        var w = _worlds.GetValueOrDefault(r.World);
        _worlds[r.World] = (w.Game + r.GameSeconds, w.Wall + r.WallSeconds);
    }

    /// <summary>"N passed, M failed".</summary>
    public string Summary => $"{Passed} passed, {Failed} failed";

    /// <summary>Game time against wall-clock time, for the whole run and for each world that was played.</summary>
    public IEnumerable<string> Speed()
    {
        static string Ratio(double game, double wall)
            => string.Create(CultureInfo.InvariantCulture, $"{game:0} s of game time in {wall:0.00} s: {(wall > 0 ? game / wall : 0):0}x real time");
        yield return "speed: " + Ratio(_game, _wall);
        foreach (var (world, t) in _worlds)
            yield return $"  {CampaignRun.WorldName(world),-11} {Ratio(t.Game, t.Wall)}";
    }
}

/// <summary>Reads a list of levels such as "1-30", "4" or "1,5,9-12".</summary>
public static class LevelList
{
    public static bool TryParse(string? text, out List<int> levels, out string? error)
    {
        levels = new List<int>();
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "expected levels such as 1-30, 4 or 1,5,9-12"; return false; }
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            var dash = part.IndexOf('-');
            int from, to;
            if (dash > 0)
            {
                if (!int.TryParse(part[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from)
                    || !int.TryParse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out to))
                { error = $"\"{part}\" is not a level or a range of levels"; return false; }
            }
            else if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out from)) to = from;
            else { error = $"\"{part}\" is not a level or a range of levels"; return false; }
            if (from < 1 || to > LevelCatalogue.Count || from > to) { error = $"\"{part}\": levels run from 1 to {LevelCatalogue.Count}"; return false; }
            for (var l = from; l <= to; l++) levels.Add(l);
        }
        return true;
    }
}
