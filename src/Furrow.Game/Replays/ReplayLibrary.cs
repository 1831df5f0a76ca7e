using System.Globalization;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Game.State;

namespace Furrow.Game.Replays;

/// <summary>What keeping a finished run did.</summary>
/// <param name="NewBest">The run is the level's fastest completed run so far.</param>
/// <param name="PreviousBest">The best time before this run, if there was one.</param>
/// <param name="File">Where the run was written (null without a data folder, or when writing failed).</param>
public sealed record KeptRun(bool NewBest, float? PreviousBest, string? File);

/// <summary>
/// The finished runs kept in the data folder, in <c>replays/</c> beside the stored settings: the
/// <see cref="KeptRuns"/> most recent runs of any level (<c>run000123-level04.replay</c>, older ones are
/// removed) and the fastest completed run of each level (<c>level04-best.replay</c>). Each level's best time
/// is also a stored setting ("Level04BestTime", seconds), so a damaged or deleted best file loses the
/// replay but not the time.
/// </summary>
public static class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int KeptRuns = 10;

    public static string? Folder(Engine.Engine engine) => engine.DataDir is { } d ? Path.Combine(d, FolderName) : null;

    public static string? BestFile(Engine.Engine engine, int level)
        => Folder(engine) is { } f ? Path.Combine(f, string.Create(CultureInfo.InvariantCulture, $"level{level:00}-best{ReplayFile.Extension}")) : null;

    /// <summary>The level's best file exists (it may still turn out damaged when read).</summary>
    public static bool HasBestFile(Engine.Engine engine, int level) => BestFile(engine, level) is { } f && File.Exists(f);

    /// <summary>The level's best time, seconds, or null before a completed run.</summary>
    public static float? BestSeconds(IPrefsStore prefs, int level)
    {
        var key = StoredKeys.BestTime(level);
        if (!prefs.HasKey(key)) return null;
        var s = prefs.GetFloat(key, -1);
        return float.IsFinite(s) && s >= 0 ? s : null;
    }

    /// <summary>
    /// Keeps a finished run: writes its file, removes runs beyond the last <see cref="KeptRuns"/>, and when it
    /// is a completed run faster than the level's best (or the first), makes it the best: its file and its time.
    /// Always the player's stored settings, never a stand-in (a replay keeps nothing).
    /// </summary>
    public static KeptRun Keep(Engine.Engine engine, RunHeader header, byte[] file)
    {
        var prefs = engine.StoredPrefs;
        var previous = BestSeconds(prefs, header.Level);
        var newBest = header.Completed && (previous == null || header.Seconds < previous.Value);
        string? written = null;
        if (Folder(engine) is { } folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var runs = Runs(folder);
                var next = runs.Count == 0 ? 1 : runs[^1].Number + 1;
                written = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"run{next:000000}-level{header.Level:00}{ReplayFile.Extension}"));
                WriteWhole(written, file);
                foreach (var old in Runs(folder).SkipLast(KeptRuns)) File.Delete(old.Path);
                if (newBest) WriteWhole(BestFile(engine, header.Level)!, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"replays: the run of level {header.Level} could not be kept in {folder}: {e.Message}");
            }
        }
        if (newBest)
        {
            // Written through at once; the level end flushes the settings afterwards as it always does.
            prefs.SetFloat(StoredKeys.BestTime(header.Level), header.Seconds);
        }
        return new KeptRun(newBest, previous, written);
    }

    private static List<(int Number, string Path)> Runs(string folder)
    {
        var list = new List<(int, string)>();
        foreach (var path in Directory.EnumerateFiles(folder, "run*" + ReplayFile.Extension))
        {
            var name = Path.GetFileName(path);
            if (name.Length > 9 && int.TryParse(name.AsSpan(3, 6), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) list.Add((n, path));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    // Written beside and then moved over, so a crash leaves the old file or the new one, never half of one.
    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
