using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Furrow.Engine.Storage;

// Opening the settings file, and what happens when it cannot be used as it is.
//
// - A file that opens and checks out: a SqlitePrefsStore. A journal left by a killed session is
//   replayed by SQLite; if part of it was damaged and dropped, the log says so.
// - A file that is there and readable but cannot be written (a read-only folder or file, another
//   program holding it exclusively, a full disk): its values are read (from a private copy, or in
//   place as a last resort) and kept in memory, and the log says once that changes will not be kept.
// - A damaged file (not SQLite, corrupted pages, a foreign table, a broken row): every row that can
//   still be read and is valid is copied into a new file; the damaged one is moved aside as
//   prefs.db.damaged-<UTC time> with its side files, and the log says what was saved.
// - No usable folder at all: settings in memory for the session.
public sealed partial class SqlitePrefsStore
{
    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    /// <summary>One stored setting as read from a file: key, type and value (long, double, string, or null for NaN).</summary>
    private readonly record struct Row(string Key, string Type, object? Value);

    /// <summary>
    /// Opens <c>&lt;dataDir&gt;/prefs.db</c>, creating the folder and the file if needed.
    /// Returns a <see cref="SqlitePrefsStore"/>, or a <see cref="MemoryPrefsStore"/> when
    /// nothing can be written there; every problem is explained through <paramref name="log"/>.
    /// </summary>
    /// <param name="dataDir">The folder of the settings file.</param>
    /// <param name="log">Where problems are reported; none keeps them quiet.</param>
    /// <param name="utcNow">Clock for the name a damaged file is moved to.</param>
    public static IPrefsStore Open(string dataDir, Action<string>? log = null, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        log ??= static _ => { };
        // The name a damaged file is moved to says when, in the player's calendar.
#pragma warning disable RS0030
        utcNow ??= static () => DateTime.UtcNow;
#pragma warning restore RS0030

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

        var journalFrames = JournalFrames(path);
        var first = TryOpen(path, log);
        if (first.Store is SqlitePrefsStore opened)
        {
            opened.CheckJournalReplay(journalFrames);
            return opened;
        }
        if (first.Store is not null)
            return first.Store;
        // Only something that is there can be damaged: a missing file that cannot be created
        // means the folder is the problem.
        if (!first.Damaged || (!File.Exists(path) && !Directory.Exists(path)))
            return ReadOnlyFallback(path, first.Reason, log);

        var saved = Directory.Exists(path) ? new Salvage([], 0, null) : SalvageRows(path);
        string moved;
        try
        {
            moved = MoveAside(path, utcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(path, $"{first.Reason}; it could not be moved aside either: {e.Message}", log, saved.Rows);
        }

        var second = TryOpen(path, log);
        if (second.Store is not SqlitePrefsStore fresh)
        {
            log($"Stored settings: \"{path}\" could not be read ({first.Reason}); it was moved to \"{moved}\".");
            return second.Store ?? InMemory(path, second.Reason, log, saved.Rows);
        }
        if (saved.Rows.Count == 0)
        {
            log($"Stored settings: \"{path}\" could not be read ({first.Reason}). " +
                $"It was moved to \"{moved}\" and the game starts with default settings{saved.Describe()}.");
            return fresh;
        }
        fresh.Restore(saved.Rows);
        log(string.Create(CultureInfo.InvariantCulture,
            $"Stored settings: \"{path}\" could not be read as a whole ({first.Reason}). " +
            $"{saved.Rows.Count} setting{(saved.Rows.Count == 1 ? " was" : "s were")} saved from it into a new file{saved.Describe()}; " +
            $"the damaged file was moved to \"{moved}\"."));
        return fresh;
    }

    private void Restore(IReadOnlyList<Row> rows)
    {
        foreach (var row in rows)
        {
            Put(_cache, row);
            lock (_queueGate) _queue[row.Key] = new Change(row.Type, row.Value);
        }
        lock (_dbGate) Flush();
    }

    private static void Put(MemoryPrefsStore cache, Row row)
    {
        switch (row.Value)
        {
            case long l: cache.SetInt(row.Key, (int)l); break;
            case double d: cache.SetFloat(row.Key, (float)d); break;
            case string s: cache.SetString(row.Key, s); break;
            default: cache.SetFloat(row.Key, float.NaN); break; // a float stored as NULL
        }
    }

    private static IPrefsStore InMemory(string path, string reason, Action<string> log, IReadOnlyList<Row>? rows = null)
    {
        var cache = new MemoryPrefsStore();
        foreach (var row in rows ?? []) Put(cache, row);
        log($"Stored settings: cannot use \"{path}\" ({reason}); " +
            $"{(cache.Count > 0 ? $"the {cache.Count} settings read from it are used, but changes" : "settings")} are kept in memory and will be lost when the game closes.");
        return cache;
    }

    private readonly record struct OpenResult(IPrefsStore? Store, bool Damaged, string Reason);

    private sealed class DamagedException(string reason) : Exception(reason);

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        Pooling = false, // closing must really release the file (it may have to be moved)
        DefaultTimeout = 1, // seconds the connection's own commands retry a busy file: the least there is
    }.ToString();

    private static OpenResult TryOpen(string path, Action<string> log)
    {
        if (Directory.Exists(path))
            return new(null, true, "a folder stands where the database file should be");

        SqliteConnection? db = null;
        try
        {
            db = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
            db.Open();
            // SQLite falls back to read-only for a write-protected file: keep its values for
            // the session but never write to it.
            var readOnly = raw.sqlite3_db_readonly(db.Handle, "main") == 1;

            var check = Scalar(db, "PRAGMA quick_check") as string;
            if (check != "ok")
                throw new DamagedException($"integrity check failed: {check ?? "no answer"}");

            var fresh = !HasPrefsTable(db, out var tables);
            if (fresh && tables > 0)
                throw new DamagedException("it holds no settings table");

            if (!fresh)
            {
                // A table that only looks right (no unique key, say) fails here, before anything is
                // written to the file, so a damaged file is moved aside exactly as it was found.
                using var probe = db.CreateCommand();
                probe.CommandText = UpsertSql;
                probe.Prepare();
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
            // SQLite would fold the journal in by itself inside whichever write passes 1,000 pages,
            // on the frame that made it; the background writer does it instead.
            if (wal) Execute(db, "PRAGMA wal_autocheckpoint = 0");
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
        24 => true, // SQLITE_FORMAT
        26 => true, // SQLITE_NOTADB
        _ => false, // busy, locked, read-only, cannot open (a read-only folder), full, I/O …
    };

    /// <summary>Whether the settings table with its three columns is there; <paramref name="tables"/> counts all tables.</summary>
    private static bool HasPrefsTable(SqliteConnection db, out int tables)
    {
        var names = Strings(db, "SELECT name FROM sqlite_schema WHERE type = 'table'");
        tables = names.Count;
        if (!names.Contains("prefs")) return false;
        var columns = Strings(db, "SELECT name FROM pragma_table_info('prefs')");
        if (!columns.Contains("key") || !columns.Contains("type") || !columns.Contains("value"))
            throw new DamagedException("its settings table has other columns");
        return true;
    }

    private static void Load(SqliteConnection db, MemoryPrefsStore cache, Action<string> log)
    {
        var read = ReadRows(db);
        foreach (var row in read.Rows) Put(cache, row);
        if (read.Skipped > 0)
            log(string.Create(CultureInfo.InvariantCulture,
                $"Stored settings: ignored {read.Skipped} unreadable entr{(read.Skipped == 1 ? "y" : "ies")}{read.Describe()}; they read as defaults."));
    }

    /// <summary>What could be read from a file: the valid rows, how many were left out and the first reason.</summary>
    private sealed record Salvage(List<Row> Rows, int Skipped, string? FirstProblem)
    {
        public string Describe() => Skipped == 0 ? ""
            : string.Create(CultureInfo.InvariantCulture, $" ({Skipped} unreadable or invalid entr{(Skipped == 1 ? "y" : "ies")} left out{(FirstProblem != null ? ", the first: " + FirstProblem : "")})");
    }

    /// <summary>
    /// Reads every row of the settings table that can be read and is valid, in row order; a later row
    /// of the same key wins (a table that lost its unique key may hold two). A damaged part of the
    /// table ends a scan; the scan then looks for the next row it can reach past it, farther and
    /// farther ahead, so one bad page costs the rows on it, not the rest of the file.
    /// </summary>
    private static Salvage ReadRows(SqliteConnection db)
    {
        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        var order = new List<string>();
        var skipped = 0;
        string? first = null;
        var after = long.MinValue;
        var gaps = 0;
        while (true)
        {
            try
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT rowid, key, type, value FROM prefs WHERE rowid > $after ORDER BY rowid";
                cmd.Parameters.AddWithValue("$after", after);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    after = r.GetInt64(0);
                    if (Validate(r.GetValue(1), r.GetValue(2), r.GetValue(3), out var row, out var problem))
                    {
                        if (!rows.ContainsKey(row.Key)) order.Add(row.Key);
                        rows[row.Key] = row;
                    }
                    else
                    {
                        skipped++;
                        first ??= problem;
                    }
                }
                break;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                first ??= $"damaged data after row {after} ({e.Message})";
                gaps++;
                if (gaps > 64 || !NextReachable(db, ref after)) break;
            }
        }
        if (gaps > 0) skipped++; // at least the rows of the damaged part are lost; how many is not known
        return new Salvage([.. order.Select(k => rows[k])], skipped, first);
    }

    // After a damaged part: the next row id the table can be searched to, probing 1, 2, 4 … ahead.
    private static bool NextReachable(SqliteConnection db, ref long after)
    {
        var start = after == long.MinValue ? 0 : after;
        for (long step = 1; step > 0 && step < (1L << 40); step *= 2)
        {
            try
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT rowid FROM prefs WHERE rowid > $from ORDER BY rowid LIMIT 1";
                cmd.Parameters.AddWithValue("$from", start + step);
                var found = cmd.ExecuteScalar();
                if (found is not long next) return false; // nothing reachable beyond
                after = next - 1;
                return true;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
            }
        }
        return false;
    }

    private static bool Validate(object key, object type, object value, out Row row, out string problem)
    {
        row = default;
        problem = "";
        if (key is not string k)
        {
            problem = "a row without a text key";
            return false;
        }
        switch (type as string)
        {
            case TypeInt when value is long l && l is >= int.MinValue and <= int.MaxValue:
                row = new Row(k, TypeInt, l);
                return true;
            case TypeFloat when value is double d:
                row = new Row(k, TypeFloat, d);
                return true;
            case TypeFloat when value is long l:
                row = new Row(k, TypeFloat, (double)l);
                return true;
            case TypeFloat when value is DBNull:
                row = new Row(k, TypeFloat, null); // SQLite stores NaN as NULL
                return true;
            case TypeString when value is string s:
                row = new Row(k, TypeString, s);
                return true;
            default:
                problem = $"\"{(k.Length > 40 ? k[..40] + "…" : k)}\" has type {(type is string t ? $"\"{t}\"" : "none")} with a value that does not fit";
                return false;
        }
    }

    /// <summary>The rows of a damaged file, read from a private copy so nothing is written beside the original.</summary>
    private static Salvage SalvageRows(string path)
    {
        try
        {
            return WithCopy(path, db =>
            {
                try
                {
                    return HasPrefsTable(db, out _) ? ReadRows(db) : new Salvage([], 0, null);
                }
                catch (DamagedException)
                {
                    return new Salvage([], 0, null); // a foreign table: nothing of ours in it
                }
            }) ?? new Salvage([], 0, null);
        }
        catch (SqliteException)
        {
            return new Salvage([], 0, null); // not a database at all
        }
    }

    /// <summary>
    /// The values of a file that cannot be written (or opened for writing) this session: read from
    /// a private copy (journal included), or from the file itself as a last resort; kept in memory.
    /// </summary>
    private static IPrefsStore ReadOnlyFallback(string path, string reason, Action<string> log)
    {
        if (!File.Exists(path))
            return InMemory(path, reason, log);
        Salvage? read = null;
        try { read = WithCopy(path, db => HasPrefsTable(db, out _) ? ReadRows(db) : new Salvage([], 0, null)); }
        catch (Exception e) when (e is SqliteException or DamagedException) { }
        if (read == null)
        {
            // No room for a copy: read the file where it is, without its journal and without locking.
            try
            {
                using var db = new SqliteConnection(ConnectionString(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly));
                db.Open();
                read = HasPrefsTable(db, out _) ? ReadRows(db) : new Salvage([], 0, null);
            }
            catch (Exception e) when (e is SqliteException or DamagedException or IOException) { }
        }
        if (read == null)
            return InMemory(path, reason, log);
        var cache = new MemoryPrefsStore();
        foreach (var row in read.Rows) Put(cache, row);
        log(string.Create(CultureInfo.InvariantCulture,
            $"Stored settings: \"{path}\" cannot be written ({reason}); its {read.Rows.Count} settings are used{read.Describe()}, " +
            $"but changes made now are kept in memory only and will be lost when the game closes."));
        return cache;
    }

    /// <summary>Copies the file and its journals to a temporary folder, opens the copy and runs <paramref name="read"/>; null when the copy cannot be made.</summary>
    private static T? WithCopy<T>(string path, Func<SqliteConnection, T> read) where T : class
    {
        DirectoryInfo? temp = null;
        try
        {
            temp = Directory.CreateTempSubdirectory("furrow-prefs-");
            var copy = Path.Combine(temp.FullName, FileName);
            File.Copy(path, copy);
            foreach (var side in new[] { "-wal", "-journal" })
                if (File.Exists(path + side))
                    File.Copy(path + side, copy + side);
            using var db = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite));
            db.Open();
            return read(db);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            try { temp?.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Frames in the journal file left beside the database (0 when there is none or it is empty).</summary>
    private static long JournalFrames(string path)
    {
        try
        {
            var wal = new FileInfo(path + "-wal");
            if (!wal.Exists || wal.Length <= 32) return 0;
            Span<byte> header = stackalloc byte[32];
            using (var f = wal.OpenRead())
                f.ReadExactly(header);
            var pageSize = (long)BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
            if (pageSize == 1) pageSize = 65536;
            // A header that is not a journal's: every byte after it is dropped; count it as one frame.
            if (pageSize is < 512 or > 65536) return 1;
            return Math.Max(1, (wal.Length - 32) / (24 + pageSize));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // After open: SQLite replays a journal up to its last whole, valid transaction and drops the
    // rest without a word. Say so when it dropped something, then fold the journal in.
    private void CheckJournalReplay(long framesAtStart)
    {
        if (!_wal) return;
        lock (_dbGate)
        {
            if (framesAtStart > 0)
            {
                var rc = raw.sqlite3_wal_checkpoint_v2(_db, null, raw.SQLITE_CHECKPOINT_PASSIVE, out var used, out _);
                if (rc == raw.SQLITE_OK && used < framesAtStart)
                    _log(string.Create(CultureInfo.InvariantCulture,
                        $"Stored settings: the journal \"{DatabasePath}-wal\" left by the last session was damaged or unfinished: " +
                        $"{framesAtStart - used} of its {framesAtStart} pages were discarded, so settings changed shortly before it ended may read as older values."));
            }
            CheckpointNow(sync: false);
        }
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
