using Furrow.Engine;
using Furrow.Game.Services;

namespace Furrow.Game.Settings;

/// <summary>
/// One press closes one thing. Whatever answers the menu's back action (Escape, the pad's Start by default),
/// the pause or the confirm action asks <see cref="TryConsume(InputAction)"/>; the first asker in a frame
/// gets the press, so with back and pause on the same key one press does one of them. Panels that sit on
/// top (settings, controls) ask in Update; the exit confirmation, the fallback of the main menu, asks in
/// LateUpdate. While a full-screen advert is on screen the press belongs to the advert: nothing behind it answers.
/// </summary>
public static class EscapeKey
{
    private static readonly EngineLocal<long> s_consumedFrame = new(-1);

    /// <summary>The menu's back action was pressed this frame and nobody took it yet.</summary>
    public static bool TryConsume() => TryConsume(InputAction.Back);

    public static bool TryConsume(InputAction action)
    {
        var engine = Furrow.Engine.Engine.Current;
        if (!engine.Input.WasPressed(action) || s_consumedFrame.Value == engine.Clock.FrameCount) return false;
        s_consumedFrame.Value = engine.Clock.FrameCount;
        return !AdvertOnScreen;
    }

    /// <summary>Takes this frame's press for a screen that handles keys itself (the controls screen waiting for a key).</summary>
    public static void Swallow() => s_consumedFrame.Value = Furrow.Engine.Engine.Current.Clock.FrameCount;

    /// <summary>A full-screen advert the game showed has not ended yet.</summary>
    internal static bool AdvertOnScreen => Replays.GameReplays.Ask(Replays.GameReplays.AdvertOnScreenChannel,
        static () => AdsManager.InstanceOrNull is { IsShowingFullScreenAd: true }, whenReplayRunsOut: false);
}
