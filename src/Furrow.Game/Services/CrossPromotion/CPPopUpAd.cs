using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// A full-screen advert for one of our other games. It waits until <see cref="CPManager"/> has a
/// picture ready, then opens by itself or, with <see cref="IsWaitForCountDownToCloseAd"/>, when another
/// component calls <see cref="OpenPopUpAd"/> — and then holds the close button back for
/// <see cref="CountDownTime"/> real seconds. A tap on the picture opens the store page at any time.
/// The panel parts are children of this component's object; the object is used once per scene load.
/// </summary>
public sealed class CPPopUpAd : Component
{
    /// <summary>Backdrop behind the pop-up; drawn only while a closeable pop-up is open.</summary>
    public Image? BgImage;
    public GameObject? AdHolder;
    public Image? AdImage;
    public string? AdStoreLink;
    public bool IsNotCloseAbleAd;
    public bool IsWaitForCountDownToCloseAd;
    public GameObject? CloseBtn;
    public float CountDownTime = 3;
    public GameObject? CloseIcon;
    public GameObject? CountDownText;
    public bool IsClickableNow;
    public bool IsAdLoaded;

    private Label? _countDownLabel;

    protected override void Start()
    {
        if (Prefs.GetString("IsAdRemoved") != "No")
        {
            GameObject.SetActive(false);
            return;
        }
        _countDownLabel = CountDownText?.GetComponentInChildren<Label>(includeInactive: true);
        if (BgImage != null) BgImage.Enabled = false;
        AdHolder?.SetActive(false);
        StartSequence(nameof(CheckForPopUpAdCo));
        if (!IsNotCloseAbleAd) CloseBtn?.SetActive(true);
        else
        {
            IsWaitForCountDownToCloseAd = false;
            CloseBtn?.SetActive(false);
        }
    }

    private IEnumerator CheckForPopUpAdCo()
    {
        var manager = CPManager.Instance;
        // A ready flag with no picture (the newest download held none) is not worth opening.
        yield return new WaitUntil(() => manager.IsPopUpAdReady() && manager.GetPopUpAdImage() != null);
        AdStoreLink = manager.GetPopUpAdStoreLink();
        if (AdImage != null) AdImage.Sprite = manager.GetPopUpAdImage();
        if (!IsWaitForCountDownToCloseAd) OpenPopUpAd();
        IsAdLoaded = true;
    }

    /// <summary>Opens the pop-up: at once closeable, or after the count-down.</summary>
    public void OpenPopUpAd()
    {
        if (IsWaitForCountDownToCloseAd) StartSequence(nameof(CountDownCo));
        else
        {
            IsClickableNow = true;
            CloseIcon?.SetActive(true);
            CountDownText?.SetActive(false);
        }
        if (!IsNotCloseAbleAd && BgImage != null) BgImage.Enabled = true;
        AdHolder?.SetActive(true);
    }

    private IEnumerator CountDownCo()
    {
        CloseIcon?.SetActive(false);
        CountDownText?.SetActive(true);
        while (CountDownTime > 0)
        {
            if (_countDownLabel != null) _countDownLabel.Text = CountDownTime.ToString(CultureInfo.InvariantCulture);
            CountDownTime -= 1;
            yield return new WaitForRealSeconds(1);
        }
        IsClickableNow = true;
        CloseIcon?.SetActive(true);
        CountDownText?.SetActive(false);
    }

    /// <summary>The picture was tapped: open the store page (allowed during the count-down too).</summary>
    public void OnAdClick()
    {
        if (BgImage != null) BgImage.Enabled = false;
        AdHolder?.SetActive(false);
        CPManager.Instance.LoadPopUpAd();
        if (AdStoreLink != null) Application.OpenURL(AdStoreLink);
        GameObject.SetActive(false);
    }

    /// <summary>The close button: works only once closing is allowed.</summary>
    public void OnAdClose()
    {
        if (!IsClickableNow) return;
        if (BgImage != null) BgImage.Enabled = false;
        AdHolder?.SetActive(false);
        CPManager.Instance.LoadPopUpAd();
        GameObject.SetActive(false);
    }
}
