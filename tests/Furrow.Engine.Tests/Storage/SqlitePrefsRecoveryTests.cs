using System.Diagnostics;
using Furrow.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Furrow.Engine.Tests.Storage;

/// <summary>What the settings file survives: a killed process, a damaged file, an unusable folder.</summary>
public sealed class SqlitePrefsRecoveryTests : SqlitePrefsFolder
{
    [Fact]
    public async Task WritesSurviveTheWritingProcessBeingKilled()
    {
        const int count = 200;
        var probe = typeof(Furrow.PrefsProbe.Program).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", probe, Dir.Path, count.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);

        using (var child = Process.Start(start)!)
        {
            try
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("written", line);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        // The child was killed before any checkpoint: the writes are only in the journal.
        Assert.True(File.Exists(DbPath + "-wal"));
        using var store = Open();
        Assert.IsType<SqlitePrefsStore>(store);
        for (var n = 0; n < count; n++)
        {
            Assert.Equal(n, store.GetInt($"i{n}", -1));
            Assert.Equal(n + 0.5f, store.GetFloat($"f{n}", -1f));
            Assert.Equal($"value {n}", store.GetString($"s{n}"));
        }
        Assert.Empty(Log);
    }

    public static TheoryData<string> Damages => ["garbage", "foreign tables", "other prefs columns", "corrupted pages", "folder"];

    [Theory, MemberData(nameof(Damages))]
    public void DamagedDatabaseIsMovedAsideAndTheStoreStartsEmpty(string damage)
    {
        var original = MakeDamage(damage);

        using (var store = Open())
        {
            Assert.IsType<SqlitePrefsStore>(store);
            Assert.Equal(-1, store.GetInt("coins", -1));
            store.SetInt("coins", 5);
        }

        var moved = Dir[MovedName];
        if (damage == "folder")
            Assert.True(File.Exists(Path.Combine(moved, "inside.txt")));
        else
            Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Contains(Log, l => l.Contains(moved, StringComparison.Ordinal));

        // The fresh database works and is left alone on the next start.
        Log.Clear();
        using (var store = Open())
            Assert.Equal(5, store.GetInt("coins"));
        Assert.Empty(Log);
        Assert.Single(Directory.GetFileSystemEntries(Dir.Path, "*damaged*"));
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecondAreBothKept()
    {
        File.WriteAllText(DbPath, "first");
        Open().Dispose();
        File.Delete(DbPath);
        File.WriteAllText(DbPath, "second");
        Open().Dispose();

        Assert.Equal("first", File.ReadAllText(Dir[MovedName]));
        Assert.Equal("second", File.ReadAllText(Dir[MovedName + "-2"]));
    }

    [Fact]
    public void UnusableFolderFallsBackToMemory()
    {
        var file = Dir["not-a-folder"];
        File.WriteAllText(file, "x");

        using var store = SqlitePrefsStore.Open(Path.Combine(file, "data"), Log.Add);

        Assert.IsType<MemoryPrefsStore>(store);
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Contains(Log, l => l.Contains("in memory", StringComparison.Ordinal));
    }

    /// <summary>Puts a damaged database in place and returns the bytes it holds on disk.</summary>
    private byte[] MakeDamage(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[3000];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "foreign tables":
                Sql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                break;
            case "other prefs columns":
                Sql("CREATE TABLE prefs (k TEXT, v TEXT); INSERT INTO prefs VALUES ('coins', '9')");
                break;
            case "corrupted pages":
                using (var store = Open())
                    for (var n = 0; n < 300; n++)
                        store.SetString($"key{n}", new string('x', 100));
                Assert.Empty(Log);
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // keep the header page, overwrite the next one with noise
                    Assert.True(f.Length > 3 * 4096);
                    f.Position = 4096;
                    var noise = new byte[4096];
                    new Random(3).NextBytes(noise);
                    f.Write(noise);
                }
                break;
            case "folder":
                Directory.CreateDirectory(DbPath);
                File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "x");
                return [];
        }
        return File.ReadAllBytes(DbPath);
    }

    private void Sql(string sql)
    {
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
