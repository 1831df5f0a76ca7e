using Furrow.Engine.Timing;

namespace Furrow.Testing;

using Engine = Furrow.Engine.Engine;

/// <summary>
/// Frames stepped until something holds, with the work the game does off the frame (a download, a
/// check on another thread) waited for itself: the wall clock never decides what a test sees.
/// </summary>
public static class Stepping
{
    public const float Frame = 1f / 60f;

    // Only a safety net for work that hangs: each wait ends as soon as the work does.
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>The unfinished tasks the engine's running sequences wait on.</summary>
    public static Task[] PendingWork(this Engine engine)
        => engine.Sequences.Running
            .Where(s => s.IsRunning)
            .Select(s => s.Waiting)
            .OfType<WaitForTask>()
            .Select(w => w.Task)
            .Where(t => !t.IsCompleted)
            .ToArray();

    /// <summary>
    /// Blocks until every task a running sequence waits on has finished (however it ended: the game
    /// reads the outcome on its next frame). Frames are not spent while off-frame work runs, so each
    /// frame after this sees that work done, the same in every run.
    /// </summary>
    public static void WaitForWork(this Engine engine)
    {
        var pending = engine.PendingWork();
        if (pending.Length == 0) return;
        try
        {
            if (!Task.WaitAll(pending, HangLimit))
                throw new TimeoutException($"off-frame work still running after {HangLimit.TotalSeconds:0} s");
        }
        catch (AggregateException)
        {
            // a failed or cancelled task: the sequence waiting on it deals with that
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run,
    /// waiting for the off-frame work before each frame. True when the condition holds at the end.
    /// </summary>
    public static bool StepUntil(this Engine engine, Func<bool> condition, int maxFrames, float frame = Frame)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            engine.WaitForWork();
            engine.Step(frame);
        }
        return condition();
    }
}
