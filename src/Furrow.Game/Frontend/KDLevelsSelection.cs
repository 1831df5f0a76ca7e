using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.Services.CrossPromotion;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// The level list of the main menu: which levels are open, the highlight on the furthest level of the
/// unbroken run from level 1, paging with the arrows, and the choice that leads to the tractor garage.
/// It only reads progress; the gameplay scene unlocks levels as they are completed.
/// </summary>
public partial class KDLevelsSelection : Singleton<KDLevelsSelection>
{
    public const string LockChildName = "Lock";
    public const string GlowChildName = "Glow";
    /// <summary>The card's best-time chip (its "Time" label shows the time) and the button that plays the best run.</summary>
    public const string BestChildName = "Best";
    public const string ReplayChildName = "ReplayButton";
    /// <summary>Seconds the line saying a replay cannot be played stays up.</summary>
    public const float NoticeSeconds = 4f;

    public static KDLevelsSelection? Instance => Live;

    /// <summary>The level buttons in campaign order: element 0 is level 1.</summary>
    public GameObject[] Levels = [];
    public GameObject? KDMainMenuPanel;
    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDLevelSelectionPanel;
    /// <summary>The cross-promotion pop-up opened from here at most once per scene load, when it has an advert.</summary>
    public CPPopUpAd? cppopUpAd;
    /// <summary>The strip that says why a replay cannot be played, and its text.</summary>
    public GameObject? KDReplayNotice;
    public Label? KDReplayNoticeText;
    /// <summary>The menu's loading panel, shown while a replay's level is built.</summary>
    public GameObject? KDLoadingPanel;

    private int MaxLevelUnlockedIndex;
    private int SelectedLevelIndex;
    private int CurrentMode;
    private bool isShowIconAd = true;

    /// <summary>Index of the furthest level of the unbroken run, 0-based.</summary>
    public int MaxUnlockedIndex => MaxLevelUnlockedIndex;
    /// <summary>Index of the level button the arrows show.</summary>
    public int ShownLevelIndex => SelectedLevelIndex;

    protected override void Start()
    {
        isShowTrolleySelection = false;
        isShowIconAd = true;
        SetLevelsStatus();
        ShowLevelAt(OpeningIndex());
    }

    /// <summary>
    /// Where the list opens: at the level played last in this run while it is not done yet, else at the first
    /// open level not yet done, else at the furthest open level.
    /// </summary>
    private int OpeningIndex()
    {
        if (Levels.Length == 0) return 0;
        bool Open(int i) => Prefs.GetInt(LockKey(i), 0) == 1;
        bool Done(int i) => Prefs.GetInt(StoredKeys.LevelCompleted(CurrentMode, Levels[i].Name), 0) == 1;
        var last = LastPlayedLevel - 1;
        if (last >= 0 && last < Levels.Length && Open(last) && !Done(last)) return last;
        for (var i = 0; i < Levels.Length; i++)
            if (Open(i) && !Done(i)) return i;
        return MaxLevelUnlockedIndex;
    }

    /// <summary>Shows the card of level index <paramref name="index"/> (a page dot, the opening page).</summary>
    public void ShowLevelAt(int index)
    {
        if (Levels.Length == 0) return;
        foreach (var level in Levels) level.SetActive(false);
        SelectedLevelIndex = Math.Clamp(index, 0, Levels.Length - 1);
        ShowLevel();
    }

    /// <summary>A page dot was clicked.</summary>
    public void OnPageDotClicked(int index)
    {
        MenuSound.Click();
        ShowLevelAt(index);
    }

    // The desktop's ways to page: the arrow keys and the mouse wheel, while the list is open and nothing covers it.
    protected override void Update()
    {
        if (KDLevelSelectionPanel is not { ActiveInHierarchy: true } || Levels.Length == 0) return;
        var input = Engine.Input;
        var step = 0;
        if (input.WasPressed(Key.Right)) step++;
        if (input.WasPressed(Key.Left)) step--;
        if (input.Scroll < 0) step++;
        else if (input.Scroll > 0) step--;
        if (step == 0 || !ListUncovered()) return;
        if (step > 0) OnRightArrowButtonClicked(); else OnLeftArrowButtonClicked();
    }

    /// <summary>Whether the card shown takes the pointer where it is (no pop-up or advert over it).</summary>
    private bool ListUncovered()
    {
        var card = Levels[SelectedLevelIndex].GetComponent<UIRect>();
        if (card == null) return true;
        var hit = Engine.UI.HitTest(card.ScreenRect.Center);
        return hit != null && hit.Transform.IsChildOf(KDLevelSelectionPanel!.Transform);
    }

    private string LockKey(int index) => StoredKeys.LevelLock(CurrentMode, Levels[index].Name);

    private static GameObject? Child(GameObject level, string name) => level.FindChild(name);

    private static void ShowChild(GameObject level, string name, bool shown) => Child(level, name)?.SetActive(shown);

    public void SetLevelsStatus()
    {
        foreach (var level in Levels)
        {
            ShowChild(level, LockChildName, false);
            ShowChild(level, GlowChildName, false);
        }
        CurrentMode = StoredKeys.PlayedMode;
        if (Levels.Length == 0) return;
        Prefs.SetInt(LockKey(0), 1);
        for (var i = 0; i < Levels.Length; i++)
        {
            var open = Prefs.GetInt(LockKey(i), 0) == 1;
            var button = Levels[i].GetComponent<Button>();
            if (button != null) button.Interactable = open;
            ShowChild(Levels[i], LockChildName, !open);
            ShowBest(i, open);
        }
        GetMaxLevelUnlockedIndex();
    }

    /// <summary>A card shows its level's best time once there is one, and the replay button while the best run's file is there.</summary>
    private void ShowBest(int index, bool open)
    {
        var best = open ? Replays.ReplayLibrary.BestSeconds(Engine.Prefs, index + 1) : null;
        var chip = Child(Levels[index], BestChildName);
        chip?.SetActive(best != null);
        if (best != null && chip?.FindChild("Time")?.GetComponent<Label>() is { } time) time.Text = Replays.ReplayFile.FormatSeconds(best.Value);
        ShowChild(Levels[index], ReplayChildName, best != null && Replays.ReplayLibrary.HasBestFile(Engine, index + 1));
    }

    /// <summary>A card's replay button: plays the level's best run, or says in one line why it cannot.</summary>
    public void OnReplayButtonClick(int level)
    {
        MenuSound.Click();
        if (Replays.ReplayWatch.QueueBest(level) is { } why)
        {
            if (KDReplayNoticeText != null) KDReplayNoticeText.Text = why;
            if (KDReplayNotice != null)
            {
                KDReplayNotice.SetActive(true);
                CancelInvoke(nameof(HideReplayNotice));
                Invoke(nameof(HideReplayNotice), NoticeSeconds);
            }
            return;
        }
        AdsManager.Instance.HideBanner_Admob(2);
        KDLoadingPanel?.SetActive(true);
        StartSequence(nameof(LoadReplay));
    }

    public void HideReplayNotice() => KDReplayNotice?.SetActive(false);

    // One frame with the loading panel drawn, then the level is built.
    private System.Collections.IEnumerator LoadReplay()
    {
        yield return null;
        Engine.Scenes.LoadScene(Replays.ReplayWatch.GamePlayScene);
    }

    private void GetMaxLevelUnlockedIndex()
    {
        var last = 0;
        for (var i = 0; i < Levels.Length; i++)
        {
            if (Prefs.GetInt(LockKey(i), 0) == 0) break;
            ShowChild(Levels[i], GlowChildName, false);
            last = i;
        }
        MaxLevelUnlockedIndex = last;
        ShowChild(Levels[MaxLevelUnlockedIndex], GlowChildName, true);
        Prefs.SetInt(StoredKeys.SelectedLevel, MaxLevelUnlockedIndex);
    }

    /// <summary>Opens every level (in every mode prefix) and rebuilds the list.</summary>
    public void UnlockAllLevels()
    {
        foreach (var level in Levels)
            for (var mode = 0; mode <= 3; mode++)
                Prefs.SetInt(StoredKeys.LevelLock(mode, level.Name), 1);
        SetLevelsStatus();
    }

    /// <summary>A level button, with its 1-based level number.</summary>
    public void OnLevelButtonClick(int level)
    {
        if (level < 1 || level > Levels.Length)
        {
            Debug.LogWarning($"level selection: there is no level {level}");
            return;
        }
        MenuSound.Click();
        Prefs.SetInt(StoredKeys.SelectedLevel, level);
        foreach (var l in Levels) ShowChild(l, GlowChildName, false);
        var chosen = Levels[level - 1];
        ShowChild(chosen, GlowChildName, true);
        isShowTrolleySelection = chosen.GetComponent<KDShowTrolleyPanelCheck>()?.isShowTractorPanel ?? false;
        KDTractorSelectionPanel?.SetActive(true);
        KDLevelSelectionPanel?.SetActive(false);
        AdsManager.Instance.HideBanner_Admob(2);
        if (cppopUpAd is { IsDestroyed: false, IsAdLoaded: true } && isShowIconAd)
        {
            isShowIconAd = false;
            cppopUpAd.OpenPopUpAd();
        }
    }

    public void OnLeftArrowButtonClicked()
    {
        MenuSound.Click();
        HideLevel();
        UpdateLevelIndex(-1);
        ShowLevel();
    }

    public void OnRightArrowButtonClicked()
    {
        MenuSound.Click();
        HideLevel();
        UpdateLevelIndex(1);
        ShowLevel();
    }

    private void ShowLevel()
    {
        if (Levels.Length > 0) Levels[SelectedLevelIndex].SetActive(true);
    }

    private void HideLevel()
    {
        if (Levels.Length > 0) Levels[SelectedLevelIndex].SetActive(false);
    }

    private void UpdateLevelIndex(int value)
    {
        SelectedLevelIndex += value;
        if (SelectedLevelIndex >= Levels.Length) SelectedLevelIndex = 0;
        else if (SelectedLevelIndex < 0) SelectedLevelIndex = Levels.Length - 1;
    }

    public void KDBackFromLevelSelection()
    {
        AdsManager.Instance.HideBanner_Admob(2);
        MenuSound.Click();
        KDMainMenuPanel?.SetActive(true);
        KDLevelSelectionPanel?.SetActive(false);
    }
}
