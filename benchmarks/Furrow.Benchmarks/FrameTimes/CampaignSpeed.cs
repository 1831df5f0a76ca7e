/*
 * Runs the program as a child process, waits for it to end and reads its results out of the text
 * it printed. Measure does all the work and returns an immutable record of it; a program that
 * cannot start, hangs or prints no speed line ends in an exception, while failed levels only clear
 * AllPassed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>
/// The headless campaign's speed as the shipped program reports it: <c>furrow --headless --autopilot 1-30</c>,
/// its summary and speed lines kept as printed.
/// </summary>
internal sealed partial class CampaignSpeed
{
    public required IReadOnlyList<string> Lines { get; init; }
    /// <summary>Game time over wall-clock time for the whole campaign ("NNNx real time").</summary>
    public required double TimesRealTime { get; init; }
    /// <summary>
    /// Needs both exit code 0 and the exact line for 30 levels, so a change to the level range
    /// passed in Measure must change that text too.
    /// </summary>
    public required bool AllPassed { get; init; }

    /// <summary>
    /// The digits before "x real time" are the only group: "speed: …: 120x real time" yields 120.
    /// </summary>
    [GeneratedRegex(@"^speed: .*: (\d+)x real time")]
    private static partial Regex SpeedLine();

    public static CampaignSpeed Measure(string program)
    {
        var psi = new ProcessStartInfo(program, ["--headless", "--autopilot", "1-30"])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        // Drained in the background while stdout is read below. If nobody read stderr, its pipe
        // could fill up and block the child, and both processes would wait for each other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the headless campaign did not finish within ten minutes");
        }
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Drops the line printed for each level and keeps the rest for the report.
        var kept = lines.Where(l => !l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        // The first matching line wins. Without a match FirstOrDefault gives null, and the
        // exception carries the exit code and both outputs.
        var speed = lines.Select(l => SpeedLine().Match(l)).FirstOrDefault(m => m.Success)
            ?? throw new InvalidOperationException($"the campaign printed no speed line (exit code {p.ExitCode}): {stdout}{stderr.Result}");
        return new CampaignSpeed
        {
            Lines = kept,
            TimesRealTime = double.Parse(speed.Groups[1].Value, CultureInfo.InvariantCulture),
            AllPassed = p.ExitCode == 0 && lines.Any(l => l == "30 passed, 0 failed"),
        };
    }
}
