using Furrow.Engine;

namespace Furrow.Game.Settings;

/// <summary>
/// One press of Escape closes one thing. Whatever handles Escape asks <see cref="TryConsume"/>; the first
/// asker in a frame gets it. Panels that sit on top (settings) ask in Update; the exit confirmation,
/// the fallback of the main menu, asks in LateUpdate.
/// </summary>
public static class EscapeKey
{
    private static readonly EngineLocal<long> s_consumedFrame = new(-1);

    public static bool TryConsume()
    {
        var engine = Furrow.Engine.Engine.Current;
        if (!engine.Input.WasPressed(Key.Escape) || s_consumedFrame.Value == engine.Clock.FrameCount) return false;
        s_consumedFrame.Value = engine.Clock.FrameCount;
        return true;
    }
}
