/*
 * Drives the sandbox tractor through VehicleDriver and checks both directions of travel: reversing
 * until the trolley couples, then towing it forward along a curved path to the finish pad. Sandbox
 * loads the scene and builds the driver, and Run alternates one driver decision with one engine
 * step. The second drive starts where the first one ended, so the two halves depend on their
 * order.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Vehicles;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Sandbox;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

/// <summary>The autopilot's driving on its own, in the sandbox yard: a trolley to back onto, a pad to reach.</summary>
public sealed class DriverTests : IDisposable
{
    private readonly Engine.Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    private (VehicleDriver Driver, Trailer Trolley) Sandbox()
    {
        SandboxScene.Register(_engine);
        _engine.Scenes.LoadSceneNow(SandboxScene.Name);
        _engine.RunSeconds(0.3f);
        var vehicle = GameObject.Find("Tractor")!.GetComponent<VehicleController>()!;
        return (new VehicleDriver(vehicle, new PilotControls(_engine)), GameObject.Find("Trolley")!.GetComponent<Trailer>()!);
    }

    /// <summary>
    /// The callback is asked before each step, so a condition that already holds costs no step, and
    /// one met only by the very last step still returns false.
    /// </summary>
    private bool Run(Func<bool> frame, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 60f)
        {
            if (frame()) return true;
            _engine.Step(1 / 60f);
        }
        return false;
    }

    [Fact]
    public void Backs_onto_the_trolley_then_follows_a_winding_path_onto_the_pad_through_the_pad_controls_alone()
    {
        var (driver, trolley) = Sandbox();
        var start = driver.Position;
        var path = Manoeuvres.HitchPath(driver, trolley, DrivingLimits.Careful);
        var along = 0f;
        Assert.True(Run(() => { driver.Follow(path, ref along); return trolley.ConnectedTractor == driver.Vehicle; }, 20), "never hitched");
        Assert.True(driver.Vehicle.IsReversing);

        var pad = GameObject.Find("FinishPad")!.GetComponent<SandboxFinishPad>()!;
        // The path begins at the tractor's own position, so the straying measured below starts
        // near zero instead of counting the way to a fixed first point.
        var points = Geo.Smooth(new[] { driver.Position, new Vector2(0, 12), new Vector2(8, 24), new Vector2(-6, 40), new Vector2(0, 58) }, 8);
        var drive = new DrivePath(points, +1, 22 / 3.6f, 0, driver.Steering, DrivingLimits.Careful);
        // Follow carries its progress in this variable by reference, so a new path has to start
        // from zero again.
        along = 0;
        var worst = 0f;
        Assert.True(Run(() =>
        {
            var done = driver.Follow(drive, ref along);
            worst = MathF.Max(worst, Geo.DistanceToPolyline(driver.Position, points));
            return done;
        }, 40), "never reached the end of the path");
        Assert.True(pad.Reached);
        Assert.True(worst < 1.0f, $"strayed {worst:0.00} m from the path");
        Assert.Same(trolley, driver.Vehicle.AttachedTrailer);
        // Nothing moved the tractor but its own wheels: it went forward from where it backed up to.
        Assert.True(Vector2.Distance(start, driver.Position) > 50);
    }
}
