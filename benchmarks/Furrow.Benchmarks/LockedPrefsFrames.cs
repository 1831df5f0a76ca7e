using System.Diagnostics;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Content;
using Microsoft.Data.Sqlite;

namespace Furrow.Benchmarks;

/// <summary>
/// prefs-frames [locked|free]
///
/// The game from its first scene through the menu into level 1 and back to the menu, headless,
/// with its settings in a real settings file in a temporary folder — with another connection holding
/// a write lock on that file the whole time ("locked", the default), or not ("free"). Every frame is
/// timed; the longest and the median are printed, with how many changes were still queued at the end
/// and whether they reached the file once the lock was let go.
/// </summary>
public static class LockedPrefsFrames
{
    public static int Run(string[] args)
    {
        var locked = args.Length == 0 || args[0] != "free";
        var dir = Directory.CreateTempSubdirectory("furrow-prefs-frames-");
        try
        {
            var path = Path.Combine(dir.FullName, SqlitePrefsStore.FileName);
            using (var first = SqlitePrefsStore.Open(dir.FullName)) first.SetInt("TotalCoins", 100);
            var store = (SqlitePrefsStore)SqlitePrefsStore.Open(dir.FullName, _ => { });
            var timed = new TimedStore(store);
            var other = new SqliteConnection($"Data Source={path};Pooling=False");
            other.Open();
            if (locked) Exec(other, "BEGIN EXCLUSIVE");

            var frames = new List<double>();
            var inStore = new List<double>();
            int queued;
            using (var engine = new Furrow.Engine.Engine(new EngineOptions { Prefs = timed, RandomSeed = 1 }))
            {
                GameScenes.Register(engine);
                var sw = new Stopwatch();
                void Run(double seconds)
                {
                    for (var t = 0.0; t < seconds; t += 1.0 / 60)
                    {
                        timed.Spent = TimeSpan.Zero;
                        sw.Restart();
                        engine.Step(1f / 60f);
                        frames.Add(sw.Elapsed.TotalMilliseconds);
                        inStore.Add(timed.Spent.TotalMilliseconds);
                    }
                }
                timed.Spent = TimeSpan.Zero;
                sw.Restart();
                engine.Scenes.LoadSceneNow(GameScenes.FirstScene);
                frames.Add(sw.Elapsed.TotalMilliseconds);
                inStore.Add(timed.Spent.TotalMilliseconds);
                Run(14); // splash, menu loading, menu
                engine.Prefs.SetInt("SelectedLevel", 1);
                engine.Scenes.LoadScene("KDGamePlay");
                Run(8);
                engine.Scenes.LoadScene("KDMainMenu");
                Run(8);
                queued = store.QueuedChanges;
                engine.Prefs.SetInt("TotalCoins", 4242);
                if (locked) Exec(other, "COMMIT");
                other.Dispose();
            } // closing the engine closes the store, which writes what is queued

            using var reopened = SqlitePrefsStore.Open(dir.FullName);
            var sorted = frames.Order().ToArray();
            var worst = inStore.IndexOf(inStore.Max());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"settings file {(locked ? "locked by another connection" : "free")}: {frames.Count} frames (splash, menu, level 1, menu): " +
                $"longest time a frame spent in the settings store {inStore[worst]:0.00} ms (a frame of {frames[worst]:0.00} ms), total {inStore.Sum():0.0} ms; " +
                $"frames: longest {sorted[^1]:0.00} ms (scene builds), 99th percentile {sorted[sorted.Length * 99 / 100]:0.00} ms, median {sorted[sorted.Length / 2]:0.000} ms; " +
                $"{queued} changes queued at the end; after the lock went and the game closed the file holds TotalCoins = {reopened.GetInt("TotalCoins")}"));
            return reopened.GetInt("TotalCoins") == 4242 ? 0 : 1;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The store with a stopwatch around every call the game makes.</summary>
    private sealed class TimedStore(IPrefsStore inner) : IPrefsStore
    {
        private readonly Stopwatch _watch = new();
        public TimeSpan Spent;

        private T Time<T>(Func<T> call)
        {
            _watch.Restart();
            try { return call(); }
            finally { Spent += _watch.Elapsed; }
        }

        private void Time(Action call) => Time(() => { call(); return 0; });

        public int GetInt(string key, int defaultValue = 0) => Time(() => inner.GetInt(key, defaultValue));
        public void SetInt(string key, int value) => Time(() => inner.SetInt(key, value));
        public float GetFloat(string key, float defaultValue = 0f) => Time(() => inner.GetFloat(key, defaultValue));
        public void SetFloat(string key, float value) => Time(() => inner.SetFloat(key, value));
        public string GetString(string key, string defaultValue = "") => Time(() => inner.GetString(key, defaultValue));
        public void SetString(string key, string value) => Time(() => inner.SetString(key, value));
        public bool HasKey(string key) => Time(() => inner.HasKey(key));
        public void DeleteKey(string key) => Time(() => inner.DeleteKey(key));
        public void DeleteAll() => Time(inner.DeleteAll);
        public void Save() => Time(inner.Save);
        public void Checkpoint() => Time(inner.Checkpoint);
        public void Dispose() => inner.Dispose();
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
