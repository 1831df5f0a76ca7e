using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Furrow.Engine.Storage;

/// <summary>
/// The stored settings on disk: one SQLite table of key → (type, value) in
/// <c>&lt;data folder&gt;/prefs.db</c>. Reads are served from an in-memory copy loaded at open;
/// every write goes to that copy and straight through to the database (WAL journal,
/// synchronous=NORMAL), so a write that has returned survives the process being killed.
/// <see cref="Save"/> checkpoints the journal into the main file with a sync, which also
/// survives a power cut.
/// </summary>
/// <remarks>
/// Use <see cref="Open"/>: it never throws for a bad file. A database that cannot be read
/// (not SQLite, foreign schema, corrupted pages, a folder in its place) is renamed to
/// <c>prefs.db.damaged-&lt;UTC time&gt;</c>, logged, and replaced by an empty one. When the
/// folder cannot be written at all the settings are kept in memory for the session.
/// </remarks>
public sealed class SqlitePrefsStore : IPrefsStore
{
    public const string FileName = "prefs.db";

    private const int SchemaVersion = 1;
    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeString = "string";
    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    private readonly MemoryPrefsStore _cache;
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertType;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _deleteKey;
    private readonly bool _wal;
    private readonly Action<string> _log;
    private readonly Lock _gate = new();
    private bool _writeFailing;
    private bool _disposed;

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    private SqlitePrefsStore(string path, SqliteConnection db, bool wal, MemoryPrefsStore cache, Action<string> log)
    {
        DatabasePath = path;
        _db = db;
        _wal = wal;
        _cache = cache;
        _log = log;

        _upsert = db.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$type", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        _delete = db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";

        // Compiling now means a table that only looks right (no unique key, say) fails at open.
        _upsertKey.Value = _upsertType.Value = _deleteKey.Value = "";
        _upsertValue.Value = 0;
        _upsert.Prepare();
        _delete.Prepare();
        _deleteAll.Prepare();
    }

    /// <summary>
    /// Opens <c>&lt;dataDir&gt;/prefs.db</c>, creating the folder and the file if needed.
    /// Returns a <see cref="SqlitePrefsStore"/>, or a <see cref="MemoryPrefsStore"/> when
    /// nothing can be written there; every problem is explained through <paramref name="log"/>.
    /// </summary>
    /// <param name="utcNow">Clock for the name a damaged file is moved to.</param>
    public static IPrefsStore Open(string dataDir, Action<string>? log = null, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        log ??= static _ => { };
        utcNow ??= static () => DateTime.UtcNow;

        string path;
        try
        {
            var dir = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Stored settings: cannot create the data folder \"{dataDir}\" ({e.Message}); " +
                "settings are kept in memory and will be lost when the game closes.");
            return new MemoryPrefsStore();
        }

        var first = TryOpen(path, log);
        if (first.Store is not null)
            return first.Store;
        // Only something that is there can be damaged: a missing file that cannot be created
        // means the folder is the problem.
        if (!first.Damaged || (!File.Exists(path) && !Directory.Exists(path)))
            return InMemory(path, first.Reason, log);

        string moved;
        try
        {
            moved = MoveAside(path, utcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(path, $"{first.Reason}; it could not be moved aside either: {e.Message}", log);
        }
        log($"Stored settings: \"{path}\" could not be read ({first.Reason}). " +
            $"It was moved to \"{moved}\" and the game starts with default settings.");

        var second = TryOpen(path, log);
        return second.Store ?? InMemory(path, second.Reason, log);
    }

    public int GetInt(string key, int defaultValue = 0) => _cache.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _cache.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _cache.GetString(key, defaultValue);

    public bool HasKey(string key) => _cache.HasKey(key);

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _cache.SetInt(key, value);
            Upsert(key, TypeInt, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            _cache.SetFloat(key, value);
            // NaN cannot be bound; SQLite would keep it as NULL anyway, which Load reads back as NaN.
            Upsert(key, TypeFloat, float.IsNaN(value) ? DBNull.Value : (double)value);
        }
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            _cache.SetString(key, value);
            Upsert(key, TypeString, value);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _cache.DeleteKey(key);
            _deleteKey.Value = key;
            Write(_delete, key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.DeleteAll();
            Write(_deleteAll, null);
        }
    }

    /// <summary>Every write is already on disk; this also syncs it past a power cut.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_wal)
                return; // without WAL each commit is already synced (synchronous=FULL)
            try
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                using var r = cmd.ExecuteReader();
                if (r.Read() && r.GetInt64(0) != 0)
                    _log("Stored settings: another program is reading the settings file; " +
                         "the journal was synced but not folded into the main file.");
            }
            catch (SqliteException e)
            {
                _log($"Stored settings: flushing to \"{DatabasePath}\" failed ({e.Message}).");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _db.Dispose();
        }
    }

    private void Upsert(string key, string type, object value)
    {
        _upsertKey.Value = key;
        _upsertType.Value = type;
        _upsertValue.Value = value;
        Write(_upsert, key);
    }

    // The cache already holds the new value, so a failed disk write costs only persistence,
    // never the session; it is logged once until writing works again.
    private void Write(SqliteCommand cmd, string? key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            cmd.ExecuteNonQuery();
            if (_writeFailing)
            {
                _writeFailing = false;
                _log($"Stored settings: writing to \"{DatabasePath}\" works again.");
            }
        }
        catch (SqliteException e)
        {
            if (_writeFailing)
                return;
            _writeFailing = true;
            var what = key is null ? "clearing all settings" : $"writing \"{key}\"";
            _log($"Stored settings: {what} to \"{DatabasePath}\" failed ({e.Message}); " +
                 "changes are kept for this session only until writing works again.");
        }
    }

    private static IPrefsStore InMemory(string path, string reason, Action<string> log)
    {
        log($"Stored settings: cannot use \"{path}\" ({reason}); " +
            "settings are kept in memory and will be lost when the game closes.");
        return new MemoryPrefsStore();
    }

    private readonly record struct OpenResult(IPrefsStore? Store, bool Damaged, string Reason);

    private sealed class DamagedException(string reason) : Exception(reason);

    private static OpenResult TryOpen(string path, Action<string> log)
    {
        if (Directory.Exists(path))
            return new(null, true, "a folder stands where the database file should be");

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // closing must really release the file (it may have to be moved)
            DefaultTimeout = 2,
        }.ToString();

        SqliteConnection? db = null;
        try
        {
            db = new SqliteConnection(cs);
            db.Open();
            // SQLite falls back to read-only for a write-protected file: keep its values for
            // the session but never write to it.
            var readOnly = SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1;

            var check = Scalar(db, "PRAGMA quick_check") as string;
            if (check != "ok")
                throw new DamagedException($"integrity check failed: {check ?? "no answer"}");

            var tables = Strings(db, "SELECT name FROM sqlite_schema WHERE type = 'table'");
            var fresh = tables.Count == 0;
            if (!fresh)
            {
                if (!tables.Contains("prefs"))
                    throw new DamagedException("it holds no settings table");
                var columns = Strings(db, "SELECT name FROM pragma_table_info('prefs')");
                if (!columns.Contains("key") || !columns.Contains("type") || !columns.Contains("value"))
                    throw new DamagedException("its settings table has other columns");
            }

            var cache = new MemoryPrefsStore();
            if (readOnly)
            {
                if (!fresh)
                    Load(db, cache, log);
                db.Dispose();
                log($"Stored settings: \"{path}\" is read-only; its settings are used, " +
                    "but changes are kept in memory and will be lost when the game closes.");
                return new(cache, false, "");
            }

            var wal = string.Equals(Scalar(db, "PRAGMA journal_mode = WAL") as string, "wal", StringComparison.OrdinalIgnoreCase);
            Execute(db, wal ? "PRAGMA synchronous = NORMAL" : "PRAGMA synchronous = FULL");
            if (fresh)
            {
                Execute(db,
                    "CREATE TABLE prefs (" +
                    "key TEXT PRIMARY KEY NOT NULL, " +
                    "type TEXT NOT NULL CHECK (type IN ('int', 'float', 'string')), " +
                    "value)");
                Execute(db, $"PRAGMA user_version = {SchemaVersion}");
            }
            else
            {
                Load(db, cache, log);
            }

            var store = new SqlitePrefsStore(path, db, wal, cache, log);
            db = null; // owned by the store now
            return new(store, false, "");
        }
        catch (DamagedException e)
        {
            return new(null, true, e.Message);
        }
        catch (SqliteException e)
        {
            return new(null, IsDamage(e), e.Message);
        }
        finally
        {
            db?.Dispose();
        }
    }

    // Errors that say the file itself is bad, as opposed to the disk, the folder or another
    // program holding it: only the former justify moving the file out of the way.
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        1 => true,  // SQLITE_ERROR: statements fail against what the file holds
        11 => true, // SQLITE_CORRUPT
        14 => true, // SQLITE_CANTOPEN: the file cannot be opened as a database
        24 => true, // SQLITE_FORMAT
        26 => true, // SQLITE_NOTADB
        _ => false,
    };

    private static void Load(SqliteConnection db, MemoryPrefsStore cache, Action<string> log)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        var skipped = 0;
        while (r.Read())
        {
            if (r.GetValue(0) is not string key)
            {
                skipped++;
                continue;
            }
            var value = r.GetValue(2);
            switch (r.GetValue(1) as string)
            {
                case TypeInt when value is long l && l is >= int.MinValue and <= int.MaxValue:
                    cache.SetInt(key, (int)l);
                    break;
                case TypeFloat when value is double d:
                    cache.SetFloat(key, (float)d);
                    break;
                case TypeFloat when value is long l:
                    cache.SetFloat(key, l);
                    break;
                case TypeFloat when value is DBNull:
                    cache.SetFloat(key, float.NaN); // SQLite stores NaN as NULL
                    break;
                case TypeString when value is string s:
                    cache.SetString(key, s);
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0)
            log(string.Create(CultureInfo.InvariantCulture,
                $"Stored settings: ignored {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}; they read as defaults."));
    }

    /// <summary>Renames the database and its side files to a fresh "damaged" name; returns the new name.</summary>
    private static string MoveAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = $"{path}.damaged-{stamp}";
        var target = baseName;
        for (var n = 2; Taken(target); n++)
            target = string.Create(CultureInfo.InvariantCulture, $"{baseName}-{n}");

        if (Directory.Exists(path))
            Directory.Move(path, target);
        else
            File.Move(path, target);
        // A journal left beside a new database would be replayed into it, so they go too.
        foreach (var side in SideFiles)
            if (File.Exists(path + side))
                File.Move(path + side, target + side);
        return target;

        static bool Taken(string p) =>
            File.Exists(p) || Directory.Exists(p) || SideFiles.Any(s => File.Exists(p + s));
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static HashSet<string> Strings(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read())
            set.Add(r.GetString(0));
        return set;
    }
}
