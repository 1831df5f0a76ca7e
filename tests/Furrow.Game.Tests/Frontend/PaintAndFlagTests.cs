/*
 * Opens the garage inside a whole menu world and checks that the flag and paint panels, the stored
 * keys and the materials tell the same story. All but the parked-tractor test reach the garage
 * through Garage, then call the panels' methods directly or tap their buttons. Flags and paints
 * are numbered from 1 in arguments and key names but from 0 in the tick, lock and texture arrays,
 * so flag 3 is TickImages[2]. Tests that play a video first wait for a loaded advert with ReadyAds
 * and then for its end with WaitForAdverts.
 */
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Content.Models;
using Furrow.Game.Frontend;
using Furrow.Game.State;
using Furrow.Game.World;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

public sealed class PaintAndFlagTests
{
    /// <summary>
    /// Goes in by way of a level click, because that click is what opens the tractor panel. The
    /// main menu panel is hidden first by hand, as the call bypasses the buttons that lead from one
    /// panel to the next.
    /// </summary>
    private static MainMenuParts Garage(MenuWorld w, int level)
    {
        var parts = w.OpenMenu();
        parts.Menu.KDMainMenuPanel!.SetActive(false);
        parts.Levels.OnLevelButtonClick(level);
        return parts;
    }

    [Fact]
    public void A_flag_or_paint_panel_returns_to_the_garage_it_was_opened_from()
    {
        using var w = new MenuWorld();
        var parts = Garage(w, level: 2);
        parts.Tractors.KDShowFlagPanel();
        // Opening the flag panel replaces the tractor panel instead of covering it, so closing it
        // has to know which garage to bring back.
        Assert.True(parts.Flags.KDFlagPanel!.ActiveSelf && !parts.Tractors.KDTractorSelectionPanel!.ActiveSelf);
        Assert.Same(parts.Tractors.KDTractors[0], parts.Flags.BoundVehicle);
        parts.Flags.HideFlagPanel();
        Assert.True(parts.Tractors.KDTractorSelectionPanel.ActiveSelf);
        // The note of where the panel was opened from is static and outlives the visit. Left set,
        // it could send a later close to the wrong garage, so closing has to clear it.
        Assert.False(parts.Flags.KDFlagPanel.ActiveSelf || KDMainMenuManager.isFromTractorSelection);

        parts.Tractors.KDShowNextPanel();
        parts.Trolleys.KDShowCustomizationPanel();
        Assert.Equal("Trolley01", parts.Skins.BoundVehicle!.Name);
        parts.Skins.HideCustomizationPanel();
        Assert.True(parts.Trolleys.KDTrolleyPanel!.ActiveSelf);
        // Checking that the tractor panel stays hidden matters here: it was the previous origin,
        // and a stale note would bring it back in place of the trolley panel or along with it.
        Assert.False(parts.Tractors.KDTractorSelectionPanel.ActiveSelf);

        parts.Trolleys.KDShowFlagPanel();
        parts.Flags.HideFlagPanel();
        Assert.True(parts.Trolleys.KDTrolleyPanel.ActiveSelf);
        Assert.False(parts.Flags.KDFlagPanel.ActiveSelf || KDMainMenuManager.isFromTrolleySelection);
    }

    [Fact]
    public void Switching_between_owned_flags_moves_the_tick_the_stored_choice_and_the_picture()
    {
        using var w = new MenuWorld(p =>
        {
            // A "Locked" key holding 1 means the flag is owned, against its name: flag 2 has no
            // lock or video button below, while flag 1, whose key is not written, shows both.
            p.SetInt("Tractor01Flag2Locked", 1);
            p.SetInt("Tractor01Flag3Locked", 1);
            p.SetInt("Tractor01isFlag3Show", 1);
            p.SetInt("SelectedFlag", 3);
        });
        var parts = Garage(w, level: 4);
        var f = parts.Flags;
        var tractor = parts.Tractors.KDTractors[0];
        var flagObject = tractor.GetComponent<KDChangeTextures>()!.KDTractorFlag!;
        Assert.True(flagObject.ActiveSelf); // shown by the paint component's start rule
        parts.Tractors.KDShowFlagPanel();
        Assert.True(f.TickImages[2].GameObject.ActiveSelf);
        Assert.False(f.LockedImages[1].GameObject.ActiveSelf || f.RewardedVideoButton[1].ActiveSelf);
        Assert.True(f.LockedImages[0].GameObject.ActiveSelf && f.RewardedVideoButton[0].ActiveSelf);

        // Moving from flag 3 to flag 2 has to write three keys together: the new choice, its Show
        // key to 1 and the old Show key to 0. Without the last, two flags would count as raised.
        f.KDSelectCurrentFlag(2);
        Assert.Equal(2, w.Prefs.GetInt("SelectedFlag"));
        Assert.Equal(1, w.Prefs.GetInt("Tractor01isFlag2Show"));
        Assert.Equal(0, w.Prefs.GetInt("Tractor01isFlag3Show"));
        Assert.True(f.TickImages[1].GameObject.ActiveSelf);
        Assert.False(f.TickImages[2].GameObject.ActiveSelf);
        // Compares references, so the shared flag material must hold the very texture of design 2,
        // at index 1.
        Assert.Same(FlagArt.Designs[1], FlagArt.SharedMaterial.MainTexture);
        Assert.True(flagObject.ActiveSelf);

        f.KDSelectCurrentFlag(2); // the same flag again switches it off
        Assert.Equal(0, w.Prefs.GetInt("Tractor01isFlag2Show"));
        // Taking the flag down leaves the choice at 2. Whether a flag flies is told by its Show
        // key, so SelectedFlag alone must not be read as "a flag is up".
        Assert.Equal(2, w.Prefs.GetInt("SelectedFlag"));
        Assert.False(flagObject.ActiveSelf || f.TickImages[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_locked_flag_opens_the_offer_and_its_video_unlocks_and_raises_it()
    {
        using var w = new MenuWorld();
        var parts = Garage(w, level: 4);
        var f = parts.Flags;
        w.ReadyAds();
        parts.Tractors.KDShowFlagPanel();
        // The flag count doubles as the number of the last flag, so the test keeps working when
        // flags are added; its array index is last - 1.
        var last = f.TickImages.Length;
        f.KDSelectCurrentFlag(last);
        Assert.True(f.KDRewardedAdPopUp!.ActiveSelf);
        // Opening the offer must not store the choice yet, or a player who closes it would keep a
        // flag that was never unlocked.
        Assert.Equal(0, w.Prefs.GetInt("SelectedFlag"));

        f.KDShowRewardedVideoAd();
        w.WaitForAdverts();

        Assert.False(f.KDRewardedAdPopUp.ActiveSelf);
        // One watched video does the unlocking and the raising: the lock, Show, CanShowFlag and
        // choice keys are all written without a second press on the flag.
        Assert.Equal(1, w.Prefs.GetInt($"Tractor01Flag{last}Locked"));
        Assert.Equal(1, w.Prefs.GetInt($"Tractor01isFlag{last}Show"));
        Assert.Equal(1, w.Prefs.GetInt("Tractor01CanShowFlag"));
        Assert.Equal(last, w.Prefs.GetInt("SelectedFlag"));
        Assert.True(f.TickImages[last - 1].GameObject.ActiveSelf);
        Assert.False(f.LockedImages[last - 1].GameObject.ActiveSelf);
        Assert.True(parts.Tractors.KDTractors[0].GetComponent<KDChangeTextures>()!.KDTractorFlag!.ActiveSelf);
        Assert.Same(FlagArt.Designs[last - 1], FlagArt.SharedMaterial.MainTexture);
    }

    [Fact]
    public void Closing_a_locked_offer_clicks_like_every_other_close()
    {
        using var w = new MenuWorld();
        var parts = Garage(w, level: 4);
        var click = Furrow.Game.Level.KDSoundManager.Instance!.KDButtonClickSound!;
        parts.Levels.cppopUpAd!.GameObject.SetActive(false); // the cross-promotion pop-up of the level click
        parts.Tractors.KDShowCustomizationPanel();
        // Paint 2 is not owned in a fresh store, so this selection leads to its offer, as flag 1
        // does below. Each panel is then closed, and the loop reopens them one at a time.
        parts.Skins.KDSelectCurrentSkin(2);
        parts.Skins.HideCustomizationPanel();
        parts.Tractors.KDShowFlagPanel();
        parts.Flags.KDSelectCurrentFlag(1);
        parts.Flags.HideFlagPanel();

        foreach (var popUp in new[] { parts.Skins.KDRewardedAdPopUp!, parts.Flags.KDRewardedAdPopUp! })
        {
            // Open the panel the offer belongs to, with its offer showing.
            popUp.Transform.Parent!.GameObject.SetActive(true);
            popUp.SetActive(true);
            // Read after the offer is opened and just before the tap, so only the close is
            // counted. A difference of 0 would mean a silent button, 2 a sound played twice.
            var before = click.PlayVersion;
            w.Click(popUp.Transform.FindDeep("KDCloseButton")!.GameObject);
            Assert.False(popUp.ActiveSelf);
            Assert.Equal(before + 1, click.PlayVersion);
            // Puts the panel away so that the next offer is tapped with only its own panel opened
            // by the loop.
            popUp.Transform.Parent!.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Paint_three_unlocked_by_video_is_worn_at_once_and_again_in_the_next_scene()
    {
        using var w = new MenuWorld();
        var parts = Garage(w, level: 4);
        var s = parts.Skins;
        w.ReadyAds();
        parts.Tractors.KDShowCustomizationPanel();
        Assert.False(s.LockedImages[0].GameObject.ActiveSelf); // paint 1 is owned from the start
        s.KDSelectCurrentSkin(3);
        Assert.True(s.KDRewardedAdPopUp!.ActiveSelf);
        s.KDShowRewardedVideoAd();
        w.WaitForAdverts();

        var paints = VehiclePaints.For("Tractor01");
        Assert.Equal(3, w.Prefs.GetInt("Tractor01CurrentSkin"));
        Assert.Equal(1, w.Prefs.GetInt("Tractor01Skin3Locked"));
        // Paint 3 is BodyTextures[2]. It must be on the body material as soon as the video has
        // paid, with no second selection.
        Assert.Same(paints.BodyTextures[2], paints.Body.MainTexture);
        Assert.True(s.TickImages[2].GameObject.ActiveSelf);

        // Another scene with a tractor of the same name puts the stored paint on again.
        paints.Body.MainTexture = paints.BodyTextures[0];
        // The probe scene builds a tractor on the same body material, which was just reset to
        // paint 1, so only the paint component reading the stored skin can bring paint 3 back.
        w.Engine.Scenes.Register("PaintProbe", _ =>
        {
            var t = VehicleModels.BuildTractor(0, null, paints.Body, paints.Trim);
            VehiclePaints.AddPaintComponent(t, t.FindChild("Flag"));
        });
        w.Engine.Scenes.LoadSceneNow("PaintProbe");
        // No frame is stepped after the load, so the paint has to be on by the time LoadSceneNow
        // returns. The emission map is checked too, since a stale one would let the old paint glow
        // through the new.
        Assert.Same(paints.BodyTextures[2], paints.Body.MainTexture);
        Assert.Same(paints.BodyTextures[2], paints.Body.GetTexture(Material.EmissionMapProperty));
    }

    [Fact]
    public void The_main_menu_s_tractor_is_the_chosen_one_in_its_chosen_paint_and_flag()
    {
        using var w = new MenuWorld(p =>
        {
            // Paint 3 and flag 2 for the first tractor; paint 2 for the third, which the player owns.
            p.SetInt(StoredKeys.SkinLocked("Tractor01", 3), 1);
            p.SetInt(StoredKeys.CurrentSkin("Tractor01"), 3);
            p.SetInt(StoredKeys.FlagLocked("Tractor01", 2), 1);
            p.SetInt(StoredKeys.FlagShow("Tractor01", 2), 1);
            p.SetInt(StoredKeys.SelectedFlag, 2);
            // Tractor keys and choices are indexed from 0, while names count from 1: index 2 here
            // and the value 2 of CurrentTractor below both mean Tractor03.
            p.SetInt(StoredKeys.TractorUnlockKeys[2], 1);
            p.SetInt(StoredKeys.SkinLocked("Tractor03", 2), 1);
            p.SetInt(StoredKeys.CurrentSkin("Tractor03"), 2);
        });
        w.OpenMenu();
        var parked = w.Find("KDGameMap/KDParkedTractor");
        // Looks again at each call and fails unless exactly one parked tractor is active, so it
        // catches both an empty yard and two tractors standing in one place.
        GameObject Shown() => Assert.Single(parked.Transform.Children.Select(c => c.GameObject), c => c.ActiveSelf);
        Material Body(GameObject t) => t.FindChild("Body")!.GetComponent<MeshRenderer>()!.Material!;

        // The garage opens at the first tractor (it stores that choice when the menu starts).
        var first = Shown();
        Assert.Equal("ParkedTractor01", first.Name);
        Assert.Same(VehiclePaints.For("Tractor01").BodyTextures[2], Body(first).MainTexture);
        Assert.True(first.FindChild("Flag")!.ActiveSelf);

        // Choosing the third tractor in the garage parks it, in its own paint; taking a flag off takes it off.
        w.Prefs.SetInt(StoredKeys.CurrentTractor, 2);
        // The test writes the store directly and calls no garage method, so the yard has to notice
        // the change by itself while these frames run.
        w.Engine.RunSeconds(0.5f);
        var third = Shown();
        Assert.Equal("ParkedTractor03", third.Name);
        Assert.Same(VehiclePaints.For("Tractor03").BodyTextures[1], Body(third).MainTexture);
        w.Prefs.SetInt(StoredKeys.CurrentTractor, 0);
        // Only the Show key is cleared; the stored choice stays 2, and the parked tractor must
        // still lower its flag.
        w.Prefs.SetInt(StoredKeys.FlagShow("Tractor01", 2), 0);
        w.Engine.RunSeconds(0.5f);
        Assert.False(Shown().FindChild("Flag")!.ActiveSelf);
    }
}
