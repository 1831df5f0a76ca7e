namespace Furrow.Engine.Systems;

/// <summary>Where the engine's debug log goes. The desktop host plugs in its file-and-stderr log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log front: keeps the lines of this run for the automation driver and forwards them.</summary>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    public ILogSink? Sink { get; set; }
    // Enough for a driver that reads the log between its commands; a long session logs a couple of lines a level,
    // and more lines kept would go on filling memory for many minutes.
    public int MaxLines { get; set; } = 1_000;
    public long TotalLines { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = level == LogLevel.Info ? message : $"{level.ToString().ToUpperInvariant()}: {message}";
        lock (_gate)
        {
            _lines.Add(line);
            TotalLines++;
            if (_lines.Count > MaxLines) _lines.RemoveRange(0, _lines.Count - MaxLines);
        }
        Sink?.Write(level, message);
    }

    public string[] Lines { get { lock (_gate) return _lines.ToArray(); } }
}

/// <summary>Short access to the current engine's log, for game code.</summary>
public static class Debug
{
    public static void Log(string message) => Engine.Current.Log.Info(message);
    public static void LogWarning(string message) => Engine.Current.Log.Warning(message);
    public static void LogError(string message) => Engine.Current.Log.Error(message);
}
