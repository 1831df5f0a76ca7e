namespace Furrow.Game.Platform;

/// <summary>Common life of the desktop network's full-screen adverts.</summary>
public abstract class DesktopFullScreenAd : IFullScreenAd
{
    protected readonly DesktopAdNetwork Network;

    protected DesktopFullScreenAd(DesktopAdNetwork network, int number, string adUnitId, string kind)
    {
        Network = network; Number = number; AdUnitId = adUnitId; Kind = kind;
    }

    public int Number { get; }
    public string AdUnitId { get; }
    /// <summary>"interstitial", "rewarded" or "rewarded-interstitial".</summary>
    public string Kind { get; }
    public double LoadedAt { get; internal set; }
    public double ShowStartedAt { get; internal set; }
    public bool Used { get; internal set; }
    public bool Destroyed { get; private set; }
    public bool Expired => Network.Now - LoadedAt >= Network.Settings.AdvertLifetimeSeconds;
    public AdCreative Creative { get; internal set; } = AdCreatives.Pick(0);
    /// <summary>What the advert does by itself once shown; null waits for the player.</summary>
    public NextAdBehaviour? AutoEnd { get; internal set; }
    public double Elapsed => Network.Now - ShowStartedAt;
    public abstract double Duration { get; }
    /// <summary>Whether the player may close it now.</summary>
    public abstract bool CloseAvailable { get; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? ShowFailed;

    public bool CanShow() => !Destroyed && !Used && !Expired && !HeldBack;

    /// <summary>Whether the network holds this advert back for now (its frequency cap).</summary>
    protected virtual bool HeldBack => false;

    /// <summary>
    /// Lets go of the advert. One still on screen stays until the player closes it, but raises no more events.
    /// </summary>
    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Network.Forget(this);
    }

    protected void BeginShow()
    {
        if (!Network.TryBeginShow(this, out var error))
        {
            DesktopAdNetwork.Log($"{Kind} {Number} show failed: {error!.Message}");
            Raise(() => ShowFailed?.Invoke(error!));
            return;
        }
        DesktopAdNetwork.Log($"{Kind} {Number} shown");
        Raise(() => Opened?.Invoke());
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(new AdValue(Kind == "interstitial" ? 1200 : 2500, "USD")));
    }

    /// <summary>Raises an event on the next frame, unless the advert has been let go.</summary>
    protected void Raise(Action raise) => Network.After(0, () => { if (!Destroyed) raise(); });

    /// <summary>The player (or the automation) closes the advert.</summary>
    public void Close()
    {
        if (Network.Showing != this) return;
        Network.EndShow(this);
        DesktopAdNetwork.Log($"{Kind} {Number} closed after {Elapsed:0.0} s");
        Raise(() => Closed?.Invoke());
    }

    public void Click()
    {
        if (Network.Showing == this) Raise(() => Clicked?.Invoke());
    }

    internal virtual void TickShow()
    {
        if (AutoEnd == NextAdBehaviour.CloseEarly && Elapsed >= Duration / 2) Close();
        else if (AutoEnd == NextAdBehaviour.Complete && Elapsed >= Duration) Close();
    }
}
