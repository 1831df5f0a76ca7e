using System.Text;
using Furrow.Artwork;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Game.Services.CrossPromotion;
using Xunit;

namespace Furrow.Game.Tests.CrossPromotion;

/// <summary>An engine with a local feed server and helpers to run frames until the downloads land.</summary>
public sealed class PromoWorld : IDisposable
{
    public const string Own = "com.furrow.tractor"; // the headless services' package identifier
    public const string IconPath = "/cp/xmls/corvangoogleiconadcp.xml";
    public const string PopUpPath = "/cp/xmls/corvangooglepopupadcp.xml";

    public PromoWorld(string? adsRemoved = "No", string? serverAddress = null, bool useShippedFeeds = false)
    {
        Engine = new Furrow.Engine.Engine(new EngineOptions { ThrowOnComponentError = true, RandomSeed = 7 });
        Server = new LocalHttpServer();
        if (!useShippedFeeds) CrossPromotionSettings.Current = new CrossPromotionSettings(serverAddress ?? Server.BaseAddress);
        if (adsRemoved != null) Prefs.SetString("IsAdRemoved", adsRemoved);
        Engine.Scenes.Register("Menu", _ => { });
        Engine.Scenes.LoadSceneNow("Menu");
    }

    private static readonly string[] Downloads = ["LoadIconAdXmlCo", "LoadPopUpAdXmlCo", "DownloadPopUpAdImageCo", "DownloadIconAdImageCo"];

    public Furrow.Engine.Engine Engine { get; }
    public LocalHttpServer Server { get; }
    public string[] Log => Engine.Log.Lines;

    public static string StoreLink(string package) => "https://store.test/app?id=" + package;

    /// <summary>Serves a feed whose entries point at pictures "/img/&lt;package&gt;.png" of this server.</summary>
    public void ServeFeed(string path, params string[] packages) => Server.ServeText(path, Feed(packages));

    public string Feed(params string[] packages)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\"?><ads>");
        foreach (var p in packages)
            sb.Append($"<ad><adpackagename>{p}</adpackagename><adstorelink>{StoreLink(p)}</adstorelink><adimagelink>{Server.BaseAddress}/img/{p}.png</adimagelink></ad>");
        return sb.Append("</ads>").ToString();
    }

    /// <summary>Serves a PNG for each package, each with its own size so a test can tell them apart.</summary>
    public void ServePictures(params (string Package, int Width, int Height)[] pictures)
    {
        foreach (var (p, w, h) in pictures) Server.Serve($"/img/{p}.png", Png(w, h), "image/png");
    }

    public static byte[] Png(int w, int h) => ArtworkPng.Encode(Texture2D.Generate(w, h, (u, v) => new Color(u, v, 0.5f)));

    public CPManager StartManager()
    {
        var manager = CPManager.Instance;
        Engine.Step(1 / 60f);
        return manager;
    }

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="frames"/>. Downloads complete on
    /// other threads: before each frame the transfers in flight are waited for, not the clock.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int frames = 600) => Engine.StepUntil(condition, frames);

    /// <summary>Runs some game time, then frames until no cross-promotion download is in flight any more.</summary>
    public void RunUntilQuiet(float gameSeconds)
    {
        Engine.RunSeconds(gameSeconds);
        Assert.True(RunUntil(() => !Engine.Sequences.Running.Any(s => s.IsRunning && Downloads.Contains(s.Name))), "the downloads never ended");
        Engine.RunSeconds(0.5f);
    }

    /// <summary>Clicks the centre of a widget through the engine's pointer hit testing.</summary>
    public void ClickOn(GameObject widget) => Engine.Tap(widget);

    public int RequestsFor(string path) => Server.Requests.Count(p => p == path);

    public void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
    }
}
