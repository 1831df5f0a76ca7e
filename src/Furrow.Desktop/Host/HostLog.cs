using Furrow.Engine.Systems;

namespace Furrow.Desktop.Host;

/// <summary>
/// The host's way into the debug log. Before the engine exists, lines go straight to the log file
/// and are kept; once the engine is attached they are copied into the engine's own lines (which the
/// automation driver reports) and later lines go through the engine's log.
/// </summary>
internal sealed class HostLog(DebugLog file)
{
    private readonly List<(LogLevel Level, string Message)> _early = new();
    private Engine.Engine? _engine;

    public DebugLog File => file;

    public void Attach(Engine.Engine engine)
    {
        _engine = engine;
        // Already in the file: copy into the engine's lines without sending them to the file again.
        var sink = engine.Log.Sink;
        engine.Log.Sink = null;
        foreach (var (level, message) in _early) engine.Log.Write(level, message);
        engine.Log.Sink = sink;
        _early.Clear();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        if (_engine != null)
        {
            _engine.Log.Write(level, message);
            return;
        }
        file.Write(level, message);
        _early.Add((level, message));
    }
}
