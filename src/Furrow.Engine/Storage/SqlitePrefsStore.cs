using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Furrow.Engine.Storage;

/// <summary>
/// The stored settings on disk: one SQLite table of key → (type, value) in
/// <c>&lt;data folder&gt;/prefs.db</c>. Reads are served from an in-memory copy loaded at open.
/// Every write goes to that copy and, when the file is free, straight through to the database (WAL
/// journal, synchronous=NORMAL), so a write that has returned survives the process being killed.
/// </summary>
/// <remarks>
/// The game's frames write here, so a write never waits more than a few milliseconds: when another
/// program holds the file (a write lock, a long transaction) or the disk refuses the write, the
/// change is kept in a queue and a background writer tries again every quarter of a second; the
/// next write tries too, and closing the store waits a few seconds for the queue to empty. Checkpoints
/// (folding the journal into the main file, synced) run on the background writer at every scene load
/// and every <see cref="Save"/>. Opening, recovery of damaged files and the read-only fallback are in
/// SqlitePrefsStore.Open.cs.
/// </remarks>
public sealed partial class SqlitePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.db";

    /// <summary>How long a write may wait for another program's lock before it is queued instead.</summary>
    public const int WriteWaitMilliseconds = 5;
    /// <summary>How long a write waits for the background writer to finish what it is doing.</summary>
    private static readonly TimeSpan GateWait = TimeSpan.FromMilliseconds(10);
    /// <summary>How often the background writer tries a queued change again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(250);
    /// <summary>How long closing waits for queued changes to be written before giving them up.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(3);

    private const int SchemaVersion = 1;
    private const string UpsertSql =
        "INSERT INTO prefs (key, type, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";

    private readonly MemoryPrefsStore _cache;
    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _upsert;
    private readonly sqlite3_stmt _delete;
    private readonly bool _wal;
    private readonly Action<string> _log;

    // _dbGate serialises every use of the connection; _queueGate guards the queue. The frame loop
    // only ever tries _dbGate, so it never queues behind a checkpoint of the background writer.
    private readonly Lock _dbGate = new();
    private readonly Lock _queueGate = new();
    private readonly Dictionary<string, Change> _queue = new(StringComparer.Ordinal);
    private bool _queuedDeleteAll;
    private int _inFlight; // changes taken off the queue by a write still under way
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _writer;
    private volatile bool _stopping;
    private volatile bool _checkpointWanted;
    private volatile bool _syncWanted;
    private const int CommitsPerCheckpoint = 500;
    private int _commitsSinceCheckpoint;
    private volatile bool _writeFailing;
    private bool _disposed;

    /// <summary>A queued change of one key: a new typed value, or its removal.</summary>
    private readonly record struct Change(string? Type, object? Value);

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Changes waiting to be written (another program holds the file, or the disk refused them).</summary>
    public int QueuedChanges
    {
        get { lock (_queueGate) return _queue.Count + (_queuedDeleteAll ? 1 : 0) + _inFlight; }
    }

    private int _closingTriesFailed;

    /// <summary>Tries of the closing write that found the file locked or refused (closing is waiting for it).</summary>
    internal int ClosingTriesFailed => Volatile.Read(ref _closingTriesFailed);

    private SqlitePrefsStore(string path, SqliteConnection connection, bool wal, MemoryPrefsStore cache, Action<string> log)
    {
        DatabasePath = path;
        _connection = connection;
        _db = connection.Handle!;
        _wal = wal;
        _cache = cache;
        _log = log;
        // The connection's own command loop retries a busy file for at least a second; writes here
        // use the library directly with a wait of a few milliseconds.
        raw.sqlite3_busy_timeout(_db, WriteWaitMilliseconds);
        _upsert = Prepare(UpsertSql);
        _delete = Prepare("DELETE FROM prefs WHERE key = ?1");
    }

    private sqlite3_stmt Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(_db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
            throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), rc);
        return stmt;
    }

    public int GetInt(string key, int defaultValue = 0) => _cache.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _cache.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _cache.GetString(key, defaultValue);

    public bool HasKey(string key) => _cache.HasKey(key);

    public void SetInt(string key, int value)
    {
        _cache.SetInt(key, value);
        Write(key, new Change(TypeInt, (long)value));
    }

    public void SetFloat(string key, float value)
    {
        _cache.SetFloat(key, value);
        // NaN cannot be stored as a number; SQLite keeps it as NULL, which loading reads back as NaN.
        Write(key, new Change(TypeFloat, float.IsNaN(value) ? null : (double)value));
    }

    public void SetString(string key, string value)
    {
        _cache.SetString(key, value);
        Write(key, new Change(TypeString, value));
    }

    public void DeleteKey(string key)
    {
        _cache.DeleteKey(key);
        Write(key, new Change(null, null));
    }

    public void DeleteAll()
    {
        _cache.DeleteAll();
        lock (_queueGate)
        {
            _queue.Clear();
            _queuedDeleteAll = true;
        }
        TryFlush();
    }

    /// <summary>
    /// Makes what was written so far safe past a power cut: the journal is folded into the main file
    /// with a sync, on the background writer (every write that returned already survives a killed
    /// process). Queued changes are tried at once.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        TryFlush();
        _syncWanted = true;
        Wake();
    }

    /// <summary>Asks the background writer to fold the journal into the main file; returns at once.</summary>
    public void Checkpoint()
    {
        if (_disposed) return;
        _checkpointWanted = true;
        Wake();
    }

    /// <summary>Stops the background writer after writing what is queued (waiting at most <see cref="CloseWait"/>).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _stopping = true;
        _wake.Set();
        _writer?.Join();
        lock (_dbGate)
        {
            // The store is closing (the game is ending): its last writes wait in real time for a lock
            // another program holds, and no frame waits on them.
#pragma warning disable RS0030
            var deadline = DateTime.UtcNow + CloseWait;
            while (!Flush() && DateTime.UtcNow < deadline)
            {
                Interlocked.Increment(ref _closingTriesFailed);
                Thread.Sleep(50);
            }
#pragma warning restore RS0030
            var left = QueuedChanges;
            if (left > 0)
                _log(string.Create(CultureInfo.InvariantCulture,
                    $"Stored settings: {left} change{(left == 1 ? "" : "s")} could not be written to \"{DatabasePath}\" before closing (the file stayed locked or the disk refused them); they are lost."));
            else if (_wal)
                CheckpointNow(sync: true);
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
        _wake.Dispose();
    }

    private void Write(string key, Change change)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_queueGate) _queue[key] = change;
        TryFlush();
    }

    // From the frame loop: write the queue now if the connection comes free within a few
    // milliseconds (the background writer may be folding the journal in), else leave it to the writer.
    private void TryFlush()
    {
        // While writing fails (a lock elsewhere, a full disk) only the background writer tries, so a
        // frame that changes twenty settings does not wait twenty times.
        if (_writeFailing)
        {
            Wake();
            return;
        }
        if (_dbGate.TryEnter(GateWait))
        {
            try
            {
                if (!_disposed && Flush()) return;
            }
            finally
            {
                _dbGate.Exit();
            }
        }
        Wake();
    }

    /// <summary>Writes the queue in one transaction. Under <see cref="_dbGate"/>. False when something is still queued.</summary>
    private bool Flush()
    {
        Dictionary<string, Change> batch;
        bool deleteAll;
        lock (_queueGate)
        {
            if (_queue.Count == 0 && !_queuedDeleteAll) return true;
            batch = new Dictionary<string, Change>(_queue, StringComparer.Ordinal);
            deleteAll = _queuedDeleteAll;
            _inFlight = batch.Count + (deleteAll ? 1 : 0);
            _queue.Clear();
            _queuedDeleteAll = false;
        }

        var rc = batch.Count + (deleteAll ? 1 : 0) == 1
            ? (deleteAll ? Exec("DELETE FROM prefs") : Apply(batch.First()))
            : WriteBatch(batch, deleteAll);
        if (rc == raw.SQLITE_OK)
        {
            lock (_queueGate) _inFlight = 0;
            // A long stretch without a scene load still gets its journal folded in now and then.
            if (_wal && ++_commitsSinceCheckpoint >= CommitsPerCheckpoint)
            {
                _commitsSinceCheckpoint = 0;
                _checkpointWanted = true;
                Wake();
            }
            if (_writeFailing)
            {
                _writeFailing = false;
                _log($"Stored settings: writing to \"{DatabasePath}\" works again; the changes kept meanwhile are written.");
            }
            return QueuedChanges == 0;
        }

        // Not written: put the batch back under anything newer that arrived meanwhile.
        lock (_queueGate)
        {
            _inFlight = 0;
            if (!_queuedDeleteAll)
            {
                foreach (var (key, change) in batch)
                    _queue.TryAdd(key, change);
                _queuedDeleteAll = deleteAll;
            }
        }
        if (!_writeFailing)
        {
            _writeFailing = true;
            var why = (rc & 0xFF) is 5 or 6 // SQLITE_BUSY, SQLITE_LOCKED
                ? "another program holds the file"
                : raw.sqlite3_errmsg(_db).utf8_to_string();
            _log($"Stored settings: writing to \"{DatabasePath}\" failed ({why}); " +
                 "the changes are kept and written as soon as it works again.");
        }
        Wake();
        return false;
    }

    private int WriteBatch(Dictionary<string, Change> batch, bool deleteAll)
    {
        var rc = Exec("BEGIN IMMEDIATE");
        if (rc != raw.SQLITE_OK) return rc;
        if (deleteAll) rc = Exec("DELETE FROM prefs");
        foreach (var entry in batch)
        {
            if (rc != raw.SQLITE_OK) break;
            rc = Apply(entry);
        }
        if (rc == raw.SQLITE_OK) rc = Exec("COMMIT");
        if (rc != raw.SQLITE_OK) Exec("ROLLBACK");
        return rc;
    }

    private int Apply(KeyValuePair<string, Change> entry)
    {
        var (key, change) = entry;
        var stmt = change.Type == null ? _delete : _upsert;
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        raw.sqlite3_bind_text(stmt, 1, Encoding.UTF8.GetBytes(key));
        if (change.Type != null)
        {
            raw.sqlite3_bind_text(stmt, 2, change.Type);
            switch (change.Value)
            {
                case long l: raw.sqlite3_bind_int64(stmt, 3, l); break;
                case double d: raw.sqlite3_bind_double(stmt, 3, d); break;
                case string s: raw.sqlite3_bind_text(stmt, 3, Encoding.UTF8.GetBytes(s)); break;
                default: raw.sqlite3_bind_null(stmt, 3); break;
            }
        }
        var rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    private int Exec(string sql) => raw.sqlite3_exec(_db, sql);

    private void Wake()
    {
        if (_stopping) return;
        if (_writer == null)
        {
            lock (_queueGate)
            {
                if (_writer == null)
                {
                    _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
                    _writer.Start();
                }
            }
        }
        try { _wake.Set(); }
        catch (ObjectDisposedException) { }
    }

    private void WriterLoop()
    {
        while (!_stopping)
        {
            _wake.WaitOne(QueuedChanges > 0 ? RetryInterval : Timeout.InfiniteTimeSpan);
            if (_stopping) return;
            lock (_dbGate)
            {
                if (_disposed) return;
                var written = Flush();
                if (written && _wal && (_checkpointWanted || _syncWanted))
                {
                    var sync = _syncWanted;
                    _checkpointWanted = _syncWanted = false;
                    CheckpointNow(sync);
                }
            }
        }
    }

    /// <summary>Folds the journal into the main file. Under <see cref="_dbGate"/>.</summary>
    private void CheckpointNow(bool sync)
    {
        // TRUNCATE empties the journal file as well, so a journal found at the next start holds
        // only what was written after this point. It waits for nobody: a reader elsewhere makes
        // it come back busy, and the next scene load tries again.
        var rc = raw.sqlite3_wal_checkpoint_v2(_db, null, raw.SQLITE_CHECKPOINT_TRUNCATE, out _, out _);
        if (rc != raw.SQLITE_OK && (rc & 0xFF) is not (5 or 6))
            _log($"Stored settings: folding the journal into \"{DatabasePath}\" failed ({raw.sqlite3_errmsg(_db).utf8_to_string()}).");
        else if (sync && rc != raw.SQLITE_OK)
            _log("Stored settings: another program is reading the settings file; the journal was not folded into the main file yet.");
    }
}
