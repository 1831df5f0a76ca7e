using Furrow.Engine.Storage;

namespace Furrow.Engine.Tests.Storage;

/// <summary>
/// A settings file in a fresh folder for one test: the store opened there with its log kept, at a
/// fixed moment (which names the copy a damaged file is moved to).
/// </summary>
public abstract class SqlitePrefsFolder : IDisposable
{
    protected static readonly DateTime Now = new(2024, 3, 1, 10, 15, 0, DateTimeKind.Utc);
    /// <summary>What a damaged file is renamed to at <see cref="Now"/>.</summary>
    protected const string MovedName = "prefs.db.damaged-20240301T101500Z";

    protected TempDir Dir { get; } = new();
    /// <summary>The store's log lines (the store's writer thread adds to it too).</summary>
    protected List<string> Log { get; } = [];

    protected string DbPath => Dir[SqlitePrefsStore.FileName];

    protected IPrefsStore Open(string? dir = null) => SqlitePrefsStore.Open(dir ?? Dir.Path, l => { lock (Log) Log.Add(l); }, () => Now);

    public void Dispose()
    {
        Dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
