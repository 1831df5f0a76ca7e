namespace Furrow.Game.Tests.Level;

using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Xunit;
using static Furrow.Game.Tests.BannerClearance;

/// <summary>
/// The play interface as a player sees it with the adverts of each moment: no control, card or notice of a
/// screen lies under a banner shown with it, at the usual screen shapes, and full-screen adverts draw above banners.
/// </summary>
public sealed class PlayLayoutTests
{
    /// <summary>A level with adverts, as the menus leave it: the bottom banner (slot 0) and the garage's side rectangle (slot 1) up.</summary>
    private static PlayFixture Open(int level, Vector2 canvas)
    {
        var f = new PlayFixture(level, ads: true);
        f.Engine.UI.CanvasSize = canvas;
        f.Ads!.ShowBanner_Admob(0);
        f.Ads.ShowBanner_Admob(1);
        f.Frames(2);
        return f;
    }

    private static void Clear(PlayFixture f, string screen, params GameObject[] parts) => AssertClear(f.Network!, screen, parts);

    private static GameObject AdMayAppear(PlayFixture f) => f.Ads!.AdMayAppearPanel!;

    [Theory]
    [InlineData(1920, 1080)] // 16:9
    [InlineData(1920, 1440)] // 4:3
    [InlineData(2520, 1080)] // 21:9
    public void No_play_screen_puts_a_control_or_a_card_under_a_banner_shown_with_it(float width, float height)
    {
        var canvas = new Vector2(width, height);
        using (var f = Open(2, canvas))
        {
            var gm = f.Gm;
            Clear(f, "instruction", gm.KDLevelInstructionPannel);
            gm.HideInstructionPanel(); // a cut-scene level: the top banner comes up for the opening scene
            // The letterbox bars cover the rest of the heads-up display while the scene plays.
            Clear(f, "cut-scene", gm.SkipCutScenButton, f.Ui.KDPauseButton!.GameObject);
            gm.StartGameLevel();
            Clear(f, "seat belt", gm.KDCanvas);
            gm.SeatBelt();
            Clear(f, "start engine", gm.KDCanvas);
            gm.StartTractorEngine();
            // Everything the driving screen can show at once (the light and indicator buttons come with the tutorial).
            foreach (var go in new[] { gm.KDLightButton, gm.LeftIndicatorButton, gm.RightIndicatorButton, gm.CrossButton, gm.HitBar, gm.FarmingFillBar, gm.KDLevelMiniInstruction })
                go.SetActive(true);
            foreach (var mode in new[] { ControlMode.TouchScreen, ControlMode.SteeringWheel })
            {
                VehicleSettings.ControlMode = mode;
                f.Frames(2);
                Clear(f, $"driving ({mode})", gm.KDCanvas);
            }

            // Pause: the advert panel over the frozen level, then the pause panel with the side rectangle.
            f.Ui.KDOnOPauseButtonClick();
            f.Frames(2);
            Clear(f, "advert may appear (pause)", AdMayAppear(f));
            f.RunUntilReal(() => f.Ui.KDPausePanel.ActiveSelf, 10);
            Clear(f, "pause", f.Ui.KDPausePanel);
            f.Ui.KDOnResumeButtonClick();

            gm.KDLevelTime = 0.01f;
            f.Frames(3);
            Clear(f, "time up", gm.KDGetMoreTimePopUp);
        }

        using (var f = Open(6, canvas))
        {
            var gm = f.Gm;
            gm.HideInstructionPanel();
            gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
            f.RunUntilReal(() => gm.KDLoadingPannel.ActiveSelf, 20);
            f.Frames(2);
            Clear(f, "loading (level end)", gm.KDLoadingPannel);
            f.RunUntilReal(() => AdMayAppear(f).ActiveSelf, 20);
            Clear(f, "advert may appear (level end)", AdMayAppear(f));
            f.RunUntilReal(() => gm.KDLevelCompletePannel.ActiveSelf, 20);
            Clear(f, "level complete", gm.KDLevelCompletePannel);
        }

        using (var f = Open(6, canvas))
        {
            var gm = f.Gm;
            gm.HideInstructionPanel();
            gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel));
            f.RunUntilReal(() => gm.KDLevelFailPannel.ActiveSelf, 20);
            Clear(f, "level failed", gm.KDLevelFailPannel);
        }
    }

    [Fact]
    public void A_full_screen_advert_draws_above_every_banner_even_one_made_while_it_is_up()
    {
        using var f = Open(6, new Vector2(1920, 1080));
        f.Gm.HideInstructionPanel();
        f.Ui.KDOnOPauseButtonClick();
        f.RunUntilReal(() => f.Network!.Showing != null, 5);
        // A banner made and loaded while the advert is up (a new view, as after a destroy).
        f.Ads!.DestroyBanner_Admob(2);
        f.Ads.ShowBanner_Admob(2);
        f.Frames(30);
        Assert.Contains(BannersOnScreen(f.Network!), b => b.Slot == 2);
        var card = f.Network!.Overlay!.CardObject!;
        foreach (var (slot, rect) in BannersOnScreen(f.Network!))
        {
            var hit = f.Engine.UI.HitTest(rect.Center);
            Assert.True(hit != null && hit.Transform.IsChildOf(card.Transform), $"banner slot {slot} is drawn over the advert ({hit?.Path})");
        }
    }

    [Theory]
    [InlineData(ControlMode.TouchScreen)]
    [InlineData(ControlMode.SteeringWheel)]
    public void No_control_of_the_driving_screen_lies_on_another(ControlMode mode)
    {
        using var f = new PlayFixture(1);
        var gm = f.Gm;
        gm.HideInstructionPanel();
        gm.SeatBelt();
        gm.StartTractorEngine();
        foreach (var go in new[] { gm.KDLightButton, gm.LeftIndicatorButton, gm.RightIndicatorButton, gm.CrossButton, gm.ControlsButton })
            go.SetActive(true);
        VehicleSettings.ControlMode = mode;
        f.Frames(2);
        // The steering wheel is one control though it is drawn as an image.
        var controls = gm.KDCanvas.Transform.GetComponentsInChildren<UIRect>(includeInactive: false)
            .Select(r => r.GameObject)
            .Where(g => g.ActiveInHierarchy && (g.GetComponent<Button>() != null || g.Name == "SteeringWheel" || g.Name == "Gear"))
            .ToList();
        Assert.Contains(controls, c => c == gm.KDLightButton);
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
            {
                if (controls[i].Transform.IsChildOf(controls[j].Transform) || controls[j].Transform.IsChildOf(controls[i].Transform)) continue;
                Assert.False(Overlap(RectOf(controls[i]), RectOf(controls[j])), $"{mode}: {controls[i].Path} {RectOf(controls[i])} lies on {controls[j].Path} {RectOf(controls[j])}");
            }
    }

    [Fact]
    public void The_objective_strip_is_never_drawn_without_words()
    {
        using var f = new PlayFixture(23);
        var gm = f.Gm;
        var strip = gm.KDLevelMiniInstruction;
        var drawn = 0;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            if (frame == 60 * 4) gm.HideInstructionPanel();
            if (frame == 60 * 5) gm.StartGameLevel(); // the opening scene ends
            f.Frames(1);
            var shown = strip.ActiveInHierarchy && strip.GetComponent<Image>()!.Enabled;
            if (!shown) continue;
            drawn++;
            Assert.False(string.IsNullOrWhiteSpace(gm.KDLevelMiniInstructionText.Text), $"frame {frame}: the objective strip is up with no words");
        }
        // Once it has words it is up.
        gm.KDLevelMiniInstructionText.Text = "Go to the field";
        strip.SetActive(true);
        f.Frames(1);
        Assert.True(strip.GetComponent<Image>()!.Enabled);
    }
}
