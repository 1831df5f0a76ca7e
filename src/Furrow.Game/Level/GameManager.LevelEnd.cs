using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Level;

// The end of a level: the completed sequence (camera flight, fireworks, advert, reward, progress),
// the failed sequence, and the two video offers of the result panels.
public partial class GameManager
{
    public const float EndFlightSeconds = 1f;
    public const float FireworksSeconds = 5f;
    public const float LoadingSeconds = 2f;
    public const float AfterAdSeconds = 3f;
    public const float Level05CutSceneSeconds = 10f;
    public const int VideoCoins = 500;

    /// <summary>
    /// The level has failed (per scene load). A level ends once: the first result decides, and a later
    /// completion or failure in the same play is ignored, so one result panel is ever up.
    /// </summary>
    public bool isLevelFailed;

    /// <summary>Whether the level has ended, completed or failed.</summary>
    public bool HasLevelEnded => isLevelCompleted || isLevelFailed;

    /// <summary>
    /// The countdown stops with the result, and the time-up offer goes: nothing may open under or over
    /// the result panel.
    /// </summary>
    private void EndLevelClock()
    {
        isStartLevelTime = false;
        Hide(KDGetMoreTimePopUp);
    }

    /// <summary>Completed sequence; runs at most once per scene load, however many sources start it.</summary>
    public IEnumerator ShowLevelCompletedPanel()
    {
        if (HasLevelEnded) yield break;
        LevelServices.CompleteLevel(AnalyticsMode, KDCurrentLevel);
        isLevelCompleted = true;
        KDSoundManager.Instance?.KDLevelCompleteSound?.Play();

        KillTractorEngine();
        SetTractorKinematic(true);
        ZeroTractorSpeed();
        EndLevelClock();

        if (LevelCatalogue.Find(KDCurrentLevel)?.ClosingScene == true)
        {
            LevelServices.ShowBanner(2);
            Show(KDBlackCutSceneImage);
            Hide(KDLightButton);
            Hide(ControlsButton);
            Hide(KDFollowCamera);
            Show(KDLevel05TimeLine);
            yield return new WaitForRealSeconds(Level05CutSceneSeconds);
            Hide(KDLevel05TimeLine);
            Hide(KDBlackCutSceneImage); // the bars belong to the closing scene
            Show(KDFollowCamera);
            LevelServices.HideBanner(2);
        }

        SetCanvasDrawing(false);
        Show(KDLevelEndAnimation);
        yield return new WaitForSeconds(EndFlightSeconds);

        KDSoundManager.Instance?.KDFirewaroksSound?.Play();
        yield return new WaitForSeconds(FireworksSeconds);

        KDSoundManager.Instance?.KDFirewaroksSound?.Stop();
        Show(KDFollowCamera);
        SetCanvasDrawing(true);
        Hide(KDLevelEndAnimation);
        Show(KDLoadingPannel);
        LevelServices.ShowBanner(1);
        yield return new WaitForSeconds(LoadingSeconds);

        yield return AdBreak.Interstitial();
        yield return new WaitForSeconds(AfterAdSeconds);

        ShowResultPanel(KDLevelCompletePannel);
        Hide(KDLoadingPannel);

        var coins = CoinBalance.Add(KDLevelScore);
        KDTotalScoreText.Text = coins.ToString(CultureInfo.InvariantCulture);
        KDLevelRewardText.Text = KDLevelScore.ToString(CultureInfo.InvariantCulture);
        ShowTimeTaken();

        SaveGameStatus();
    }

    /// <summary>
    /// Failed sequence. The first start of a level that has not ended runs it; it stops the countdown (the
    /// callers stop the tractor where they need to).
    /// </summary>
    public IEnumerator ShowLevelFailedPanel()
    {
        if (HasLevelEnded) yield break;
        isLevelFailed = true;
        EndLevelClock();
        KDSoundManager.Instance?.KDLevelFailSound?.Play();
        LevelServices.FailLevel(AnalyticsMode, KDCurrentLevel);
        Show(KDLoadingPannel);
        yield return new WaitForSeconds(LoadingSeconds);

        yield return AdBreak.Interstitial();
        yield return new WaitForSeconds(AfterAdSeconds);

        Hide(KDLoadingPannel);
        ShowResultPanel(KDLevelFailPannel);
    }

    /// <summary>The time the level took, and whether it is the level's best (the recording kept the run when the level ended).</summary>
    private void ShowTimeTaken()
    {
        var run = Replays.RunRecording.Last is { } r && r.Level == KDCurrentLevel ? r : null;
        if (KDTimeTakenText != null) KDTimeTakenText.Text = Replays.ReplayFile.FormatSeconds(run?.Seconds ?? LevelSecondsUsed);
        KDNewBestBadge?.SetActive(run is { NewBest: true });
    }

    /// <summary>A result panel is the end of the level's show: it never sits between cut-scene bars.</summary>
    private void ShowResultPanel(GameObject panel)
    {
        Hide(KDBlackCutSceneImage);
        Show(panel);
    }

    /// <summary>Failed panel: a rewarded video that skips the level.</summary>
    public void ShowRewardedAdForSkipLevel() => LevelServices.RequestRewardedVideo(RewardPurpose.SkipLevel);

    /// <summary>Reward of the skip video: the next level opens as if this one was completed (no coins).</summary>
    public void KDSkipLevelOnRewardedVideo()
    {
        Hide(KDLevelFailPannel);
        StopAllSequences();
        SaveGameStatus();
        var ui = KDPlayUI.Instance;
        if (ui != null) ui.KDOnNextButtonClick();
        else Debug.LogWarning("GameManager: no play interface to continue to the next level.");
    }

    /// <summary>Complete panel: a rewarded video for 500 coins.</summary>
    public void ShowRewardedAdForCoins() => LevelServices.RequestRewardedVideo(RewardPurpose.Coins);

    /// <summary>Reward of the coin video; offered once per complete panel.</summary>
    public void Get500Coins()
    {
        var coins = CoinBalance.Add(VideoCoins);
        KDTotalScoreText.Text = coins.ToString(CultureInfo.InvariantCulture);
        Hide(KDRewardedVideoButton);
    }

    /// <summary>
    /// Unlocks the next level and marks the stored one completed, then flushes the stored settings.
    /// A next level that was already open means this level was played before: nothing is written.
    /// </summary>
    public void SaveGameStatus()
    {
        var n = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        var count = KDGameLevels.Length;
        if (n < 1)
        {
            // No level of the campaign was played: there is no progress to write.
            Prefs.Save();
            return;
        }
        if (n < count)
        {
            var nextLock = StoredKeys.LevelLock(StoredKeys.PlayedMode, KDGameLevels[n].Name);
            if (Prefs.GetInt(nextLock, 0) != 0)
            {
                Prefs.Save();
                return;
            }
            Prefs.SetInt(nextLock, 1);
        }
        else if (n > count)
        {
            Prefs.Save();
            return;
        }
        var doneKey = StoredKeys.LevelCompleted(StoredKeys.PlayedMode, KDGameLevels[n - 1].Name);
        if (Prefs.GetInt(doneKey, 0) == 0) Prefs.SetInt(doneKey, 1);
        Prefs.Save();
    }

    private void SetCanvasDrawing(bool on)
    {
        var canvas = KDCanvas.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = on;
    }
}
