using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// Turns a button into a small advert for one of our other games: waits for the icon feed, picks a
/// game at random (never the running one), downloads its icon and shows the button; a tap opens the
/// game's store page. <see cref="MyAdBtn"/> must not be this component's own object (hiding it would
/// stop the wait): place the component on a holder with the button as a child.
/// </summary>
public sealed class CPIconAd : Component
{
    /// <summary>The icon button: an object with an <see cref="Image"/> and a <see cref="Button"/>.</summary>
    public GameObject? MyAdBtn;
    public string? AdStoreLink;

    private bool _waiting;

    protected override void Start()
    {
        if (Prefs.GetString("IsAdRemoved") == "No")
        {
            MyAdBtn?.SetActive(false);
            _waiting = true;
            StartSequence(nameof(CheckForIconAdCo));
        }
        else
        {
            if (MyAdBtn != null) GameObject.Destroy(MyAdBtn);
            GameObject.Destroy(GameObject);
        }
    }

    // Hiding the menu panel the advert sits on stops its wait; coming back resumes it.
    protected override void OnEnable()
    {
        if (_waiting && !IsSequenceRunning(nameof(CheckForIconAdCo)) && !IsSequenceRunning(nameof(DownloadIconAdImageCo)))
            StartSequence(nameof(CheckForIconAdCo));
    }

    private IEnumerator CheckForIconAdCo()
    {
        var manager = CPManager.Instance;
        yield return new Furrow.Engine.Timing.WaitUntil(() => manager.IsIconAdXmlLoaded());
        var feed = manager.GetIconAdXml();
        // The feed was filtered as it arrived: empty now but not as read means it held only this game.
        if (feed == null || (CPFeed.Entries(feed).Count == 0 && manager.IconFeedEntriesRead == 0))
        {
            Debug.Log("Cross Promotion Icon Ad Xml File Found But No Ad Node Found");
            _waiting = false;
            yield break;
        }
        if (CPFeed.ApplyOwnGameFilter(feed, Application.Identifier, manager.IconAdXmlFileLink) == 0)
        {
            Debug.Log("Cross Promotion Icon Ad Xml File Found But No Ad Node Left After Removing This Game");
            _waiting = false;
            yield break;
        }
        var entries = CPFeed.Entries(feed);
        var chosen = entries[Application.RandomRange(0, entries.Count)]!;
        AdStoreLink = CPFeed.ChildText(chosen, CPFeed.StoreLink);
        StartSequence(DownloadIconAdImageCo(CPFeed.ChildText(chosen, CPFeed.ImageLink)!), nameof(DownloadIconAdImageCo));
    }

    private IEnumerator DownloadIconAdImageCo(string address)
    {
        using var request = CPWebRequest.GetTexture(address);
        yield return request.Wait();
        _waiting = false;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Debug.LogWarning(request.Error);
        }
        else if (request.IsDone)
        {
            if (request.Texture != null && MyAdBtn != null)
            {
                var image = MyAdBtn.GetComponent<Image>();
                if (image != null) image.Sprite = request.Texture;
                var button = MyAdBtn.GetComponent<Button>();
                if (button != null) button.OnClick += OnAdClick;
                MyAdBtn.SetActive(true);
            }
            else if (request.Texture == null) Debug.Log("Texture Not Found");
        }
    }

    /// <summary>Opens the advertised game's store page and removes the advert.</summary>
    public void OnAdClick()
    {
        if (AdStoreLink != null) Application.OpenURL(AdStoreLink);
        MyAdBtn?.SetActive(false);
        GameObject.SetActive(false);
    }
}
