/*
 * Checks the level list of the menu: which cards are open, where the glow sits, which card is
 * showing, and what a click stores and opens. Tests seed lock and completion keys in w.Prefs
 * before OpenMenu, because the list works out its state from them as it opens. Only one card is
 * active at a time, and the arrows, keys, wheel and dots all change which one. Cards are indexed
 * from 0 and levels numbered from 1. SelectedLevel holds the 0-based end of the unbroken run until
 * a level is clicked, and the 1-based number after that.
 */
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// These three read a card by its child names Glow and Lock and by its Button; a card missing
    /// one of them throws and so fails the test.
    /// </summary>
    private static bool Glows(Furrow.Engine.GameObject level) => level.FindChild("Glow")!.ActiveSelf;
    private static bool Locked(Furrow.Engine.GameObject level) => level.FindChild("Lock")!.ActiveSelf;
    private static bool Playable(Furrow.Engine.GameObject level) => level.GetComponent<Button>()!.Interactable;

    [Fact]
    public void First_run_opens_level_one_only_and_keeps_the_index_until_a_click()
    {
        using var w = new MenuWorld();
        var levels = w.OpenMenu().Levels.Levels;

        Assert.Equal(LevelCatalogue.Count, levels.Length);
        Assert.True(Playable(levels[0]) && !Locked(levels[0]) && Glows(levels[0]));
        Assert.All(levels.Skip(1), l => Assert.True(!Playable(l) && Locked(l) && !Glows(l)));
        // Despite the key's name, 1 means the level is open.
        Assert.Equal(1, w.Prefs.GetInt("0Level01IsLock"));
        // The fallback of -1 shows that 0 was really written and is not just a missing key.
        Assert.Equal(0, w.Prefs.GetInt("SelectedLevel", -1));
    }

    /// <summary>
    /// The run is counted from level 1 and ends at the first gap. With 1, 2 and 4 open it stops at
    /// 2, so card 2 glows and index 1 is stored, although card 4 can be played as well.
    /// </summary>
    [Theory]
    // unlocked levels → the glowing level and the stored 0-based index of the unbroken run
    [InlineData(new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(new[] { 1, 2, 4 }, 2)]
    [InlineData(new[] { 2, 3 }, 3)] // level 1 is opened by the list itself, so the run reaches 3
    public void The_glow_sits_on_the_end_of_the_unbroken_run(int[] unlocked, int glowing)
    {
        using var w = new MenuWorld(p => { foreach (var l in unlocked) p.SetInt(StoredKeys.LevelLock(l), 1); });
        var levels = w.OpenMenu().Levels.Levels;

        for (var i = 0; i < levels.Length; i++)
        {
            // Card 0 counts as open even when the case does not list level 1, because the list
            // opens that level itself.
            var open = i == 0 || unlocked.Contains(i + 1);
            Assert.Equal(open, Playable(levels[i]));
            Assert.Equal(!open, Locked(levels[i]));
            Assert.Equal(i == glowing - 1, Glows(levels[i]));
        }
        Assert.Equal(glowing - 1, w.Prefs.GetInt("SelectedLevel"));
    }

    [Fact]
    public void Clicking_level_two_moves_the_glow_stores_the_number_and_asks_for_the_trolley_garage()
    {
        // With levels 1 to 4 open the glow starts on card 4, which is why levels[3] is checked for
        // having lost it.
        using var w = new MenuWorld(p => { for (var l = 1; l <= 4; l++) p.SetInt(StoredKeys.LevelLock(l), 1); });
        var parts = w.OpenMenu();
        var levels = parts.Levels.Levels;
        w.Click(parts.Menu.KDMainMenuPanel!.FindChild("KDPlayButton")!);
        w.WaitForAdverts();
        // No level is done yet, so the list opens at level 1 and card 2 has to be paged in before
        // it can be clicked.
        w.Click(parts.Levels.KDLevelSelectionPanel!.FindChild("KDRightArrow")!);
        w.Click(levels[1]);

        // The clicked level's number, no longer an index: level 2 is stored as 2, where the
        // opening list had stored 3 for the glow on level 4.
        Assert.Equal(2, w.Prefs.GetInt("SelectedLevel"));
        Assert.True(Glows(levels[1]));
        Assert.False(Glows(levels[3]));
        Assert.True(KDLevelsSelection.isShowTrolleySelection);
        Assert.True(MenuWorld.Shown(parts.Tractors.KDTractorSelectionPanel!));
        Assert.False(MenuWorld.Shown(parts.Levels.KDLevelSelectionPanel!));

        // Level 4 has no trolley: the garage will load the level straight away.
        parts.Levels.OnLevelButtonClick(4);
        Assert.False(KDLevelsSelection.isShowTrolleySelection);
        Assert.Equal(4, w.Prefs.GetInt("SelectedLevel"));
    }

    [Fact]
    public void The_arrows_page_one_card_at_a_time_and_wrap_both_ways()
    {
        using var w = new MenuWorld();
        var sel = w.OpenMenu().Levels;
        // Finds only the first active card, so the Assert.Single checks are needed to rule out a
        // second one.
        int Shown() => Array.FindIndex(sel.Levels, l => l.ActiveSelf);

        Assert.Equal(0, Shown());
        sel.OnLeftArrowButtonClicked();
        Assert.Equal(LevelCatalogue.Count - 1, Shown());
        Assert.Single(sel.Levels, l => l.ActiveSelf);
        sel.OnRightArrowButtonClicked();
        Assert.Equal(0, Shown());
        sel.OnRightArrowButtonClicked();
        sel.OnRightArrowButtonClicked();
        Assert.Equal(2, Shown());
        // From index 2, Count - 2 more steps make Count in all, which lands on the first card
        // again.
        for (var i = 0; i < LevelCatalogue.Count - 2; i++) sel.OnRightArrowButtonClicked();
        Assert.Equal(0, Shown());
        Assert.Single(sel.Levels, l => l.ActiveSelf);
    }

    [Fact]
    public void Unlock_all_opens_every_level_in_every_mode_and_moves_the_glow_to_the_last()
    {
        using var w = new MenuWorld();
        var sel = w.OpenMenu().Levels;
        sel.UnlockAllLevels();

        Assert.All(sel.Levels, l => Assert.True(Playable(l) && !Locked(l)));
        Assert.True(Glows(sel.Levels[^1]));
        Assert.Single(sel.Levels, Glows);
        // Each mode has its own set of lock keys, led by the mode's number; level 17 is taken as a
        // sample from each.
        for (var mode = 0; mode <= 3; mode++) Assert.Equal(1, w.Prefs.GetInt(mode + "Level17IsLock"));
        // No card was clicked, so this is still the 0-based index of the glowing card.
        Assert.Equal(LevelCatalogue.Count - 1, w.Prefs.GetInt("SelectedLevel"));
    }

    [Fact]
    public void Every_card_is_named_like_its_gameplay_level_and_carries_the_catalogue_reward_and_trolley_switch()
    {
        using var w = new MenuWorld();
        var sel = w.OpenMenu().Levels;
        // Written out by hand so that the cards are checked against something other than the
        // catalogue they are built from.
        int[] trolleyLevels = [2, 7, 15, 17, 19, 22, 24, 25, 27, 28, 29, 30];
        for (var n = 1; n <= LevelCatalogue.Count; n++)
        {
            var card = sel.Levels[n - 1];
            var check = card.GetComponent<KDShowTrolleyPanelCheck>()!;
            Assert.Equal(LevelNames.ObjectName(n), card.Name);
            Assert.Equal(LevelCatalogue.Get(n).Reward, check.LevelRewaed);
            // Despite its name, the switch is on for the levels that have a trolley.
            Assert.Equal(trolleyLevels.Contains(n), check.isShowTractorPanel);
        }
        // A card writes its reward when it is first shown.
        var label = sel.Levels[6].Transform.FindDeep("Reward Text")!.GameObject.GetComponent<Label>()!;
        // Emptied first, so the text read at the end can only have been written when the card was
        // shown.
        label.Text = "";
        sel.KDLevelSelectionPanel!.SetActive(true);
        // Six steps from card 0 reach index 6, level 7; the frame after them lets the card write
        // its label.
        for (var i = 0; i < 6; i++) sel.OnRightArrowButtonClicked();
        w.Engine.Step(1 / 60f);
        Assert.Equal("REWARD : 600", label.Text);
    }

    [Fact]
    public void The_cross_promotion_pop_up_opens_on_the_first_click_with_an_advert_ready_and_only_once()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        var sel = parts.Levels;
        var popUp = sel.cppopUpAd!;
        var holder = popUp.AdHolder!;
        // A click on a level leaves the list for the garage, so each round first puts the panels
        // back to an open level list.
        void PickLevelOne()
        {
            sel.KDBackFromLevelSelection();
            parts.Tractors.KDTractorSelectionPanel!.SetActive(false);
            parts.Menu.KDMainMenuPanel!.SetActive(false);
            sel.KDLevelSelectionPanel!.SetActive(true);
            sel.OnLevelButtonClick(1);
        }

        popUp.IsAdLoaded = false;
        PickLevelOne();
        Assert.False(holder.ActiveInHierarchy); // nothing ready: nothing opens, the chance is kept

        popUp.IsAdLoaded = true;
        PickLevelOne();
        Assert.True(holder.ActiveInHierarchy);

        // Closes the pop-up by hand; otherwise the last check would still see it open from the
        // round before.
        holder.SetActive(false);
        PickLevelOne();
        Assert.False(holder.ActiveInHierarchy); // once per visit of the menu
    }

    /// <summary>
    /// Gives the index of the first active card, or -1 if none is.
    /// </summary>
    private static int Shown(KDLevelsSelection sel) => Array.FindIndex(sel.Levels, l => l.ActiveSelf);

    /// <summary>
    /// The level played last wins while it is not done; otherwise the first open level not done,
    /// and failing that the furthest open one. With 6 open and 3 done, coming back from 5 opens at
    /// 5, where the rule without a last level would give 4. Coming back from 2, already done, with
    /// 5 done, gives 6.
    /// </summary>
    [Theory]
    // levels open, levels done, the level played last in this run (0: none) → the level the list opens at
    [InlineData(4, 2, 0, 3)]    // the first open level not yet done
    [InlineData(4, 4, 0, 4)]    // all open ones done: the furthest open
    [InlineData(6, 3, 5, 5)]    // back from level 5 (not done): there
    [InlineData(6, 5, 2, 6)]    // back from an old level already done: the first open one not done
    [InlineData(1, 0, 0, 1)]    // the first run
    public void The_level_list_opens_at_the_last_level_played_or_the_first_open_one_not_yet_done(int open, int done, int lastPlayed, int opensAt)
    {
        using var w = new MenuWorld(p =>
        {
            for (var l = 1; l <= open; l++) p.SetInt(StoredKeys.LevelLock(l), 1);
            for (var l = 1; l <= done; l++) p.SetInt(StoredKeys.LevelCompleted(l), 1);
        });
        // A static field, not a stored key, so it has to be set before OpenMenu, when the list
        // picks its card.
        if (lastPlayed > 0) KDLevelsSelection.LastPlayedLevel = lastPlayed;
        var sel = w.OpenMenu().Levels;
        Assert.Equal(opensAt - 1, Shown(sel));
        Assert.Single(sel.Levels, l => l.ActiveSelf);
        Assert.Equal(opensAt - 1, sel.ShownLevelIndex);
    }

    [Fact]
    public void The_arrow_keys_the_mouse_wheel_and_the_page_dots_page_the_list()
    {
        using var w = new MenuWorld(p => { for (var l = 1; l <= 3; l++) p.SetInt(StoredKeys.LevelLock(l), 1); });
        var parts = w.OpenMenu();
        var sel = parts.Levels;
        w.Click(parts.Menu.KDMainMenuPanel!.FindChild("KDPlayButton")!);
        w.WaitForAdverts();
        Assert.Equal(0, Shown(sel)); // nothing done yet: level 1

        // Down for one frame and up for the next, so that two calls in a row count as two presses
        // and not one held key.
        void Key(Furrow.Engine.Key k)
        {
            w.Engine.Input.SetKey(k, true);
            w.Engine.Step(1 / 60f);
            w.Engine.Input.SetKey(k, false);
            w.Engine.Step(1 / 60f);
        }
        Key(Furrow.Engine.Key.Right);
        Key(Furrow.Engine.Key.Right);
        Assert.Equal(2, Shown(sel));
        Key(Furrow.Engine.Key.Left);
        Assert.Equal(1, Shown(sel));

        // One notch towards the player pages on, one away pages back.
        w.Engine.Input.AddScroll(-1);
        w.Engine.Step(1 / 60f);
        Assert.Equal(2, Shown(sel));
        w.Engine.Input.AddScroll(1);
        w.Engine.Step(1 / 60f);
        Assert.Equal(1, Shown(sel));

        // A page dot shows its level.
        w.Click(sel.KDLevelSelectionPanel!.Transform.FindDeep("Dot10")!.GameObject);
        Assert.Equal(9, Shown(sel));

        // Keys do nothing while another panel covers the list.
        w.Click(sel.KDLevelSelectionPanel!.Transform.FindDeep("Dot2")!.GameObject);
        // Level 2 is open, so this click leads on to the garage and hides the list; the key press
        // after it must leave card index 1 as it was.
        w.Click(sel.Levels[1]);
        Assert.False(sel.KDLevelSelectionPanel.ActiveSelf);
        Key(Furrow.Engine.Key.Right);
        Assert.Equal(1, Shown(sel));
    }
}
