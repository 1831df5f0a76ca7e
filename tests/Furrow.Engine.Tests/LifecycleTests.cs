/*
 * Checks the order in which the engine calls a component's lifecycle methods, and how waits and
 * delayed calls follow the game clock. Small private components record or count what reaches them,
 * and the tests move the engine on by hand and compare the records.
 */
using System.Collections;
using Furrow.Engine.Timing;

namespace Furrow.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Writes down each callback in order of arrival, so one list comparison shows order, repeats
    /// and omissions together.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Each counter rises only after its wait has ended, so 0 means still waiting.
    /// </summary>
    private sealed class Waiter : Component
    {
        public int GameSteps, RealSteps;
        public IEnumerator GameWait() { yield return new WaitForSeconds(1f); GameSteps++; }
        public IEnumerator RealWait() { yield return new WaitForRealSeconds(1f); RealSteps++; }
        public int Called;
        public void Ping() => Called++;
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_scene_build_defers_creation()
    {
        Recorder? rec = null;
        // Inside the build function the component exists but has had no callback; they come once
        // the build is over.
        _engine.Scenes.Register("A", _ => { rec = new GameObject("R").AddComponent<Recorder>(); Assert.Empty(rec.Calls); });
        _engine.Scenes.LoadSceneNow("A");
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, rec!.Calls);
        _engine.Step(1 / 60f);
        // Switching off before the next step means no second Update. Destroy only marks the
        // object, so OnDestroy waits for that step, and OnDisable is not repeated.
        rec.GameObject.SetActive(false);
        GameObject.Destroy(rec.GameObject);
        Assert.False(rec.IsDestroyed);
        _engine.Step(1 / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy" }, rec.Calls);
        Assert.True(rec.IsDestroyed);
    }

    [Fact]
    public void Game_waits_stop_at_scale_zero_real_waits_do_not()
    {
        var w = new GameObject("W").AddComponent<Waiter>();
        w.StartSequence(nameof(Waiter.GameWait));
        w.StartSequence(nameof(Waiter.RealWait));
        w.Invoke(nameof(Waiter.Ping), 0.5f);
        _engine.Clock.TimeScale = 0;
        // Two seconds pass with game time standing still: only the real wait ends, and Ping stays
        // pending.
        _engine.RunSeconds(2);
        Assert.Equal((0, 1, 0), (w.GameSteps, w.RealSteps, w.Called));
        Assert.True(w.IsInvoking(nameof(Waiter.Ping)));
        _engine.Clock.TimeScale = 1;
        // Slightly over one second, so that rounding in the summed frame times cannot leave the
        // one-second wait just short.
        _engine.RunSeconds(1.01f);
        Assert.Equal((1, 1, 1), (w.GameSteps, w.RealSteps, w.Called));
        Assert.False(w.IsInvoking(nameof(Waiter.Ping)));
    }
}
