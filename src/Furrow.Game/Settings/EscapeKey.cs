using Furrow.Engine;
using Furrow.Game.Services;

namespace Furrow.Game.Settings;

/// <summary>
/// One press of Escape closes one thing. Whatever handles Escape asks <see cref="TryConsume"/>; the first
/// asker in a frame gets it. Panels that sit on top (settings) ask in Update; the exit confirmation,
/// the fallback of the main menu, asks in LateUpdate. While a full-screen advert is on screen the press
/// belongs to the advert: nothing behind it answers.
/// </summary>
public static class EscapeKey
{
    private static readonly EngineLocal<long> s_consumedFrame = new(-1);

    public static bool TryConsume()
    {
        var engine = Furrow.Engine.Engine.Current;
        if (!engine.Input.WasPressed(Key.Escape) || s_consumedFrame.Value == engine.Clock.FrameCount) return false;
        s_consumedFrame.Value = engine.Clock.FrameCount;
        return !AdvertOnScreen;
    }

    /// <summary>A full-screen advert the game showed has not ended yet.</summary>
    internal static bool AdvertOnScreen => AdsManager.InstanceOrNull is { IsShowingFullScreenAd: true };
}
