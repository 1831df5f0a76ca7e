using System.Globalization;
using System.Text;

namespace Furrow.Engine.Systems;

/// <summary>
/// The game's diagnostic log. Each line is stamped with the injected UTC clock and a level,
/// written to stderr (unless switched off), appended to <c>furrow.log</c> in the state folder
/// (when it can be written; otherwise the log carries on without the file), and kept in
/// memory so a driver can ask for the lines written since a given point. Memory keeps the
/// most recent <see cref="Capacity"/> lines; <see cref="Count"/> counts every line ever written.
/// Safe to call from any thread. As an <see cref="ILogSink"/> it is where the engine's log ends up.
/// </summary>
public sealed class DebugLog : ILogSink, IDisposable
{
    public const string FileName = "furrow.log";
    // The file has the whole session; memory only needs the latest lines. A long session logs a couple of lines
    // a level, so 10,000 kept lines went on filling (and memory on growing) for twenty minutes of a headless soak.
    public const int DefaultCapacity = 1_000;

    // A log that outgrows this is kept as furrow.log.1 and a new one is started, so years of
    // play do not fill the disk.
    private const long RollOverBytes = 4 * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly TextWriter _stderr;
    private readonly string[] _ring;
    private StreamWriter? _file;
    private long _count;

    /// <param name="stateDir">Folder for <c>furrow.log</c>; created if missing. Null keeps no file.</param>
    /// <param name="utcNow">Clock for the time stamps; defaults to the system's UTC time.</param>
    /// <param name="writeToStderr">Whether lines also go to the error stream.</param>
    /// <param name="capacity">How many recent lines are kept in memory.</param>
    /// <param name="stderr">The error stream (for tests); defaults to the process's.</param>
    public DebugLog(string? stateDir = null, Func<DateTime>? utcNow = null, bool writeToStderr = true,
        int capacity = DefaultCapacity, TextWriter? stderr = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        // A log line says when it was written, in real time.
#pragma warning disable RS0030
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
#pragma warning restore RS0030
        _stderr = stderr ?? Console.Error;
        WriteToStderr = writeToStderr;
        _ring = new string[capacity];
        if (stateDir is not null)
            OpenFile(stateDir);
    }

    /// <summary>Full path of the log file, or null when lines go to no file.</summary>
    public string? FilePath { get; private set; }

    public bool WriteToStderr { get; set; }

    public int Capacity => _ring.Length;

    /// <summary>Lines written since this log was made, including those no longer kept in memory.</summary>
    public long Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>The lines still kept in memory, oldest first (a copy).</summary>
    public IReadOnlyList<string> Lines => LinesSince(0);

    /// <summary>
    /// Lines numbered <paramref name="index"/> onwards, counting from 0 at the first line ever
    /// written; lines that have already dropped out of memory are skipped.
    /// </summary>
    public IReadOnlyList<string> LinesSince(long index)
    {
        lock (_gate)
        {
            var first = Math.Max(Math.Max(index, 0), _count - _ring.Length);
            var result = new string[Math.Max(0, _count - first)];
            for (var i = 0; i < result.Length; i++)
                result[i] = _ring[(first + i) % _ring.Length];
            return result;
        }
    }

    public void Info(string message) => Write("INFO", message);

    public void Warning(string message) => Write("WARN", message);

    public void Error(string message) => Write("ERROR", message);

    public void Write(LogLevel level, string message) => Write(level switch
    {
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    }, message);

    public void Dispose()
    {
        lock (_gate)
            CloseFile();
    }

    private void Write(string level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_gate)
            Append(level, message);
    }

    // Called with the lock held.
    private void Append(string level, string message)
    {
        var stamp = _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        // Later lines of a multi-line message (a stack trace) are indented so every entry
        // still starts with its time stamp.
        var line = $"{stamp} {level} {message.ReplaceLineEndings("\n    ")}";

        _ring[_count % _ring.Length] = line;
        _count++;
        if (WriteToStderr)
            _stderr.WriteLine(line);
        if (_file is null)
            return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var path = FilePath;
            CloseFile();
            Append("WARN", $"Writing the log file \"{path}\" failed ({e.Message}); logging goes on without it.");
        }
    }

    private void OpenFile(string stateDir)
    {
        try
        {
            Directory.CreateDirectory(stateDir);
            var path = Path.Combine(Path.GetFullPath(stateDir), FileName);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollOverBytes)
                File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // Flushed line by line: the last lines before a crash are the ones that matter.
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Write("WARN", $"Cannot write the log file in \"{stateDir}\" ({e.Message}); logging goes on without it.");
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // the stream is already broken; nothing more to release
        }
        _file = null;
        FilePath = null;
    }
}
