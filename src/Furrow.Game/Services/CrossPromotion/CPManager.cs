using System.Collections;
using System.Xml;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// Loads the two cross-promotion feeds once per process (icons and the full-screen pop-up), keeps the
/// running game out of the pop-up list, picks a pop-up at random and downloads its picture. The icon
/// and pop-up adverts wait on its flags. Persistent; reached through <see cref="Instance"/>, which
/// makes one when no scene placed it. Works only while "IsAdRemoved" is "No".
/// </summary>
public sealed class CPManager : Singleton<CPManager>
{
    public string IconAdXmlFileLink = CrossPromotionSettings.Current.IconFeedAddress;
    public bool IsIconXmlLoaded;
    public XmlDocument? IconAdXml;
    public string PopUpAdXmlFileLink = CrossPromotionSettings.Current.PopUpFeedAddress;
    public bool IsPopUpAdReadyToDisplay;
    public bool IsPopUpXmlLoaded;
    public Texture2D? PopUpAdTexture;
    /// <summary>Store link of the entry chosen last; its picture may still be on its way.</summary>
    public string? PopUpAdStoreLink;
    public XmlDocument? PopUpAdXml;

    // The store link that belongs to the picture now in PopUpAdTexture. Kept apart from the chosen
    // link so a pop-up never shows one game's picture with another game's link (a newer pick whose
    // picture failed or has not arrived yet).
    private string? _popUpTextureStoreLink;
    private int _popUpEntriesRead;

    /// <summary>"ad" entries the icon feed held as downloaded, before the own-game filter.</summary>
    internal int IconFeedEntriesRead { get; private set; }

    /// <summary>The manager; made on an object "CPManager" when none exists.</summary>
    public static CPManager Instance => GetOrCreate("CPManager");

    /// <summary>The manager if one exists, without making one.</summary>
    public static CPManager? InstanceOrNull => Live;

    protected override bool KeepAcrossScenes => true;

    protected override void Start()
    {
        if (IsDuplicate) return;
        IconAdXmlFileLink = CrossPromotionSettings.Current.IconFeedAddress;
        PopUpAdXmlFileLink = CrossPromotionSettings.Current.PopUpFeedAddress;
        Invoke(nameof(DownloadXmls), 2f);
    }

    public bool IsIconAdXmlLoaded() => IsIconXmlLoaded;
    public XmlDocument? GetIconAdXml() => IconAdXml;
    public bool IsPopUpAdReady() => IsPopUpAdReadyToDisplay;
    public Texture2D? GetPopUpAdImage() => PopUpAdTexture;
    /// <summary>The store link of the game whose picture <see cref="GetPopUpAdImage"/> returns.</summary>
    public string? GetPopUpAdStoreLink() => _popUpTextureStoreLink;

    private void DownloadXmls()
    {
        if (Prefs.GetString("IsAdRemoved") != "No") return;
        IconAdXml = new XmlDocument { XmlResolver = null };
        PopUpAdXml = new XmlDocument { XmlResolver = null };
        StartSequence(nameof(LoadIconAdXmlCo));
        StartSequence(nameof(LoadPopUpAdXmlCo));
    }

    private IEnumerator LoadIconAdXmlCo() => LoadFeed(IconAdXmlFileLink, popUp: false);

    private IEnumerator LoadPopUpAdXmlCo() => LoadFeed(PopUpAdXmlFileLink, popUp: true);

    private IEnumerator LoadFeed(string address, bool popUp)
    {
        using var request = CPWebRequest.Get(address);
        yield return request.Wait();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Debug.Log(request.Error);
        }
        else if (request.IsDone)
        {
            if (!string.IsNullOrEmpty(request.Text))
            {
                // Reading a feed and taking out what the game cannot show costs time in proportion to
                // its size (up to 1 MB), so a downloaded feed is prepared off the frame; the game's
                // own shipped feeds are small and prepared at once, on the same frame in every run.
                var own = Application.Identifier;
                var text = request.Text;
                PreparedFeed prepared;
                if (request.IsLocal) prepared = Prepare(text, own);
                else
                {
                    var work = Task.Run(() => Prepare(text, own));
                    yield return new WaitForTask(work);
                    prepared = work.Result;
                }
                if (prepared.Error != null)
                {
                    Debug.LogWarning($"Cross promotion feed refused ({prepared.Error}) [{address}]");
                }
                else
                {
                    if (prepared.Filter.Summary(address) is { } skipped) Debug.LogWarning(skipped);
                    if (popUp)
                    {
                        PopUpAdXml = prepared.Document;
                        _popUpEntriesRead = prepared.EntriesRead;
                        IsPopUpXmlLoaded = true;
                        LoadPopUpAd();
                    }
                    else
                    {
                        IconAdXml = prepared.Document;
                        IconFeedEntriesRead = prepared.EntriesRead;
                        IsIconXmlLoaded = true;
                    }
                }
            }
            else Debug.Log("Xml Is Empty");
        }
        else Debug.Log("Not Downloaded Yet");
    }

    private sealed record PreparedFeed(XmlDocument? Document, int EntriesRead, CPFeed.FilterResult Filter, string? Error);

    // Runs on a worker thread for downloaded feeds: touches nothing but the new document.
    private static PreparedFeed Prepare(string text, string ownPackage)
    {
        XmlDocument doc;
        try { doc = CPFeed.Parse(text); }
        catch (XmlException e) { return new PreparedFeed(null, 0, new CPFeed.FilterResult(0, 0, 0, []), e.Message); }
        var read = CPFeed.Entries(doc).Count;
        return new PreparedFeed(doc, read, CPFeed.Filter(doc, ownPackage), null);
    }

    /// <summary>Chooses a new pop-up entry at random and starts downloading its picture.</summary>
    public void LoadPopUpAd()
    {
        if (!IsPopUpXmlLoaded || PopUpAdXml == null) return;
        var entries = CPFeed.Entries(PopUpAdXml);
        // The feed was filtered as it arrived: empty now but not as read means it held only this game.
        if (entries.Count == 0 && _popUpEntriesRead == 0)
        {
            Debug.Log("Cross Promotion Full Screen Ad Xml File Found But No Ad Node Found");
            return;
        }
        CPFeed.ApplyOwnGameFilter(PopUpAdXml, Application.Identifier, PopUpAdXmlFileLink);
        if (entries.Count == 0)
        {
            Debug.Log("Cross Promotion Full Screen Ad Xml File Found But No Ad Node Found. Either Xml Is Empty Or Emptied becuase of same game vs ad game");
            return;
        }
        var chosen = entries[Application.RandomRange(0, entries.Count)]!;
        PopUpAdStoreLink = CPFeed.ChildText(chosen, CPFeed.StoreLink);
        // Only the newest pick may land: an older, slower download must not overwrite it.
        StopSequence(nameof(DownloadPopUpAdImageCo));
        StartSequence(DownloadPopUpAdImageCo(CPFeed.ChildText(chosen, CPFeed.ImageLink)!, PopUpAdStoreLink!), nameof(DownloadPopUpAdImageCo));
    }

    private IEnumerator DownloadPopUpAdImageCo(string address, string storeLink)
    {
        using var request = CPWebRequest.GetTexture(address);
        yield return request.Wait();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Debug.Log(request.Error);
        }
        else if (request.IsDone)
        {
            PopUpAdTexture = null;
            PopUpAdTexture = request.Texture;
            if (PopUpAdTexture != null)
            {
                _popUpTextureStoreLink = storeLink;
                IsPopUpAdReadyToDisplay = true;
            }
            else
            {
                _popUpTextureStoreLink = null;
                Debug.Log("Texture Not Found");
            }
        }
    }
}
