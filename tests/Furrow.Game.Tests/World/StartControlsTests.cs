/*
 * Plays the controls tutorial of level 1 and the refuelling of level 9 through on-screen buttons,
 * using the engine's pointer input. StartButtons is passed to WorldFixture.Start as set-up and
 * gives the controller its buttons before the tutorial art is built around them. TutorialView
 * gathers the tutorial's instructions, dark overlays and hands, and Shown reduces them to the
 * sorted names of those visible. Comparing that whole list with Sorted catches an overlay left
 * over from an earlier step as well as a missing one.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Xunit;

namespace Furrow.Game.Tests.World;

public sealed class StartControlsTests
{
    /// <summary>The start and light controls where the play interface puts them, bound to the controller.</summary>
    private static void StartButtons(WorldFixture w)
    {
        var gm = w.Gm;
        var hud = gm.KDCanvas.Transform;
        GameObject B(string name, Anchor anchor, Vector2 at, Action click)
        {
            var b = Ui.Button(hud, name, name, anchor, at, new Vector2(200, 120), onClick: click);
            // Each control starts hidden, and bringing it up at its step is left to the
            // controller.
            b.GameObject.SetActive(false);
            return b.GameObject;
        }
        gm.SeatBeltButton = B("SeatBelt", Anchor.Bottom, new Vector2(-150, -80), gm.SeatBelt);
        gm.StartEngineButton = B("StartEngine", Anchor.Bottom, new Vector2(150, -80), gm.StartTractorEngine);
        gm.KDLightButton = B("Light", Anchor.TopLeft, new Vector2(60, 220), gm.ShowLightButton);
        gm.LeftIndicatorButton = B("Left", Anchor.TopLeft, new Vector2(300, 220), gm.TurnOnLeftIndicator);
        // The tutorial uses the left indicator alone, and no test here taps this button, so its
        // click does nothing.
        gm.RightIndicatorButton = B("Right", Anchor.TopLeft, new Vector2(540, 220), () => { });
        gm.CrossButton = B("Cross", Anchor.TopLeft, new Vector2(780, 220), gm.HideLightButton);
        // Comes after the buttons are assigned, since the hands are expected next to these very
        // controls.
        StartControlsArt.BuildTutorial(gm);
    }

    private static void Tap(WorldFixture f, GameObject button) => f.Engine.Tap(button);

    /// <summary>
    /// ActiveInHierarchy also takes the parents into account, so an overlay under a hidden parent
    /// does not count as shown. Sorting makes the order in All irrelevant.
    /// </summary>
    private static string[] Shown(TutorialView v) => v.All.Where(go => go.ActiveInHierarchy).Select(go => go.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    private sealed record TutorialView(GameManager Gm)
    {
        /// <summary>
        /// Built anew on each read, so it follows whatever objects the controller holds at that
        /// moment.
        /// </summary>
        public GameObject[] All => new[]
        {
            Gm.SeatBeltInstruction, Gm.StartEngineInstruction, Gm.ShowIndictorLightInstruction, Gm.ShowLeftIndictortOnInstruction,
            Gm.ShowLeftIndictortOffInstruction, Gm.CloseIndictorLightInstruction, Gm.LevelEndInstruction,
            Gm.SeatBeltBlackImage, Gm.StartEngineBlackImage, Gm.IndicatorLightBlackImage, Gm.LeftIndicatorLightBlackImage, Gm.CloseIndicatorLightBlackImage,
            Gm.IndicatorLightHandImage, Gm.LeftIndicatorLightHandImage, Gm.CloseIndicatorLightHandImage,
        };
    }

    /// <summary>
    /// Uses the same ordinal order as Shown, because the two arrays are compared element by
    /// element.
    /// </summary>
    private static string[] Sorted(params string[] names) => names.OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Level_one_walks_through_the_controls_in_order_and_only_then_starts_the_clock()
    {
        using var f = WorldFixture.Start(1, StartButtons);
        var gm = f.Gm;
        var view = new TutorialView(gm);
        Assert.Equal(Sorted("SeatBeltInstruction", "SeatBeltBlackImage"), Shown(view));

        Tap(f, gm.SeatBeltButton);
        Assert.Equal(Sorted("StartEngineInstruction", "StartEngineBlackImage"), Shown(view));
        Tap(f, gm.StartEngineButton);
        Assert.Equal(Sorted("ShowIndictorLightInstruction", "IndicatorLightBlackImage", "IndicatorLightHandImage"), Shown(view));
        Assert.True(f.Vehicle.EngineRunning);
        // The running engine alone does not start the clock, as the light steps are still to come.
        Assert.False(gm.isStartLevelTime);
        Tap(f, gm.KDLightButton);
        Assert.Equal(Sorted("ShowLeftIndictortOnInstruction", "LeftIndicatorLightBlackImage", "LeftIndicatorLightHandImage"), Shown(view));
        // The indicator step takes two taps on the same button: the first turns it on and swaps
        // the instruction, while the dark overlay and the hand stay. The second turns it off and
        // moves on to the cross.
        Tap(f, gm.LeftIndicatorButton);
        Assert.Equal(Sorted("ShowLeftIndictortOffInstruction", "LeftIndicatorLightBlackImage", "LeftIndicatorLightHandImage"), Shown(view));
        Tap(f, gm.LeftIndicatorButton);
        Assert.Equal(Sorted("CloseIndictorLightInstruction", "CloseIndicatorLightBlackImage", "CloseIndicatorLightHandImage"), Shown(view));
        // Once the indicator step is done its button is locked, and closing the panel with the
        // cross unlocks it again.
        Assert.False(gm.LeftIndicatorButton.GetComponent<Button>()!.Interactable);
        // The level time counts down. It must be exactly unchanged after a second of waiting here,
        // and lower a second after the cross.
        var time = gm.KDLevelTime;
        f.Seconds(1);
        Assert.Equal(time, gm.KDLevelTime);

        Tap(f, gm.CrossButton);
        Assert.Equal(Sorted("LevelEndInstruction"), Shown(view));
        Assert.True(gm.isStartLevelTime);
        Assert.True(gm.LeftIndicatorButton.GetComponent<Button>()!.Interactable);
        f.Seconds(1);
        Assert.True(gm.KDLevelTime < time);

        // Each hand sits next to the control it points at.
        foreach (var (hand, target) in new[] { (gm.IndicatorLightHandImage, gm.KDLightButton), (gm.LeftIndicatorLightHandImage, gm.LeftIndicatorButton), (gm.CloseIndicatorLightHandImage, gm.CrossButton) })
        {
            // Screen rectangles are compared because hand and control need not share a parent or
            // an anchor.
            var h = hand.GetComponent<UIRect>()!.ScreenRect;
            var t = target.GetComponent<UIRect>()!.ScreenRect;
            // The middle of the hand has to lie within the control's width. The next check takes
            // the gap from the control's lower edge to the hand's top: for a control from 220 to
            // 340 the hand may start between 310 and 370.
            Assert.InRange(h.Center.X, t.X, t.X + t.Width);
            Assert.InRange(h.Y - (t.Y + t.Height), -30f, 30f); // controls along the top: the hand comes from below
        }
    }

    [Fact]
    public void The_cross_right_after_the_light_button_still_ends_the_tutorial()
    {
        using var f = WorldFixture.Start(1, StartButtons);
        var gm = f.Gm;
        Tap(f, gm.SeatBeltButton);
        Tap(f, gm.StartEngineButton);
        Tap(f, gm.KDLightButton);
        Assert.True(gm.ShowLeftIndictortOnInstruction.ActiveSelf);
        Tap(f, gm.CrossButton); // the overlay of the indicator step does not stand in the way
        // A static of GameManager, so it belongs to no single level's controller.
        Assert.True(GameManager.isTautorailComplete);
        Assert.True(gm.isStartLevelTime);
        Assert.True(gm.LevelEndInstruction.ActiveSelf);
        Assert.True(gm.ControlsButton.ActiveSelf);
    }

    [Fact]
    public void Refuel_fills_only_while_the_pump_button_is_held_and_a_full_tank_completes_the_level()
    {
        GameObject? station = null;
        using var f = WorldFixture.Start(9, w =>
        {
            StartControlsArt.BuildRefuel(w.Gm, w.Gm.KDCanvas.Transform);
            station = WorldProps.BuildFuelStation(new GameObject("Road").Transform, new Vector3(0, 0, 0), 0);
            // Set off from the station's origin, so that the distance check below tells a tractor
            // brought to this spot from one standing at the origin.
            w.Gm.L9TractorPosition.Position = new Vector3(0.5f, 0, 0.2f);
        });
        var gm = f.Gm;
        // Both are switched on by hand. Otherwise finding them hidden after the touch would prove
        // nothing.
        gm.ControlsButton.SetActive(true);
        gm.KDFollowCamera.SetActive(true);
        f.Vehicle.StartEngine();
        // The tractor stays at the fuel point, as the refuelling goes on there.
        f.Touch(station!.FindChild("FuelPoint")!, leave: false);

        Assert.True(gm.L9FeulBar.ActiveSelf && gm.L9FeulButton.ActiveSelf && gm.ReffillText.ActiveSelf);
        Assert.True(gm.L9Camera.ActiveSelf);
        Assert.False(gm.KDFollowCamera.ActiveSelf || gm.ControlsButton.ActiveSelf || gm.L9EndPiont.ActiveSelf);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.True(f.Tractor.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0.2f), f.Tractor.Transform.Position) < 1e-3f);
        // With its collider off, the fuel point cannot be entered a second time while the tank
        // fills.
        Assert.False(station.FindChild("FuelPoint")!.GetComponent<BoxCollider>()!.Enabled);

        var pump = gm.L9FeulButton.GetComponent<UIRect>()!.ScreenRect.Center;
        var ring = gm.L9FeulButton.FindChild("Ring")!.GetComponent<Image>()!;
        // Holds the pump for exactly the given number of frames. The last one is run apart, so
        // that the hint is checked while the button is still down, and the frame after the release
        // lets the game notice it.
        void Hold(int frames)
        {
            f.Engine.Input.Pointer = pump;
            f.Engine.Input.SetPointerButton(true);
            f.Frames(frames - 1);
            Assert.False(gm.ReffillText.ActiveSelf);
            f.Frames(1);
            f.Engine.Input.SetPointerButton(false);
            f.Frames(1);
        }
        // The counter goes up by one for each held frame and the tank is full at 250, so 125
        // frames fill both the bar and the ring to exactly 0.5.
        Hold(125);
        Assert.Equal(125, gm.RefillCounter);
        Assert.Equal(0.5f, gm.L9FeulFillBar.FillAmount);
        Assert.Equal(0.5f, ring.FillAmount);
        Assert.True(gm.ReffillText.ActiveSelf);
        f.Frames(30);
        Assert.Equal(125, gm.RefillCounter); // released: the count is kept, nothing fills
        Assert.False(f.CompletedStarted);

        // Adds to the 125 that were kept, which brings the count to 250 and completes the level
        // without one unbroken hold.
        Hold(125);
        Assert.True(f.CompletedStarted);
        Assert.False(gm.L9FeulBar.ActiveSelf || gm.L9FeulButton.ActiveSelf);
        Assert.False(gm.ReffillText.ActiveSelf); // a full tank brings no "hold to refill" hint back
        Assert.Equal(250, gm.RefillCounter);
    }
}
