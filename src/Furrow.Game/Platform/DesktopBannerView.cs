namespace Furrow.Game.Platform;

/// <summary>A banner view of the desktop network.</summary>
public sealed class DesktopBannerView : IBannerView
{
    private readonly DesktopAdNetwork _network;
    private double _nextRefresh = double.PositiveInfinity;
    private int _loadGeneration;

    internal DesktopBannerView(DesktopAdNetwork network, int number, string adUnitId, AdSize size, AdAnchor anchor)
    {
        _network = network; Number = number; AdUnitId = adUnitId; Size = size; Anchor = anchor;
    }

    public int Number { get; }
    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdAnchor Anchor { get; }
    /// <summary>Show/hide switch; a new view is visible, as the game hides it right after loading.</summary>
    public bool Visible { get; private set; } = true;
    /// <summary>Whether the view has a creative to draw.</summary>
    public bool Loaded { get; private set; }
    public bool Destroyed { get; private set; }
    public int Loads { get; private set; }
    public AdCreative? Creative { get; private set; }
    public AdRequest? LastRequest { get; private set; }
    /// <summary>What the player sees: shown, loaded and alive.</summary>
    public bool OnScreen => Visible && Loaded && !Destroyed;

    public event Action? Clicked;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Destroyed) return;
        LastRequest = request;
        Loads++;
        Request();
    }

    private void Request()
    {
        var record = _network.Record("banner", AdUnitId, LastRequest!);
        var fill = _network.Settings.Fill;
        var generation = ++_loadGeneration;
        _network.After(_network.Settings.LatencySeconds, () =>
        {
            if (Destroyed || generation != _loadGeneration) return;
            if (fill && !string.IsNullOrWhiteSpace(AdUnitId))
            {
                Loaded = true;
                Creative = AdCreatives.Pick(Number + Loads + (int)_network.Now);
                record.Outcome = "filled";
            }
            else record.Outcome = "no fill";
            // A banner refreshes by itself: a new creative now and then, another try after no fill.
            _nextRefresh = _network.Now + _network.Settings.BannerRefreshSeconds;
        });
    }

    internal void Tick()
    {
        if (Destroyed || _network.Now < _nextRefresh || LastRequest == null) return;
        _nextRefresh = double.PositiveInfinity;
        Request();
    }

    public void Show() { if (!Destroyed) Visible = true; }
    public void Hide() { if (!Destroyed) Visible = false; }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Visible = false;
        _network.Forget(this);
    }

    internal void Click() { if (OnScreen) Clicked?.Invoke(); }
}
