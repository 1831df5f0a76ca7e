/*
 * Plays the sandbox scene through its on-screen controls, from hitching the trolley to the finish
 * banner. The engine runs only when a step is asked for: HoldUntil and Click press the spot that
 * CentreOf finds, and the test then reads the state which those frames left behind. The order of
 * the stages matters, because the trolley must be hitched before the drive to the pad, and the
 * last checks expect it to be still attached there.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content;
using Furrow.Game.Content.Sandbox;
using Xunit;

namespace Furrow.Game.Tests.Content;

public sealed class SandboxSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so an
    /// engine is never carried over from one test to another.
    /// </summary>
    private readonly Engine.Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    private Vector2 CentreOf(string path) => _engine.Objects.FindByPath(path)!.GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>
    /// Holds the pointer on a button and steps at 60 frames a second until done is true or
    /// maxSeconds of game time have passed. done is asked after a step, so even a condition that
    /// already holds costs one frame.
    /// </summary>
    private bool HoldUntil(string buttonPath, Func<bool> done, float maxSeconds)
    {
        _engine.Input.Pointer = CentreOf(buttonPath);
        _engine.Input.SetPointerButton(true);
        var ok = false;
        for (var t = 0f; t < maxSeconds && !ok; t += 1 / 60f)
        {
            _engine.Step(1 / 60f);
            ok = done();
        }
        // The release needs a frame of its own to be noticed; without it the button would still
        // count as held in the caller's next action.
        _engine.Input.SetPointerButton(false);
        _engine.Step(1 / 60f);
        return ok;
    }

    private void Click(string buttonPath) => _engine.Tap(CentreOf(buttonPath));

    [Fact]
    public void Backing_onto_the_trolley_then_driving_onto_the_pad_through_the_controls_shows_the_finish()
    {
        GameScenes.Register(_engine);
        _engine.Scenes.LoadSceneNow(GameScenes.Sandbox);
        _engine.RunSeconds(0.5f);
        var tractor = GameObject.Find("Tractor")!.GetComponent<VehicleController>()!;
        var trolley = GameObject.Find("Trolley")!.GetComponent<Trailer>()!;
        var banner = GameObject.Find("FinishBanner")!;
        Assert.True(tractor.EngineRunning);
        Assert.False(banner.ActiveSelf);

        var brake = "Canvas/Driving Controls/Pedals/Brake";
        var accelerator = "Canvas/Driving Controls/Pedals/Accelerator";
        Assert.True(HoldUntil(brake, () => trolley.ConnectedTractor == tractor, 12), "the trolley was never hitched");
        Assert.Same(trolley, tractor.AttachedTrailer);

        // Pause: the world stands still; resume: it moves again.
        Click("Canvas/PauseButton");
        Assert.Equal(0f, Time.TimeScale);
        var before = tractor.Body.Position;
        // The condition is never true, so the pedal is held for the full second and the result is
        // of no interest.
        HoldUntil(accelerator, () => false, 1);
        Assert.Equal(before, tractor.Body.Position);
        Click("Canvas/PauseButton");
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(HoldUntil(accelerator, () => banner.ActiveSelf, 25), $"no finish; the tractor stopped at {tractor.Body.Position}");
        Assert.True(UISystem.IsShown(banner.FindChild("FinishLabel")!));
        Assert.Equal("Finish reached", banner.FindChild("FinishLabel")!.GetComponent<Label>()!.Text);
        Assert.Same(tractor, trolley.ConnectedTractor);
        // The trolley follows behind the tractor, so its centre may be up to 15 units short of the
        // pad's centre along Z.
        Assert.True(trolley.Body.Position.Z > SandboxScene.FinishCentre.Z - 15, $"the trolley stayed behind at {trolley.Body.Position}");
        Assert.Empty(_engine.Errors);
    }
}
