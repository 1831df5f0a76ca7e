using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.Replays;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Replays;

/// <summary>Watching the best run from the level card: inert controls, nothing shown, paid, reported or stored.</summary>
public sealed class WatchingTests
{
    private static GameObject Card(ReplayWorld w, int level) => w.Menu!.Controllers.GetComponent<KDLevelsSelection>()!.Levels[level - 1];

    /// <summary>The menu with the level list open at <paramref name="level"/>'s card, paged to by its arrow as a player would.</summary>
    private static KDLevelsSelection OpenLevels(ReplayWorld w, int level)
    {
        for (var l = 1; l <= level; l++) w.Prefs.SetInt(StoredKeys.LevelLock(l), 1);
        w.Engine.Scenes.LoadSceneNow(MainMenuScene.Name);
        w.Engine.RunSeconds(KDMainMenuManager.LoadingSeconds + 0.1f);
        var levels = w.Menu!.Controllers.GetComponent<KDLevelsSelection>()!;
        levels.KDMainMenuPanel!.SetActive(false);
        levels.KDLevelSelectionPanel!.SetActive(true);
        var right = levels.KDLevelSelectionPanel.FindChild("KDRightArrow")!;
        while (!Card(w, level).ActiveSelf) w.Click(right);
        return levels;
    }

    [Fact]
    public void The_best_run_plays_from_its_card_with_the_controls_inert_and_changes_no_stored_key()
    {
        using var w = new ReplayWorld(menu: true);
        w.Prefs.SetInt(StoredKeys.TotalCoins, 1000);
        Assert.True(w.Autopilot(6).Passed);
        var best = ReplayLibrary.BestSeconds(w.Prefs, 6)!.Value;
        var paid = w.Prefs.GetInt(StoredKeys.TotalCoins);

        OpenLevels(w, 6);
        var card = Card(w, 6);
        Assert.True(card.FindChild(KDLevelsSelection.BestChildName)!.ActiveSelf);
        Assert.Equal(ReplayFile.FormatSeconds(best), card.FindChild(KDLevelsSelection.BestChildName + "/Time")!.GetComponent<Label>()!.Text);
        Assert.False(Card(w, 7).FindChild(KDLevelsSelection.BestChildName)!.ActiveSelf, "no best before a completed run");
        Assert.False(Card(w, 7).FindChild(KDLevelsSelection.ReplayChildName)!.ActiveSelf);

        var coins = w.Prefs.GetInt(StoredKeys.TotalCoins);
        var writes = w.Prefs.Writes.Count;
        var events = w.Analytics.Events.Count;
        var runs = w.RunFiles.Length;
        w.Click(card.FindChild(KDLevelsSelection.ReplayChildName)!);
        w.Until(() => ReplayWatch.Current != null && GameManager.Instance != null, 5);
        var watch = ReplayWatch.Current!;
        Assert.NotNull(w.Engine.Objects.FindByPath(ReplayHud.CanvasName + "/ReplayBar"));

        // The player's own keys and clicks reach only the replay's controls.
        w.Engine.Input.SetKey(Key.Up, true);
        var pause = KDPlayUI.Instance!.KDPauseButton!;
        var paused = false;
        for (var i = 0; i < 60 * 60 && !watch.Done; i++)
        {
            if (i == 400) w.Click(pause.GameObject);
            if (i == 500) pause.Click();
            paused |= KDPlayUI.Instance!.KDPausePanel.ActiveSelf || Time.TimeScale == 0;
            Assert.Null(w.Network!.Showing);
            w.Step();
        }
        Assert.False(paused, "a click of the player's paused the replay");
        Assert.True(watch.Matches, watch.Verdict);
        w.Engine.Input.SetKey(Key.Up, false);
        w.Until(() => w.Engine.Objects.FindByPath(ReplayHud.CanvasName + "/ReplayEndPanel")?.ActiveSelf == true, 10);
        // The level's own end goes on behind the card, to its result and its reward: paid to nobody.
        w.Until(() => GameManager.Instance!.KDLevelCompletePannel.ActiveSelf, 20);
        w.Step(10);
        // Its panel shows the balance as the run left it (not this reward alone), though nothing is paid.
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), GameManager.Instance!.KDTotalScoreText.Text);

        Assert.Equal(writes, w.Prefs.Writes.Count);
        Assert.Equal(events, w.Analytics.Events.Count);
        Assert.Equal(runs, w.RunFiles.Length);
        Assert.Equal(coins, w.Prefs.GetInt(StoredKeys.TotalCoins));

        // Escape leaves for the menu, where everything is as it was.
        w.Engine.Input.SetKey(Key.Escape, true);
        w.Step();
        w.Engine.Input.SetKey(Key.Escape, false);
        w.Step();
        Assert.Equal(MainMenuScene.Name, w.Engine.Scenes.ActiveSceneName);
        Assert.Null(ReplayWatch.Current);
        Assert.Same(w.Engine.StoredPrefs, w.Engine.Prefs);
        Assert.Equal(best, ReplayLibrary.BestSeconds(w.Prefs, 6));
    }

    [Fact]
    public void A_damaged_best_file_is_refused_in_one_line_on_the_card_and_the_best_time_stays()
    {
        using var w = new ReplayWorld(menu: true);
        Assert.True(w.Autopilot(6).Passed);
        var best = ReplayLibrary.BestSeconds(w.Prefs, 6);
        var file = w.BestFile(6);
        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x55;
        File.WriteAllBytes(file, bytes);

        var levels = OpenLevels(w, 6);
        var card = Card(w, 6);
        Assert.True(card.FindChild(KDLevelsSelection.BestChildName)!.ActiveSelf);
        w.Click(card.FindChild(KDLevelsSelection.ReplayChildName)!);
        w.Step(30);
        Assert.Equal(MainMenuScene.Name, w.Engine.Scenes.ActiveSceneName);
        Assert.Null(ReplayWatch.Current);
        Assert.True(levels.KDReplayNotice!.ActiveSelf);
        Assert.Equal("This replay cannot be played: it is damaged (its checksum does not match).", levels.KDReplayNoticeText!.Text);
        Assert.Equal(best, ReplayLibrary.BestSeconds(w.Prefs, 6));

        // Nor is there a ghost of it; the level plays as without a best run.
        w.Prefs.SetInt(StoredKeys.SelectedLevel, 6);
        w.Engine.Scenes.LoadSceneNow(ReplayWatch.GamePlayScene);
        Assert.Null(w.Engine.Objects.FindByPath(GhostCar.ObjectName));
    }
}
