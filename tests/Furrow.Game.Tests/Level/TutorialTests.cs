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
        f.Gm.KDChangeControlPannel.SetActive(false);
        f.Gm.SeatBelt();
        f.Gm.StartTractorEngine();
        f.Frames(2);
        return f;
    }

    private static void Drive(PlayFixture f, string device, bool on)
    {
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
        Assert.False(gm.isStartLevelTime);

        var start = tractor.Position;
        Drive(f, device, true);
        f.Seconds(3);
        Assert.True(Vector3.Distance(start, tractor.Position) < 0.05f, $"moved {Vector3.Distance(start, tractor.Position):0.00} m");
        Assert.Equal(0f, gm.CurrentVehicle!.Throttle);

        // Once the tutorial ends, the controls are shown and the same input drives.
        gm.ShowLightButton();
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
        if (indicatorSteps) { gm.TurnOnLeftIndicator(); gm.TurnOnLeftIndicator(); }
        gm.HideLightButton();

        var tutorial = new[]
        {
            gm.SeatBeltInstruction, gm.StartEngineInstruction, gm.ShowIndictorLightInstruction, gm.ShowLeftIndictortOnInstruction,
            gm.ShowLeftIndictortOffInstruction, gm.CloseIndictorLightInstruction, gm.SeatBeltBlackImage, gm.StartEngineBlackImage,
            gm.IndicatorLightBlackImage, gm.LeftIndicatorLightBlackImage, gm.CloseIndicatorLightBlackImage,
            gm.IndicatorLightHandImage, gm.LeftIndicatorLightHandImage, gm.CloseIndicatorLightHandImage,
        };
        Assert.All(tutorial, o => Assert.False(o.ActiveSelf, o.Name + " still shown"));
        Assert.True(gm.LevelEndInstruction.ActiveSelf); // the last card: drive to the end point
        Assert.True(GameManager.isTautorailComplete);
        Assert.True(gm.isStartLevelTime);
        Assert.True(gm.ControlsButton.ActiveSelf);
        Assert.True(gm.LeftIndicatorButton.GetComponent<Furrow.Engine.UI.Button>()!.Interactable);
    }
}
