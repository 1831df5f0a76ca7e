using System.Diagnostics;
using System.Globalization;

namespace Furrow.Benchmarks;

/// <summary>
/// soak MINUTES [--every SECONDS]
///
/// A long session: the real program (furrow.dll beside this benchmark) plays the campaign's levels
/// one after another, headless, through the autopilot, for MINUTES minutes. Its resident memory,
/// threads and open files are read from /proc every SECONDS seconds (default 30). At the end: the
/// levels played, the mean memory of the first and the last five minutes (a third of the run when
/// it is shorter than 15 minutes) and the growth between them, the same from the first five minutes
/// after the first level ended (start-up left out), and the growth per hour from a straight line
/// through the samples after the first window.
/// </summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || minutes <= 0)
        {
            Console.Error.WriteLine("usage: soak MINUTES [--every SECONDS]");
            return 2;
        }
        var every = 30.0;
        var i = Array.IndexOf(args, "--every");
        if (i >= 0 && i + 1 < args.Length) every = double.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var program = Path.Combine(AppContext.BaseDirectory, "furrow.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // More levels than the run can play: the soak ends the program when its time is up.
        var levels = string.Join(",", Enumerable.Repeat("1-30", 2000));
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--autopilot", levels }) start.ArgumentList.Add(a);
        var state = Directory.CreateTempSubdirectory("furrow-soak-");
        start.Environment["XDG_STATE_HOME"] = state.FullName;

        using var child = Process.Start(start)!;
        var played = 0;
        var failed = 0;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("level ", StringComparison.Ordinal)) return;
            Interlocked.Increment(ref played);
            if (line.Contains("FAILED", StringComparison.Ordinal)) Interlocked.Increment(ref failed);
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        var samples = new List<(double Minutes, long RssKb, int Threads, int Files, int Levels)>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {minutes:0.#} min, a sample every {every:0} s (pid {child.Id})"));
        while (clock.Elapsed.TotalMinutes < minutes && !child.HasExited)
        {
            var next = TimeSpan.FromSeconds(every * (samples.Count + 1));
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            if (child.HasExited) break;
            var (rss, threads) = Status(child.Id);
            var files = Directory.GetFileSystemEntries($"/proc/{child.Id}/fd").Length;
            var sample = (clock.Elapsed.TotalMinutes, rss, threads, files, Volatile.Read(ref played));
            samples.Add(sample);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{sample.Item1,6:0.0} min  rss {rss / 1024.0,7:0.0} MB  threads {threads,3}  files {files,3}  levels {sample.Item5}"));
        }
        var exitedEarly = child.HasExited;
        if (!exitedEarly) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        try { state.Delete(recursive: true); } catch (IOException) { }

        if (samples.Count < 3)
        {
            Console.WriteLine("too few samples");
            return 1;
        }
        var window = Math.Min(5.0, minutes / 3);
        var first = samples.Where(s => s.Minutes <= window).ToList();
        var last = samples.Where(s => s.Minutes > samples[^1].Minutes - window).ToList();
        var firstMb = first.Average(s => s.RssKb) / 1024.0;
        var lastMb = last.Average(s => s.RssKb) / 1024.0;
        var growth = (lastMb - firstMb) / firstMb * 100;
        // A sample taken before the first level ended is the program starting (runtime, content and the
        // campaign check still loading), not a session that grows: on a busy machine the one at 30 s can
        // read half the working set and alone make the first window look 5 % lighter. So the growth is
        // also given from the first window of play: the samples after the first level ended.
        var playing = samples.Where(s => s.Levels > 0).ToList();
        var session = playing.Count > 0 ? playing.Where(s => s.Minutes <= playing[0].Minutes + window).ToList() : first;
        var sessionMb = session.Average(s => s.RssKb) / 1024.0;
        var sessionGrowth = (lastMb - sessionMb) / sessionMb * 100;
        var fit = samples.Where(s => s.Minutes > window).ToList();
        var slopeMbPerHour = Slope(fit.Select(s => s.Minutes).ToList(), fit.Select(s => s.RssKb / 1024.0).ToList()) * 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels played: {played} ({failed} failed) in {samples[^1].Minutes:0.0} min{(exitedEarly ? $"; the program ended by itself with code {child.ExitCode}" : "")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: first {window:0.#} min {firstMb:0.0} MB, last {window:0.#} min {lastMb:0.0} MB: growth {growth:+0.00;-0.00} %; " +
            $"{slopeMbPerHour:+0.0;-0.0} MB an hour after the first {window:0.#} min"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory while playing: first {window:0.#} min after the first level ({session.Count} samples from {session[0].Minutes:0.0} min; {samples.Count(s => s.Levels == 0)} samples before it) {sessionMb:0.0} MB, last {window:0.#} min {lastMb:0.0} MB: growth {sessionGrowth:+0.00;-0.00} %"));
        Console.WriteLine($"threads {first.Min(s => s.Threads)}–{samples.Max(s => s.Threads)}, open files {first.Min(s => s.Files)}–{samples.Max(s => s.Files)}");
        return exitedEarly ? 1 : 0;
    }

    private static (long RssKb, int Threads) Status(int pid)
    {
        long rss = 0;
        var threads = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return (rss, threads);
    }

    private static double Slope(List<double> x, List<double> y)
    {
        if (x.Count < 2) return 0;
        var mx = x.Average();
        var my = y.Average();
        var num = x.Zip(y).Sum(p => (p.First - mx) * (p.Second - my));
        var den = x.Sum(v => (v - mx) * (v - mx));
        return den == 0 ? 0 : num / den;
    }
}
