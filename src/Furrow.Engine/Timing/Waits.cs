namespace Furrow.Engine.Timing;

/// <summary>Something a timed sequence can wait on; tested once per frame.</summary>
public interface IWait
{
    /// <summary>Called once when the sequence starts waiting on it.</summary>
    void Begin(GameClock clock) { }
    bool IsDone(GameClock clock);
}

/// <summary>Waits for game seconds: stops while the time scale is 0.</summary>
public sealed class WaitForSeconds : IWait
{
    // Tolerance for frame-quantised targets: 3 frames of 1/60 s must satisfy a 0.05 s wait.
    internal const double Epsilon = 1e-5;
    private readonly float _seconds;
    private double _until;
    public WaitForSeconds(float seconds) { _seconds = seconds; }
    public void Begin(GameClock clock) => _until = clock.Time + _seconds;
    public bool IsDone(GameClock clock) => clock.Time >= _until - Epsilon;
}

/// <summary>Waits for real seconds: runs on while the game is paused.</summary>
public sealed class WaitForRealSeconds : IWait
{
    private readonly float _seconds;
    private double _until;
    public WaitForRealSeconds(float seconds) { _seconds = seconds; }
    public void Begin(GameClock clock) => _until = clock.RealTime + _seconds;
    public bool IsDone(GameClock clock) => clock.RealTime >= _until - WaitForSeconds.Epsilon;
}

/// <summary>Waits until a condition holds (tested once per frame).</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    public bool IsDone(GameClock clock) => _condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public bool IsDone(GameClock clock) => !_condition();
}

/// <summary>Waits for a task (for example a web request) to finish.</summary>
public sealed class WaitForTask : IWait
{
    private readonly Task _task;
    public WaitForTask(Task task) { _task = task; }
    /// <summary>The task waited for.</summary>
    public Task Task => _task;
    public bool IsDone(GameClock clock) => _task.IsCompleted;
}
