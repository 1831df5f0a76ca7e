using Furrow.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Furrow.Engine.Tests.Storage;

/// <summary>
/// The settings file under other programs and damage: a lock held elsewhere, a file that can be read
/// but not written, damaged rows and pages, a damaged journal.
/// </summary>
public sealed class SqlitePrefsHostileTests(Xunit.Abstractions.ITestOutputHelper output) : SqlitePrefsFolder
{
    private static SqliteConnection Connect(string path)
    {
        var db = new SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1");
        db.Open();
        return db;
    }

    private static void Sql(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Waits until the background writer has written what was queued.</summary>
    private static void WaitUntilWritten(SqlitePrefsStore store)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (store.QueuedChanges > 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the queued changes were never written");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Writes_while_another_program_holds_the_write_lock_are_kept_and_written_when_it_lets_go()
    {
        using (var s = Open()) s.SetInt("TotalCoins", 100);

        var store = (SqlitePrefsStore)Open();
        using (var other = Connect(DbPath))
        {
            Sql(other, "BEGIN EXCLUSIVE");
            store.SetInt("TotalCoins", 600);
            store.SetString("IsAdRemoved", "No");
            store.SetFloat("KDCurrentBGVolume", 0.5f);
            store.DeleteKey("gone");
            Assert.Equal(600, store.GetInt("TotalCoins")); // the game reads its own writes at once
            Assert.True(store.QueuedChanges > 0);
            Assert.Single(Log, l => l.Contains("another program holds the file", StringComparison.Ordinal));
            Sql(other, "COMMIT");
        }
        WaitUntilWritten(store);
        Assert.Contains(Log, l => l.Contains("works again", StringComparison.Ordinal));
        store.SetInt("SelectedLevel", 4);
        store.Dispose();

        using var reopened = Open();
        Assert.Equal(600, reopened.GetInt("TotalCoins"));
        Assert.Equal("No", reopened.GetString("IsAdRemoved"));
        Assert.Equal(0.5f, reopened.GetFloat("KDCurrentBGVolume"));
        Assert.Equal(4, reopened.GetInt("SelectedLevel"));
    }

    [Fact]
    public void A_normal_quit_writes_what_a_lock_held_back()
    {
        var store = (SqlitePrefsStore)Open();
        var other = Connect(DbPath);
        Sql(other, "BEGIN EXCLUSIVE");
        store.SetInt("TotalCoins", 700);
        Assert.Equal(1, store.QueuedChanges);
        // The game closes; the other program lets go once the closing write has found the file locked.
        var closing = new Thread(store.Dispose);
        closing.Start();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (store.ClosingTriesFailed == 0 && closing.IsAlive)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "closing never tried to write");
            Thread.Sleep(1);
        }
        Assert.True(store.ClosingTriesFailed > 0, "closing gave up before the lock was let go");
        Sql(other, "COMMIT");
        other.Dispose();
        Assert.True(closing.Join(TimeSpan.FromSeconds(30)), "closing did not end");
        Assert.DoesNotContain(Log, l => l.Contains("they are lost", StringComparison.Ordinal));

        using var reopened = Open();
        Assert.Equal(700, reopened.GetInt("TotalCoins"));
    }

    public static TheoryData<string> HeldElsewhere => ["exclusive locking mode", "exclusive transaction on a rollback journal"];

    [Theory, MemberData(nameof(HeldElsewhere))]
    public void A_file_held_by_another_program_is_still_read_and_the_player_is_told_once(string hold)
    {
        using (var db = Connect(DbPath))
        {
            if (hold.Contains("rollback", StringComparison.Ordinal)) Sql(db, "PRAGMA journal_mode = DELETE");
            Sql(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
            Sql(db, "INSERT INTO prefs VALUES ('TotalCoins', 'int', 1500), ('IsAdRemoved', 'string', 'No')");
        }
        using var other = Connect(DbPath);
        if (hold.Contains("locking mode", StringComparison.Ordinal)) Sql(other, "PRAGMA journal_mode = WAL; PRAGMA locking_mode = EXCLUSIVE");
        Sql(other, "BEGIN EXCLUSIVE");
        if (hold.Contains("locking mode", StringComparison.Ordinal)) Sql(other, "UPDATE prefs SET value = value WHERE key = 'TotalCoins'; COMMIT");

        using var store = Open();

        Assert.Equal(1500, store.GetInt("TotalCoins"));
        Assert.Equal("No", store.GetString("IsAdRemoved"));
        var line = Assert.Single(Log);
        Assert.Contains("settings are used", line, StringComparison.Ordinal);
        Assert.Contains("will be lost when the game closes", line, StringComparison.Ordinal);
        store.SetInt("TotalCoins", 1);
        Assert.Equal(1, store.GetInt("TotalCoins"));
    }

    // Damage that once cost every value: each now keeps what can still be read.
    public static TheoryData<string, int, int> Damage => new()
    {
        // pattern, rows written, rows that must come back at least
        { "512 random bytes in the middle", 300, 100 },
        { "damage near the end", 303, 290 },
        { "one row with an unknown type", 306, 305 },
        { "a table without its key", 305, 305 },
    };

    [Theory, MemberData(nameof(Damage))]
    public void Readable_rows_of_a_damaged_file_are_saved_into_the_new_one(string pattern, int written, int atLeast)
    {
        MakeDamaged(pattern, written);
        var damaged = File.ReadAllBytes(DbPath);

        int saved;
        using (var store = Open())
        {
            Assert.IsType<SqlitePrefsStore>(store);
            saved = Enumerable.Range(0, written).Count(n => store.GetString($"key{n}") == Value(n));
            Assert.InRange(saved, atLeast, written);
            // A value that came back is the value that was written, never a neighbour's.
            Assert.All(Enumerable.Range(0, written), n => Assert.True(!store.HasKey($"key{n}") || store.GetString($"key{n}") == Value(n)));
        }
        output.WriteLine($"{pattern}: {saved} of {written} rows saved");
        Assert.Equal(damaged, File.ReadAllBytes(Dir[MovedName]));
        Assert.Contains(Log, l => l.Contains($"{saved} settings were saved", StringComparison.Ordinal) && l.Contains(MovedName, StringComparison.Ordinal));

        // What was saved is in the new file for good.
        Log.Clear();
        using (var store = Open())
            Assert.Equal(saved, Enumerable.Range(0, written).Count(n => store.GetString($"key{n}") == Value(n)));
        Assert.Empty(Log);
    }

    private static string Value(int n) => $"value {n} " + new string((char)('a' + n % 26), 90);

    private void MakeDamaged(string pattern, int rows)
    {
        using (var db = Connect(DbPath))
        {
            var keyed = pattern != "a table without its key";
            Sql(db, keyed
                ? "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int', 'float', 'string')), value)"
                : "CREATE TABLE prefs (key TEXT, type TEXT, value)");
            using var tx = db.BeginTransaction();
            for (var n = 0; n < rows; n++)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "INSERT INTO prefs VALUES ($k, 'string', $v)";
                cmd.Parameters.AddWithValue("$k", $"key{n}");
                cmd.Parameters.AddWithValue("$v", Value(n));
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            if (pattern == "one row with an unknown type")
                Sql(db, "PRAGMA ignore_check_constraints = 1; UPDATE prefs SET type = 'long', value = 7 WHERE key = 'key0'");
        }
        var length = new FileInfo(DbPath).Length;
        using var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
        var noise = new byte[512];
        new Random(11).NextBytes(noise);
        switch (pattern)
        {
            case "512 random bytes in the middle":
                f.Position = length / 2;
                f.Write(noise);
                break;
            case "damage near the end":
                f.Position = length - 600;
                f.Write(noise);
                break;
        }
    }

    [Fact]
    public void A_scene_load_folds_the_journal_in_so_a_damaged_journal_costs_only_the_latest_writes()
    {
        var copy = Dir["after-crash"];
        using (var engine = new Engine(new EngineOptions { Prefs = Open() }))
        {
            engine.Scenes.Register("Menu", _ => { });
            engine.Prefs.SetInt("TotalCoins", 900);
            engine.Prefs.SetString("IsAdRemoved", "No");
            engine.Scenes.LoadSceneNow("Menu");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (new FileInfo(DbPath + "-wal").Length > 0)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the scene load did not fold the journal in");
                Thread.Sleep(10);
            }
            engine.Prefs.SetInt("SelectedLevel", 7); // only in the journal now
            WaitUntilWritten((SqlitePrefsStore)engine.Prefs);

            // The files as a killed process would leave them, with the journal then damaged.
            Directory.CreateDirectory(copy);
            File.Copy(DbPath, Path.Combine(copy, SqlitePrefsStore.FileName));
            var wal = File.ReadAllBytes(DbPath + "-wal");
            Assert.True(wal.Length > 32 + 24);
            for (var i = 32 + 24; i < Math.Min(wal.Length, 32 + 24 + 64); i++) wal[i] ^= 0x5A;
            File.WriteAllBytes(Path.Combine(copy, SqlitePrefsStore.FileName + "-wal"), wal);
        }

        Log.Clear();
        using var store = Open(copy);
        Assert.Equal(900, store.GetInt("TotalCoins"));
        Assert.Equal("No", store.GetString("IsAdRemoved"));
        Assert.Equal(0, store.GetInt("SelectedLevel"));
        Assert.Contains(Log, l => l.Contains("left by the last session was damaged or unfinished", StringComparison.Ordinal));
    }
}
