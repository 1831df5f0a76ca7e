/*
 * Plays the level-1 tutorial by calling the level controller's own steps and watches the driving
 * controls, the instruction cards and the indicator lamps. StartedEngine brings each test to the
 * point where the engine runs but the tutorial still hides the driving controls. From there
 * ShowLightButton opens the lights part and HideLightButton ends the tutorial, with the indicator
 * steps optional in between. Drive feeds the input, and Watch samples a lamp frame by frame.
 */
namespace Furrow.Game.Tests.Level;

using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Level;
using Xunit;

/// <summary>The level-1 tutorial in the real gameplay scene.</summary>
public class TutorialTests
{
    private static PlayFixture StartedEngine()
    {
        var f = new PlayFixture(1);
        f.RunTo(3.7);
        f.Gm.HideInstructionPanel();
        // The control choice is closed directly, so no scheme is picked or stored on the way.
        f.Gm.KDChangeControlPannel.SetActive(false);
        f.Gm.SeatBelt();
        f.Gm.StartTractorEngine();
        f.Frames(2);
        return f;
    }

    private static void Drive(PlayFixture f, string device, bool on)
    {
        // Both branches set a held state: the key or trigger stays as it is until Drive is called
        // again with false.
        if (device == "keyboard") f.Engine.Input.SetKey(Key.Up, on);
        else f.Engine.Input.SetPadAxis(PadAxis.RightTrigger, on ? 1 : 0);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void No_device_drives_while_the_tutorial_keeps_the_driving_controls_hidden(string device)
    {
        using var f = StartedEngine();
        var gm = f.Gm;
        var tractor = gm.CurrentTractorObject!.Transform;
        Assert.False(gm.ControlsButton.ActiveSelf);
        // The level countdown has not begun either; it starts when the tutorial ends.
        Assert.False(gm.isStartLevelTime);

        var start = tractor.Position;
        Drive(f, device, true);
        f.Seconds(3);
        Assert.True(Vector3.Distance(start, tractor.Position) < 0.05f, $"moved {Vector3.Distance(start, tractor.Position):0.00} m");
        // The throttle is checked as well as the distance, so a tractor that is merely held in
        // place would not pass.
        Assert.Equal(0f, gm.CurrentVehicle!.Throttle);

        // Once the tutorial ends, the controls are shown and the same input drives.
        gm.ShowLightButton();
        // The input has been held since before this call, so the tractor must set off without a
        // new press.
        gm.HideLightButton();
        Assert.True(gm.ControlsButton.ActiveSelf);
        f.Seconds(3);
        Assert.True(Vector3.Distance(start, tractor.Position) > 2f);
        Drive(f, device, false);
    }

    [Theory]
    [InlineData(false)] // the cross right after the light button, skipping the indicator steps
    [InlineData(true)]
    public void Ending_the_tutorial_by_any_path_hides_every_card_overlay_and_hand(bool indicatorSteps)
    {
        using var f = StartedEngine();
        var gm = f.Gm;
        gm.ShowLightButton();
        // The first call switches the left indicator on and the second switches it off, which
        // completes the indicator steps.
        if (indicatorSteps) { gm.TurnOnLeftIndicator(); gm.TurnOnLeftIndicator(); }
        gm.HideLightButton();

        var tutorial = new[]
        {
            gm.SeatBeltInstruction, gm.StartEngineInstruction, gm.ShowIndictorLightInstruction, gm.ShowLeftIndictortOnInstruction,
            gm.ShowLeftIndictortOffInstruction, gm.CloseIndictorLightInstruction, gm.SeatBeltBlackImage, gm.StartEngineBlackImage,
            gm.IndicatorLightBlackImage, gm.LeftIndicatorLightBlackImage, gm.CloseIndicatorLightBlackImage,
            gm.IndicatorLightHandImage, gm.LeftIndicatorLightHandImage, gm.CloseIndicatorLightHandImage,
        };
        // The list holds the cards of every step, including those skipped in the short path, and
        // the message names the one left showing.
        Assert.All(tutorial, o => Assert.False(o.ActiveSelf, o.Name + " still shown"));
        Assert.True(gm.LevelEndInstruction.ActiveSelf); // the last card: drive to the end point
        Assert.True(GameManager.isTautorailComplete);
        Assert.True(gm.isStartLevelTime);
        Assert.True(gm.ControlsButton.ActiveSelf);
        Assert.True(gm.LeftIndicatorButton.GetComponent<Furrow.Engine.UI.Button>()!.Interactable);
    }

    /// <summary>How often a lamp went on and off over two seconds, and whether it was ever lit.</summary>
    private static (int Changes, bool EverOn) Watch(PlayFixture f, GameObject lamp)
    {
        // The lamp is compared with its state one frame earlier, 120 times at 1/60 s. On, off, on
        // from dark counts as 3 changes.
        var changes = 0;
        var was = lamp.ActiveSelf;
        var everOn = was;
        for (var i = 0; i < 120; i++)
        {
            f.Frames(1);
            if (lamp.ActiveSelf != was) { changes++; was = lamp.ActiveSelf; }
            everOn |= was;
        }
        return (changes, everOn);
    }

    [Fact]
    public void The_indicator_lamps_on_the_tractor_blink_while_their_buttons_are_on()
    {
        using var f = StartedEngine();
        var gm = f.Gm;
        var tractor = gm.CurrentTractorObject!;
        var left = tractor.FindChild("Indicators/Left")!;
        var right = tractor.FindChild("Indicators/Right")!;
        gm.ShowLightButton();
        // Both values matter: a lamp that is lit steadily also has 0 changes, but would give true.
        Assert.Equal((0, false), Watch(f, left));

        gm.TurnOnLeftIndicator();
        var (changes, on) = Watch(f, left);
        // Three changes rule out a lamp that only comes on and stays on.
        Assert.True(on && changes >= 3, $"the left lamp changed {changes} times in 2 s");
        Assert.Equal((0, false), Watch(f, right));

        gm.TurnOnLeftIndicator(); // off again
        Assert.Equal((0, false), Watch(f, left));

        // The right-hand button works too, and a paused game holds the lamps as they are.
        gm.RightIndicatorButton.GetComponent<Furrow.Engine.UI.Button>()!.Click();
        Assert.True(Watch(f, right).Changes >= 3);
        Time.TimeScale = 0;
        // Only the changes are compared, because the pause may catch the lamp either lit or dark.
        Assert.Equal(0, Watch(f, right).Changes);
        // The time scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1;
    }
}
