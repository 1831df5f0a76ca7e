using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// What the tractor and trolley garages share: a row of vehicles paged with two arrows, each owned,
/// bought with coins or unlocked by a number of rewarded videos (counted per vehicle, set up once on the
/// first run), the paint and flag panels for an owned vehicle, and the way into the level. The two
/// garages differ in their stored keys (<see cref="GarageKeys"/>), in which objects are the vehicles, and
/// in where their back and choose buttons lead.
/// </summary>
public abstract class Garage<T> : Singleton<T> where T : Garage<T>, new()
{
    public const string GameplayScene = "KDGamePlay";
    public const float ArrowLockSeconds = 0.5f;

    /// <summary>
    /// The stored settings of one garage: the unlock key of each vehicle, the first-run switch of the video
    /// counters, the videos watched and needed for vehicle i, the index of the vehicle shown, and the
    /// purpose its unlock videos carry.
    /// </summary>
    protected sealed record GarageKeys(
        IReadOnlyList<string> Unlocked, string CountersSetUp, Func<int, string> Watched, Func<int, string> Needed,
        string Current, int VideoPurpose);

    private readonly GarageKeys _keys;

    /// <summary>Stored unlock key of each vehicle, in garage order.</summary>
    public readonly string[] SAUTOPREFS;

    public GameObject? KDNextBtn;
    public GameObject? KDPrevBtn;
    public GameObject? KDBuyBtn;
    public Label? KDPriceText;
    public GameObject? KDSelect;
    public GameObject? KDRewardedVideoBtn;
    public GameObject? KDFlagPanel;
    public GameObject? KDCustomizationPanel;
    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDTrolleyPanel;
    public GameObject? KDLoadingPanel;
    public GameObject? KDTractorCamera;
    public GameObject? KDTrolleyCamera;

    private int _current;

    protected Garage(GarageKeys keys)
    {
        _keys = keys;
        SAUTOPREFS = keys.Unlocked.ToArray();
    }

    /// <summary>Index of the vehicle shown.</summary>
    protected int Current { get => _current; set => _current = value; }

    /// <summary>How many vehicles the row holds now.</summary>
    protected abstract int Count { get; }
    protected abstract int[] Prices { get; }
    /// <summary>The "watched/needed" label on the video button.</summary>
    protected abstract Label? VideoCounter { get; }
    protected abstract GameObject? FlagButton { get; }
    protected abstract GameObject? PaintButton { get; }
    /// <summary>This garage's own panel, hidden while the paint or flag panel is open.</summary>
    protected abstract GameObject? OwnPanel { get; }
    /// <summary>The vehicle the paint and flag panels work on, if any is shown.</summary>
    protected abstract GameObject? ShownVehicle { get; }
    /// <summary>Shows vehicle <paramref name="index"/> and hides the others.</summary>
    protected abstract void ShowVehicle(int index);
    /// <summary>Records that the paint or flag panel was opened from this garage, so closing it comes back here.</summary>
    protected abstract void MarkOrigin();

    protected override void Start()
    {
        InitialiseCountersOnce();
        _current = 0;
        Prefs.SetInt(SAUTOPREFS[0], 1);
        OnOpenedAtFirst();
        Prefs.SetInt(_keys.Current, 0);
        SetInteractable(KDPrevBtn, false);
        ApplyOwnedState(IsOwned(0));
    }

    /// <summary>Called at start, once the first vehicle is stored as owned.</summary>
    protected virtual void OnOpenedAtFirst() { }

    private void InitialiseCountersOnce()
    {
        if (Prefs.GetInt(_keys.CountersSetUp, 0) != 0) return;
        Prefs.SetInt(_keys.CountersSetUp, 1);
        for (var i = 0; i < StoredKeys.VideoCounterSlots; i++)
        {
            Prefs.SetInt(_keys.Watched(i), 0);
            Prefs.SetInt(_keys.Needed(i), StoredKeys.FirstRunVideoTotals[i]);
        }
    }

    private bool IsOwned(int index) => index >= 0 && index < SAUTOPREFS.Length && Prefs.GetInt(SAUTOPREFS[index], 0) != 0;

    private int Price(int index) => index < Prices.Length ? Prices[index] : 0;

    private void ApplyOwnedState(bool owned)
    {
        KDSelect?.SetActive(owned);
        FlagButton?.SetActive(owned);
        PaintButton?.SetActive(owned);
        KDBuyBtn?.SetActive(!owned);
        KDRewardedVideoBtn?.SetActive(!owned);
    }

    protected static void SetInteractable(GameObject? go, bool on)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }

    protected void ShowNext()
    {
        MenuSound.Click();
        if (_current < Count - 1) _current++;
        ShowCurrent();
        StartSequence(nameof(NextBtnInteract));
    }

    protected void ShowPrevious()
    {
        MenuSound.Click();
        if (_current > 0) _current--;
        ShowCurrent();
        StartSequence(nameof(PrevBtnInteract));
    }

    protected void ShowCurrent()
    {
        if (VideoCounter is { } counter) counter.Text = Fraction(_keys.Watched(_current), _keys.Needed(_current));
        Prefs.SetInt(_keys.Current, _current);
        ShowVehicle(_current);
        if (KDPriceText != null) KDPriceText.Text = Price(_current).ToString(CultureInfo.InvariantCulture);
        ApplyOwnedState(IsOwned(_current));
    }

    // After an arrow press: both arrows locked for a moment, then the one at the end of the row stays off.
    private IEnumerator NextBtnInteract() => LockArrows(atEnd: () => _current >= Count - 1, isNext: true);

    private IEnumerator PrevBtnInteract() => LockArrows(atEnd: () => _current == 0, isNext: false);

    private IEnumerator LockArrows(Func<bool> atEnd, bool isNext)
    {
        SetInteractable(KDNextBtn, false);
        SetInteractable(KDPrevBtn, false);
        yield return new WaitForSeconds(ArrowLockSeconds);
        SetInteractable(KDNextBtn, true);
        SetInteractable(KDPrevBtn, true);
        if (atEnd()) SetInteractable(isNext ? KDNextBtn : KDPrevBtn, false);
    }

    /// <summary>Pays the price of the vehicle shown; too few coins opens the get-more-coins offer and pays nothing.</summary>
    protected void Buy()
    {
        MenuSound.Click();
        var price = Price(_current);
        if (CoinBalance.Read() < price)
        {
            KDCoinManager.Instance?.KDShowVideoPopUp();
            return;
        }
        var wallet = KDCoinManager.Instance;
        if (wallet != null) wallet.KDUpdateCoin(-price);
        else CoinBalance.Add(-price);
        Prefs.SetInt(SAUTOPREFS[_current], 1);
        ApplyOwnedState(true);
    }

    protected void ShowUnlockVideo()
    {
        var ads = AdsManager.Instance;
        ads.RewardedNo = _keys.VideoPurpose;
        ads.ShowRewardedVideoAd();
    }

    /// <summary>
    /// Counts one watched video towards the vehicle shown; it is unlocked once the count has reached or passed
    /// its total (a count stored beyond its total, or a total of 0, unlocks with the next video instead of never).
    /// </summary>
    protected void CountUnlockVideo()
    {
        var watchedKey = _keys.Watched(_current);
        var watched = (int)Math.Min((long)Prefs.GetInt(watchedKey, 0) + 1, int.MaxValue);
        Prefs.SetInt(watchedKey, watched);
        if (VideoCounter is { } counter) counter.Text = Fraction(watchedKey, _keys.Needed(_current));
        if (watched < Prefs.GetInt(_keys.Needed(_current), 0)) return;
        ApplyOwnedState(true);
        Prefs.SetInt(SAUTOPREFS[_current], 1);
    }

    /// <summary>Shows the vehicle as owned: choose, paint and flag instead of buy and videos.</summary>
    protected void ShowOwned() => ApplyOwnedState(true);

    private static string Fraction(string watchedKey, string neededKey)
        => Prefs.GetInt(watchedKey, 0).ToString(CultureInfo.InvariantCulture) + "/" + Prefs.GetInt(neededKey, 0).ToString(CultureInfo.InvariantCulture);

    public void KDShowFlagPanel() => OpenChoicePanel(KDFlagPanel, v => KDFlagSelection.Instance?.SetFlagButton(v));

    public void KDShowCustomizationPanel() => OpenChoicePanel(KDCustomizationPanel, v => KDSkinSelection.Instance?.SetVehicleSkinButton(v));

    // The paint or flag panel takes this garage's place, bound to the vehicle shown.
    private void OpenChoicePanel(GameObject? panel, Action<GameObject> bind)
    {
        MenuSound.Click();
        MarkOrigin();
        if (ShownVehicle is { } vehicle) bind(vehicle);
        OwnPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    /// <summary>The loading panel is up: banner, a short wait, an interstitial (waited for), another wait, then the level.</summary>
    protected void LoadTheLevel() => StartSequence(nameof(LoadNextScene));

    private IEnumerator LoadNextScene() => LoadLevel(GameplayScene);

    /// <summary>Banner, a short wait, an interstitial (waited for), another wait, then <paramref name="scene"/>.</summary>
    public static IEnumerator LoadLevel(string scene)
    {
        AdsManager.Instance.ShowBanner_Admob(1);
        yield return new WaitForSeconds(2f);
        yield return AdBreak.Interstitial();
        yield return new WaitForSeconds(3f);
        Scene.Load(scene);
    }
}
