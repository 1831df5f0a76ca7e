namespace Furrow.Game.Platform;

/// <summary>An interstitial: its close button appears after a few seconds, and the frequency cap can hold a show back.</summary>
public sealed class DesktopInterstitialAd : DesktopFullScreenAd, IInterstitialAd
{
    internal DesktopInterstitialAd(DesktopAdNetwork network, int number, string adUnitId) : base(network, number, adUnitId, "interstitial") { }

    public override double Duration => Network.Settings.InterstitialSeconds;
    protected override bool HeldBack => Network.InterstitialCapped;
    public override bool CloseAvailable => Elapsed >= Network.Settings.InterstitialCloseAfterSeconds;
    /// <summary>Seconds until the close button appears.</summary>
    public double CloseWait => Network.Settings.InterstitialCloseAfterSeconds - Elapsed;

    public void Show() => BeginShow();
}
