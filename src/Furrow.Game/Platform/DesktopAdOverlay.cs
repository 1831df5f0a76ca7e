/*
 * Draws the ad network's banners and its one full-screen card, and drives the network's clock from
 * the frame loop. Each frame Update hands the real frame time to the network's Tick, which runs
 * due callbacks and then calls Refresh here, so what is drawn follows the state of that same
 * frame. In between, the network adds and removes banners and cards as views are made and adverts
 * begin and end. Presses go the other way, straight to the view's or advert's own Click and Close.
 * The objects here hold no advert timing: each sync reads it from the views and adverts.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Platform;

/// <summary>
/// The desktop ad network's screen: a persistent canvas above every scene's interface holding the banners
/// and the full-screen advert card, and the frame-loop hook that advances the network's clock.
/// </summary>
public sealed class DesktopAdOverlay : Component
{
    public const string ObjectName = "AdNetworkOverlay";
    public const int SortOrder = 1000;

    private static readonly Color Ink = Color.Hex("#1E2A33");

    [DoNotCopy] private DesktopAdNetwork _network = null!;
    /// <summary>
    /// Each banner's object, with the creative and canvas size it was built for. SyncBanner
    /// compares these two with the current values to decide on a rebuild.
    /// </summary>
    [DoNotCopy] private readonly Dictionary<DesktopBannerView, (GameObject Root, AdCreative? Creative, Vector2 Canvas)> _banners = new();
    /// <summary>
    /// Scratch list for Refresh, empty between calls.
    /// </summary>
    [DoNotCopy] private readonly List<DesktopBannerView> _syncing = new();
    [DoNotCopy] private Card? _card;
    // Two layers, banners first: a full-screen advert draws above every banner, also one built while it is up.
    [DoNotCopy] private Transform _bannerLayer = null!;
    [DoNotCopy] private Transform _fullScreenLayer = null!;

    /// <summary>
    /// The three fields are set while the component is added, because the network calls AddBanner,
    /// and perhaps ShowCard, as soon as this returns.
    /// </summary>
    internal static DesktopAdOverlay Create(DesktopAdNetwork network)
    {
        var go = Ui.Canvas(ObjectName, SortOrder);
        // Update on this object advances the network's clock. If it went away with a scene,
        // pending loads and running adverts would stall until the network made a new overlay.
        GameObject.DontDestroyOnLoad(go);
        var banners = Ui.Empty(go.Transform, "Banners").Transform;
        var fullScreen = Ui.Empty(go.Transform, "FullScreen").Transform;
        return go.AddComponent<DesktopAdOverlay>(o => { o._network = network; o._bannerLayer = banners; o._fullScreenLayer = fullScreen; });
    }

    /// <summary>The card on screen, for tests and the automation state.</summary>
    public GameObject? CardObject => _card?.Root;

    /// <summary>
    /// Null for a view that has no entry. SyncBanner replaces the object when the creative or
    /// canvas size changes, so look it up again rather than keeping it.
    /// </summary>
    public GameObject? BannerObject(DesktopBannerView view) => _banners.TryGetValue(view, out var b) ? b.Root : null;

    // Real time: adverts run on while the game is paused.
    protected override void Update() => _network.Tick(Engine.Clock.UnscaledDeltaTime);

    // ---- banners ------------------------------------------------------------------------------------

    internal void AddBanner(DesktopBannerView view)
    {
        // Adding a view twice keeps the first object.
        if (_banners.ContainsKey(view)) return;
        // The entry must exist before SyncBanner, which indexes it directly. It records a null
        // creative, so the first sync on screen with a real creative rebuilds the banner.
        _banners[view] = (BuildBanner(view), null, Engine.UI.CanvasSize);
        SyncBanner(view);
    }

    internal void RemoveBanner(DesktopBannerView view)
    {
        if (!_banners.Remove(view, out var b)) return;
        GameObject.Destroy(b.Root);
    }

    /// <summary>
    /// Rebuilds a banner whose creative or canvas size has changed, then matches its visibility to
    /// the view. The view must have an entry.
    /// </summary>
    private void SyncBanner(DesktopBannerView view)
    {
        var b = _banners[view];
        var canvas = Engine.UI.CanvasSize;
        // A hidden banner is left stale, which saves building objects nobody sees; it is rebuilt
        // in the sync that finds it on screen.
        if (view.OnScreen && (b.Creative != view.Creative || b.Canvas != canvas))
        {
            GameObject.Destroy(b.Root);
            b = (BuildBanner(view), view.Creative, canvas);
            _banners[view] = b;
        }
        // A fresh build comes back inactive, so this also turns on a banner that was just
        // replaced.
        if (b.Root.ActiveSelf != view.OnScreen) b.Root.SetActive(view.OnScreen);
    }

    /// <summary>
    /// Size in canvas units: at scale 2 a 320×50 banner becomes 640×100. A full-width banner takes
    /// the canvas width and ignores its own width.
    /// </summary>
    private Vector2 BannerSize(DesktopBannerView view)
    {
        var k = _network.Settings.BannerScale;
        var w = view.Size.FullWidth ? Engine.UI.CanvasSize.X : view.Size.Width * k;
        return new Vector2(w, view.Size.Height * k);
    }

    private static Anchor ToAnchor(AdAnchor a) => a switch
    {
        AdAnchor.Top => Anchor.Top,
        AdAnchor.TopLeft => Anchor.TopLeft,
        AdAnchor.TopRight => Anchor.TopRight,
        AdAnchor.Bottom => Anchor.Bottom,
        AdAnchor.BottomLeft => Anchor.BottomLeft,
        AdAnchor.BottomRight => Anchor.BottomRight,
        AdAnchor.CenterLeft => Anchor.Left,
        _ => Anchor.Center,
    };

    /// <summary>
    /// Lays the banner out in fractions of its size, so one layout serves every scale. Without a
    /// creative it picks one by the view's number.
    /// </summary>
    private GameObject BuildBanner(DesktopBannerView view)
    {
        var size = BannerSize(view);
        var c = view.Creative ?? AdCreatives.Pick(view.Number);
        var frame = Ui.Image(_bannerLayer, $"Banner{view.Number}", ToAnchor(view.Anchor), Vector2.Zero, size, Color.White, 10);
        frame.OutlineColor = Ink.WithAlpha(0.5f);
        frame.OutlineWidth = 2;
        frame.Shadow = true;
        // The whole frame acts as a button, besides the smaller action button inside it.
        frame.GameObject.AddComponent<Button>().OnClick += view.Click;
        AdCreatives.Scenery(frame.Transform, c, 10);
        var t = frame.Transform;
        var h = size.Y;
        // The marker text is 16 % of the height, held between 13 and 24: a height of 100 gives 16,
        // and 500 gives 24.
        var marker = MathF.Max(13, MathF.Min(24, h * 0.16f));

        // 640×100 has a ratio of 6.4 and becomes a strip; 600×500 has 1.2 and becomes a rectangle.
        if (size.X / size.Y > 2.2f)
        {
            // A strip: tractor, words, button from left to right.
            Ground(t, c, new Vector2(size.X, h * 0.28f), 10);
            AdCreatives.Tractor(t, Anchor.BottomLeft, new Vector2(h * 0.2f, -2), new Vector2(h * 1.3f, h * 0.7f), c.Body, c.Accent);
            var textLeft = h * 1.65f;
            // Keeps 24 % of the width free on the right for the button, which takes 20 % plus a
            // margin. At 640×100 the words start at 165 and are about 321 wide.
            var textWidth = size.X - textLeft - size.X * 0.24f;
            InkText(t, "Headline", c.Headline, Anchor.Left, new Vector2(textLeft, -h * 0.16f), new Vector2(textWidth, h * 0.42f), h * 0.3f, Ink, TextAlign.Left, bold: true).ShrinkToFit = true;
            InkText(t, "Tagline", c.Tagline, Anchor.Left, new Vector2(textLeft, h * 0.2f), new Vector2(textWidth, h * 0.34f), h * 0.17f, Ink, TextAlign.Left);
            Ui.Button(t, "Action", c.Action, Anchor.Right, new Vector2(-h * 0.14f, 0), new Vector2(size.X * 0.2f, h * 0.58f), c.Body, view.Click, h * 0.2f);
            AdCreatives.Marker(t, marker, new Vector2(6, 5));
        }
        else
        {
            // A rectangle: words on top, tractor on the field, button below.
            Ground(t, c, new Vector2(size.X, h * 0.42f), 10);
            AdCreatives.Marker(t, marker, new Vector2(10, 10));
            InkText(t, "Headline", c.Headline, Anchor.Top, new Vector2(0, h * 0.13f), new Vector2(size.X * 0.9f, h * 0.14f), h * 0.1f, Ink, TextAlign.Center, bold: true).ShrinkToFit = true;
            InkText(t, "Tagline", c.Tagline, Anchor.Top, new Vector2(0, h * 0.27f), new Vector2(size.X * 0.86f, h * 0.14f), h * 0.055f, Ink, TextAlign.Center);
            AdCreatives.Tractor(t, Anchor.Center, new Vector2(0, h * 0.1f), new Vector2(size.X * 0.55f, h * 0.34f), c.Body, c.Accent);
            Ui.Button(t, "Action", c.Action, Anchor.Bottom, new Vector2(0, -h * 0.05f), new Vector2(size.X * 0.6f, h * 0.14f), c.Body, view.Click, h * 0.06f);
        }
        // Stays hidden until SyncBanner finds the view on screen.
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    // Dark words on a light picture read better without the drop shadow labels have by default.
    private static Label InkText(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align, bool bold = false)
    {
        var label = Ui.Text(parent, name, text, anchor, position, size, fontSize, color, align, bold);
        label.Shadow = false;
        return label;
    }

    private static void Ground(Transform parent, AdCreative c, Vector2 size, float radius)
    {
        var g = Ui.Image(parent, "Field", Anchor.Bottom, Vector2.Zero, size, c.Ground, radius);
        g.GradientBottom = c.Ground.Scale(0.75f);
        g.RaycastTarget = false;
    }

    // ---- the full-screen card -----------------------------------------------------------------------

    private sealed class Card
    {
        public required DesktopFullScreenAd Ad;
        public required GameObject Root;
        public Content.CloseButton.Parts? Close;
        /// <summary>
        /// Bar and Status are set just for rewarded adverts and stay null on an interstitial's
        /// card.
        /// </summary>
        public Image? Bar;
        public Label? Status;
    }

    /// <summary>
    /// Builds the card for an advert that is starting, or again for one still running when the
    /// network replaces a destroyed overlay. Progress is read from the advert, so a rebuilt card
    /// carries on where the old one stopped.
    /// </summary>
    internal void ShowCard(DesktopFullScreenAd ad)
    {
        // Keeps at most one card; without this the old one would stay on screen with nothing left
        // to remove it.
        RemoveCard();
        var c = ad.Creative;
        var root = Ui.Empty(_fullScreenLayer, "AdCard");
        var backdrop = Ui.Overlay(root.Transform, "Backdrop", Color.Hex("#05080BE0"));
        backdrop.RaycastTarget = true; // nothing behind the advert can be pressed
        var panelSize = new Vector2(1440, 860);
        var panel = Ui.Image(root.Transform, "Panel", Anchor.Center, Vector2.Zero, panelSize, Color.White, 36);
        panel.Shadow = true;
        var p = panel.Transform;
        AdCreatives.Scenery(p, c, 36);
        Ground(p, c, new Vector2(panelSize.X, 300), 36);
        Ui.Image(p, "Sun", Anchor.TopLeft, new Vector2(560, 90), new Vector2(150, 150), Color.Hex("#FFE08A"), 75).RaycastTarget = false;
        // A rewarded card lifts the tractor to 150 above the bottom edge, clear of the status
        // line, which spans 92 to 148, and the progress bar below it.
        AdCreatives.Tractor(p, Anchor.BottomLeft, new Vector2(110, ad is DesktopRewardedAd ? -150 : -120), new Vector2(600, 410), c.Body, c.Accent);
        InkText(p, "Headline", c.Headline, Anchor.Right, new Vector2(-80, -170), new Vector2(640, 130), 84, Ink, TextAlign.Right, bold: true).ShrinkToFit = true;
        InkText(p, "Tagline", c.Tagline, Anchor.Right, new Vector2(-80, -50), new Vector2(640, 110), 40, Ink, TextAlign.Right);
        InkText(p, "Maker", "From the makers of Furrow", Anchor.Right, new Vector2(-80, 30), new Vector2(640, 50), 28, Ink.WithAlpha(0.75f), TextAlign.Right);
        Ui.Button(p, "Action", c.Action, Anchor.Right, new Vector2(-80, 140), new Vector2(420, 110), c.Body, ad.Click, 46);
        AdCreatives.Marker(p, 30, new Vector2(32, 28));

        var card = new Card { Ad = ad, Root = root };
        card.Close = Content.CloseButton.Build(p, "Close", ad.Close);
        if (ad is DesktopRewardedAd)
        {
            InkText(p, "Hint", "Watch to the end to earn your reward", Anchor.Top, new Vector2(0, 34), new Vector2(760, 60), 34, Ink, TextAlign.Center, bold: true);
            var track = Ui.Image(p, "ProgressTrack", Anchor.Bottom, new Vector2(0, -44), new Vector2(1200, 36), Ink.WithAlpha(0.65f), 18);
            track.RaycastTarget = false;
            card.Bar = Ui.Image(track.Transform, "ProgressFill", Anchor.Stretch, Vector2.Zero, Vector2.Zero, c.Accent, 18);
            card.Bar.FillMethod = FillMethod.Horizontal;
            card.Bar.FillAmount = 0;
            card.Bar.RaycastTarget = false;
            card.Status = Ui.Text(p, "Status", "", Anchor.Bottom, new Vector2(0, -92), new Vector2(1200, 56), 36, Color.White, TextAlign.Center, bold: true);
        }
        _card = card;
        // Sets the countdown and close button now, so the card does not wait for the next Refresh
        // to show its true state.
        UpdateCard(card);
    }

    /// <summary>
    /// Does nothing when no card is up, so ShowCard can call it first every time.
    /// </summary>
    internal void RemoveCard()
    {
        if (_card == null) return;
        GameObject.Destroy(_card.Root);
        _card = null;
    }

    private static void UpdateCard(Card card)
    {
        var ad = card.Ad;
        if (card.Close is { } close)
        {
            // Until it can be closed the close button counts down in its own place; then it shows its cross.
            var open = ad.CloseAvailable;
            close.Button.Interactable = open;
            close.Cross.SetActive(open);
            close.Count.GameObject.SetActive(!open);
            // Rounds up, so 2.1 seconds left reads 3 and 0 appears only once the wait is over. An
            // advert that is not an interstitial has no wait here and gives 0.
            var left = (int)Math.Ceiling(Math.Max(0, (ad as DesktopInterstitialAd)?.CloseWait ?? 0));
            close.Count.Text = left.ToString(CultureInfo.InvariantCulture);
        }
        if (ad is DesktopRewardedAd r && card.Bar != null && card.Status != null)
        {
            card.Bar.FillAmount = (float)r.Progress;
            // With a duration of 5 and 3.2 elapsed, 1.8 rounds up to 2.
            var left = (int)Math.Ceiling(Math.Max(0, r.Duration - r.Elapsed));
            card.Status.Text = r.Earned
                ? "Reward earned! Close the advert to go on."
                : string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s - closing now earns nothing");
        }
    }

    /// <summary>Brings what is drawn up to date with the network; called after each of its ticks.</summary>
    internal void Refresh()
    {
        // Syncing replaces entries: it walks a copy of the keys, kept so a frame allocates nothing.
        foreach (var view in _banners.Keys) _syncing.Add(view);
        for (var i = 0; i < _syncing.Count; i++) SyncBanner(_syncing[i]);
        // Must be emptied: a view left here after its removal would make the next SyncBanner fail
        // on the missing key.
        _syncing.Clear();
        if (_card != null) UpdateCard(_card);
    }
}
