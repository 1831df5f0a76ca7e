using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Level;
using Furrow.Game.World;

namespace Furrow.Game.Autopilot;

public enum PilotOutcome { Running, Passed, Failed }

/// <summary>
/// Plays one level of the gameplay scene as a player would: it closes the instruction panel, waits for the
/// cut-scene, fastens the seat belt and starts the engine (and in the tutorial goes through the light and
/// indicator controls the tutorial asks for), then drives the level's route step by step — following the
/// roads, backing up to the trolley, sweeping the field, holding the fuel button — until the level is won
/// or lost. It only presses what is on screen and drives through the pad; it never moves anything itself
/// and never touches the rules' state. Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class LevelPilot
{
    /// <summary>Seconds the tractor may stand still while it means to move before the pilot gives up.</summary>
    public const float StuckSeconds = 6f;
    /// <summary>Extra seconds a level may run past its time limit before the pilot gives up waiting.</summary>
    public const float Overtime = 45f;

    private readonly Engine.Engine _engine;
    private readonly PilotControls _controls;
    private readonly DrivingLimits _limits;
    private readonly LevelInfo _info;
    private GameManager? _gm;
    private VehicleDriver? _driver;
    private KDPlayer? _player;
    private Phase _phase = Phase.Instruction;
    private int _step = -1;
    private DrivePath? _path;
    private float _along;
    private float _wait;
    private int _indicatorPresses;
    private float _stuck;
    private float _clock;
    private float _decidedAt = -1;
    private Trailer? _trailer;
    private List<DrivePath>? _queue;

    private enum Phase { Instruction, ControlChoice, CutScene, SeatBelt, Engine, Light, Indicator, Cross, Route, Ending, Done }

    public LevelPilot(Engine.Engine engine, LevelLayout layout, DrivingLimits? limits = null)
    {
        _engine = engine;
        Layout = layout;
        _info = LevelCatalogue.Get(layout.Level);
        _limits = limits ?? DrivingLimits.Careful;
        _controls = new PilotControls(engine);
    }

    public LevelLayout Layout { get; }
    public PilotControls Controls => _controls;
    public PilotOutcome Outcome { get; private set; }
    /// <summary>Why the level was lost (or why the pilot gave up).</summary>
    public string? Reason { get; private set; }
    /// <summary>Game seconds of the level's limit used when the outcome was decided.</summary>
    public float SecondsUsed { get; private set; }
    public float TimeLimit => _info.TimeLimit;
    /// <summary>The result panel is up (or the pilot stopped waiting for it): the level is over.</summary>
    public bool IsFinished => _phase == Phase.Done;
    /// <summary>Game seconds since the pilot began the level.</summary>
    public float PlaySeconds => _clock;
    /// <summary>What the pilot is doing now, for a watching player.</summary>
    public string Activity { get; private set; } = "reading the instructions";

    /// <summary>Looks at the scene and sets the controls for the coming frame.</summary>
    public void BeforeFrame()
    {
        var dt = 1f / 60f;
        _clock += dt;
        if (_phase == Phase.Done) return;
        if (!Bind())
        {
            if (_clock > 5) Fail("the gameplay scene has no level controller" + (_engine.Errors.Count > 0 ? ": " + _engine.Errors[^1] : ""));
            return;
        }
        var gm = _gm!;

        if (Outcome == PilotOutcome.Running) CheckOutcome(gm);
        if (Outcome != PilotOutcome.Running)
        {
            Ending(gm);
            return;
        }
        if (_clock > TimeLimit + Overtime + 40) { Fail("the level never ended"); return; }

        switch (_phase)
        {
            case Phase.Instruction:
                if (_controls.TryClick(gm.KDOkButton?.GameObject))
                    _phase = _info.Start.Tutorial ? Phase.ControlChoice : _info.IsCutSceneLevel ? Phase.CutScene : Phase.SeatBelt;
                break;
            case Phase.ControlChoice:
                Activity = "choosing the steering buttons";
                if (gm.KDChangeControlPannel == null || !gm.KDChangeControlPannel.ActiveInHierarchy) { _phase = Phase.SeatBelt; break; }
                if (ChooseTouchButtons(gm.KDChangeControlPannel)) _phase = Phase.SeatBelt;
                break;
            case Phase.CutScene:
                Activity = "watching the cut-scene";
                if (_controls.CanPress(gm.SeatBeltButton)) _phase = Phase.SeatBelt;
                else if (_clock > 40) Fail("the cut-scene never handed over to play");
                break;
            case Phase.SeatBelt:
                Activity = "fastening the seat belt";
                if (_controls.TryClick(gm.SeatBeltButton)) _phase = Phase.Engine;
                break;
            case Phase.Engine:
                Activity = "starting the engine";
                if (_controls.TryClick(gm.StartEngineButton)) { _phase = _info.Start.Tutorial ? Phase.Light : Phase.Route; _wait = 0.3f; }
                break;
            case Phase.Light:
                Activity = "trying the lights";
                if (Pause(dt) && _controls.TryClick(gm.KDLightButton)) { _phase = Phase.Indicator; _wait = 0.4f; }
                break;
            case Phase.Indicator:
                Activity = "trying the indicator";
                if (Pause(dt) && _controls.TryClick(gm.LeftIndicatorButton))
                {
                    _wait = 0.5f;
                    if (++_indicatorPresses == 2) _phase = Phase.Cross;
                }
                break;
            case Phase.Cross:
                if (Pause(dt) && _controls.TryClick(gm.CrossButton)) { _phase = Phase.Route; _wait = 0.3f; }
                break;
            case Phase.Route:
                if (!Pause(dt)) { _driver?.Hold(); break; }
                Route(gm, dt);
                break;
        }
    }

    // ---------------- the route ----------------

    private void Route(GameManager gm, float dt)
    {
        var driver = _driver;
        if (driver == null) { Fail("no tractor to drive"); return; }
        if (_step < 0 || StepDone(gm)) NextStep(gm);
        if (Outcome != PilotOutcome.Running || _step >= Layout.Route.Count) return;
        var step = Layout.Route[_step];
        switch (step.Action)
        {
            case RouteAction.WaitCutScene:
                driver.Hold();
                break;
            case RouteAction.Drive:
            case RouteAction.Reverse:
            case RouteAction.Sweep:
                DriveQueue(driver, dt);
                break;
            case RouteAction.Hitch:
                Hitch(gm, driver, dt);
                break;
            case RouteAction.Refuel:
                driver.Hold();
                Activity = "refuelling";
                if (!_controls.IsHolding) _controls.TryHold(gm.L9FeulButton);
                break;
        }
    }

    private bool StepDone(GameManager gm)
    {
        var step = Layout.Route[_step];
        switch (step.Action)
        {
            case RouteAction.WaitCutScene:
                return true; // the start phases already waited for the hand-over
            case RouteAction.Drive:
            case RouteAction.Reverse:
                // The fuel stop takes the wheel away: the next step is the refuel.
                if (NextIs(RouteAction.Refuel) && gm.L9FeulButton != null && gm.L9FeulButton.ActiveInHierarchy) return true;
                return _queue == null || _queue.Count == 0;
            case RouteAction.Sweep:
                if (_queue == null || _queue.Count == 0) { Fail("the field was not finished when the sweep ended"); return false; }
                return false;
            case RouteAction.Hitch:
                return Hitched(gm);
            case RouteAction.Refuel:
                return false;
        }
        return true;
    }

    private bool NextIs(RouteAction action) => _step + 1 < Layout.Route.Count && Layout.Route[_step + 1].Action == action;

    private void NextStep(GameManager gm)
    {
        _step++;
        _stuck = 0;
        _queue = null;
        _path = null;
        if (_step >= Layout.Route.Count)
        {
            // The route is over but the level is not: whatever should have ended it did not.
            Fail("the route ended and the level went on");
            return;
        }
        var step = Layout.Route[_step];
        var driver = _driver!;
        switch (step.Action)
        {
            case RouteAction.Drive:
                Activity = "driving";
                _queue = new List<DrivePath> { MakePath(step.Points, +1, step.SpeedKmh, EndSpeed(+1)) };
                break;
            case RouteAction.Reverse:
                Activity = "reversing";
                _queue = new List<DrivePath> { MakePath(step.Points, -1, step.SpeedKmh, 0) };
                break;
            case RouteAction.Sweep:
                Activity = "working the field";
                _queue = SweepPaths(gm, step);
                break;
            case RouteAction.Hitch:
                Activity = "backing up to the trolley";
                _trailer = FindTrailer(gm);
                if (_trailer == null) { Fail("there is no trolley to hitch"); return; }
                _queue = step.Points.Count >= 2 ? new List<DrivePath> { MakePath(step.Points, +1, LevelDesigns.Yard, 0) } : new List<DrivePath>();
                break;
        }
        _along = 0;
        _ = driver;
    }

    /// <summary>A forward stretch runs on into a following forward stretch at its start speed; anything else stops.</summary>
    private float EndSpeed(int direction)
    {
        if (_step + 1 >= Layout.Route.Count) return 0;
        var next = Layout.Route[_step + 1];
        var nextDir = next.Action switch { RouteAction.Drive or RouteAction.Sweep => 1, RouteAction.Reverse => -1, _ => 0 };
        return nextDir == direction ? MathF.Min(next.SpeedKmh, Layout.Route[_step].SpeedKmh) / 3.6f * 0.8f : 0;
    }

    private DrivePath MakePath(IReadOnlyList<Vector2> points, int direction, float kmh, float endSpeed)
        => new(points, direction, kmh / 3.6f, endSpeed, _driver!.Steering, _limits);

    private void DriveQueue(VehicleDriver driver, float dt)
    {
        if (_queue == null || _queue.Count == 0) { driver.Hold(); return; }
        var path = _queue[0];
        if (!ReferenceEquals(path, _path))
        {
            _path = path;
            _along = path.Project(driver.Position, 0, window: 30);
        }
        if (driver.Follow(path, ref _along))
        {
            _queue.RemoveAt(0);
            _stuck = 0;
            return;
        }
        WatchForStuck(driver, dt, path.SpeedAt(_along));
    }

    private void WatchForStuck(VehicleDriver driver, float dt, float wanted)
    {
        if (wanted > 0.9f && MathF.Abs(driver.Speed) < 0.15f) _stuck += dt;
        else _stuck = 0;
        if (_stuck > StuckSeconds) Fail($"stuck at {driver.Position.X:0.#}, {driver.Position.Y:0.#} while {Activity}");
    }

    // ---------------- hitching ----------------

    private Trailer? FindTrailer(GameManager gm)
    {
        var candidates = new List<GameObject?>();
        if (gm.KDCurrentTrolley >= 0 && gm.KDCurrentTrolley < gm.KDTrolleies.Length) candidates.Add(gm.KDTrolleies[gm.KDCurrentTrolley]);
        candidates.Add(gm.KDWaterTanker);
        foreach (var c in candidates)
            if (c is { ActiveInHierarchy: true } && c.GetComponent<Trailer>() is { } t) return t;
        return null;
    }

    private bool Hitched(GameManager gm)
        => _trailer != null && _driver != null && ReferenceEquals(_trailer.ConnectedTractor, _driver.Vehicle) && _trailer.Joint.IsConnected && gm.isTracterAttached;

    /// <summary>
    /// Backs the tractor's tow point onto the trolley's drawbar eye: the tractor's origin follows the line of
    /// the trolley's drawbar out in front of it, slowly, until the hitch takes.
    /// </summary>
    private void Hitch(GameManager gm, VehicleDriver driver, float dt)
    {
        if (_queue is { Count: > 0 }) { DriveQueue(driver, dt); return; }
        var trailer = _trailer!;
        if (trailer.HitchSensor == null) { Fail("the trolley has no hitch"); return; }
        if (_path == null || _path.Direction > 0)
        {
            _path = Manoeuvres.HitchPath(driver, trailer, _limits);
            _along = 0;
        }
        if (driver.Follow(_path, ref _along, 1f))
        {
            // At the end of the line without a hitch: creep back a little further, then give up.
            _wait += dt;
            driver.Pedals(-1, 0.4f, 0);
            if (_wait > 4) Fail("the trolley did not hitch");
            return;
        }
        WatchForStuck(driver, dt, 0.5f);
    }


    // ---------------- field work ----------------

    private List<DrivePath> SweepPaths(GameManager gm, RouteStep step)
    {
        var field = Layout.OwnField ?? CampaignMaps.Farm.Field!;
        var (columns, toolZ) = ToolShape(gm);
        var overrun = toolZ >= 0 ? toolZ + 3f : -toolZ + 1.5f;
        var plan = FieldSweep.Plan(field, columns, overrun, out _);
        var pts = new List<Vector2> { _driver!.Position };
        pts.AddRange(plan);
        return new List<DrivePath> { MakePath(pts, +1, step.SpeedKmh, 0) };
    }

    /// <summary>How many tile columns the working tool covers, and where it is along the tractor (+ ahead, − behind).</summary>
    private (int Columns, float ToolZ) ToolShape(GameManager gm)
    {
        var tractor = _driver!.Vehicle;
        GameObject? tool = null;
        if (_player != null)
            foreach (var t in _player.Tools)
                if (t is { ActiveInHierarchy: true }) { tool = t; break; }
        if (tool == null && _trailer != null && _trailer.GetComponentInChildren<KDHarvestor>(true) is { } spray) tool = spray.GameObject;
        if (tool == null) return (1, 3f);
        var tile = (Layout.OwnField ?? CampaignMaps.Farm.Field!).TileSize;
        var along = Vector2.Dot(Geo.Flat(tool.Transform.Position) - Geo.Flat(tractor.Transform.Position), Geo.Dir(tractor.Transform.Yaw));
        if (_trailer != null && tool.GetComponentInParent<Trailer>() == _trailer && _trailer.HitchSensor != null)
        {
            // Measured along the towed implement as it will sit once straight behind the tractor.
            var sensorZ = _trailer.Transform.InverseTransformPoint(_trailer.HitchSensor.Transform.Position).Z;
            var toolLocal = _trailer.Transform.InverseTransformPoint(tool.Transform.Position).Z;
            along = -Manoeuvres.TowPointDistance(tractor) - (sensorZ - toolLocal);
        }
        if (tool.GetComponentInChildren<RayCastManager>(true) != null) return (1, along);
        var box = tool.GetComponent<BoxCollider>();
        var width = box?.Size.X ?? tile;
        return (FieldSweep.ColumnsCovered(width, tile, tile * 0.9f), along);
    }

    // ---------------- start and end ----------------

    private bool ChooseTouchButtons(GameObject panel)
    {
        // The control choice offers the buttons and the wheel; the pad steers either way, so take the buttons.
        var buttons = panel.GetComponentsInChildren<Furrow.Engine.UI.Button>(false);
        foreach (var b in buttons.OrderBy(b => b.GameObject.Name.Contains("Wheel", StringComparison.OrdinalIgnoreCase) ? 1 : 0))
            if (_controls.TryClick(b.GameObject)) return true;
        return false;
    }

    private bool Bind()
    {
        if (_gm is { IsDestroyed: false } && _driver != null) return true;
        var gm = GameManager.Instance;
        if (gm == null) return false;
        var tractor = gm.CurrentTractorObject;
        var vehicle = tractor?.GetComponent<VehicleController>();
        if (vehicle == null) return false;
        _gm = gm;
        _driver = new VehicleDriver(vehicle, _controls);
        _player = tractor!.GetComponent<KDPlayer>();
        return true;
    }

    private bool Pause(float dt)
    {
        if (_wait <= 0) return true;
        _wait -= dt;
        return false;
    }

    private void CheckOutcome(GameManager gm)
    {
        if (GameManager.isLevelCompleted)
        {
            Outcome = PilotOutcome.Passed;
            Decide(gm);
        }
        else if (gm.IsSequenceRunning(nameof(GameManager.ShowLevelFailedPanel)) || gm.KDLevelFailPannel is { ActiveInHierarchy: true })
        {
            Outcome = PilotOutcome.Failed;
            Reason ??= FailureCause();
            Decide(gm);
        }
        else if (gm.KDGetMoreTimePopUp is { ActiveInHierarchy: true })
        {
            Outcome = PilotOutcome.Failed;
            Reason = "time up";
            Decide(gm);
        }
    }

    private void Decide(GameManager gm)
    {
        // The countdown stops when the level ends; what it used is the limit less what is left.
        SecondsUsed = TimeLimit - Math.Clamp(gm.KDLevelTime, 0, TimeLimit);
        _decidedAt = _clock;
        _controls.Release();
    }

    private string FailureCause()
    {
        if (_player != null && _player.HitAllowance <= 0) return "three barrier hits";
        var pos = _driver?.Position ?? Vector2.Zero;
        var map = CampaignMaps.For(Layout.World);
        foreach (var w in Layout.Water.Concat(map?.Water ?? Array.Empty<Volume>()))
            if (Geo.InBox(pos, w.Pose, w.Size, 2.5f)) return "drove into the water";
        return "hit an animal";
    }

    /// <summary>After the outcome: stand still, take the give-up offer when time ran out, wait for the result panel.</summary>
    private void Ending(GameManager gm)
    {
        Activity = Outcome == PilotOutcome.Passed ? "level complete" : "level failed: " + Reason;
        _driver?.Hold();
        if (gm.KDGetMoreTimePopUp is { ActiveInHierarchy: true })
        {
            foreach (var b in gm.KDGetMoreTimePopUp.GetComponentsInChildren<Furrow.Engine.UI.Button>(false)
                         .OrderBy(b => b.GameObject.Name.Contains("Video", StringComparison.OrdinalIgnoreCase) ? 1 : 0))
                if (_controls.TryClick(b.GameObject)) break;
        }
        var shown = gm.KDLevelCompletePannel is { ActiveInHierarchy: true } || gm.KDLevelFailPannel is { ActiveInHierarchy: true };
        if (shown || _clock - _decidedAt > 60)
        {
            _phase = Phase.Done;
            _controls.LetGo();
        }
    }

    private void Fail(string why)
    {
        if (Outcome != PilotOutcome.Running) return;
        Outcome = PilotOutcome.Failed;
        Reason = "autopilot: " + why;
        if (_gm != null) Decide(_gm); else _decidedAt = _clock;
        // The pilot gave up on its own: there is no result panel to wait for.
        _phase = Phase.Done;
        _controls.LetGo();
    }
}
