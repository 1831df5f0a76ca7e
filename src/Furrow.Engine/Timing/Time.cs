/*
 * Forwards each member to the clock of Engine.Current, looked up again on every access, so no
 * value is kept here; TimeScale is the only one that can be set.
 */
using Furrow.Engine.Timing;

namespace Furrow.Engine;

/// <summary>Short access to the current engine's clock, for game code.</summary>
public static class Time
{
    private static GameClock C => Engine.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static double Now => C.Time;
    public static double RealNow => C.RealTime;
    public static long FrameCount => C.FrameCount;
}
