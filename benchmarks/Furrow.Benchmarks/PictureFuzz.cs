using System.Diagnostics;
using System.Globalization;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Benchmarks;

/// <summary>
/// fuzz-pictures [--count N] [--seed S] [--out DIR] [--hang-seconds T]
///
/// Damages the seed pictures in PictureSeeds/ (PNG and JPEG) in seeded, repeatable ways and feeds each
/// result to the game's picture decoder, as a picture from the advert server would be. The decoding
/// runs in a child process, so an input that never finishes is noticed (no answer within T seconds,
/// default 5), its process is killed and the run goes on with the next input. Inputs that hang, or
/// that make the decoder throw instead of answering, are written to DIR (default fuzz-found/) to
/// become test fixtures. Case n is the same damage of the same seed in every run with the same seed,
/// so a reported case can be made again with --count and --from.
/// </summary>
public static class PictureFuzz
{
    private const int MaxSide = 2048;

    public static int Run(string[] args)
    {
        var count = IntOption(args, "--count", 10_000);
        var seed = IntOption(args, "--seed", 1);
        var from = IntOption(args, "--from", 0);
        var hang = TimeSpan.FromSeconds(IntOption(args, "--hang-seconds", 5));
        var outDir = Option(args, "--out") ?? "fuzz-found";
        var seeds = Seeds();

        var times = new List<(double Ms, int Case)>();
        var hangs = new List<int>();
        var escaped = new List<(int Case, string What)>();
        var results = new Dictionary<string, int>(StringComparer.Ordinal);
        long peakBytes = 0;
        var watch = Stopwatch.StartNew();
        var next = from;
        while (next < from + count)
        {
            using var child = StartWorker(seed, next, from + count);
            var reader = child.StandardOutput;
            while (true)
            {
                var read = reader.ReadLineAsync();
                if (!read.Wait(hang))
                {
                    // No answer for this input: the decoder is stuck on it.
                    child.Kill(entireProcessTree: true);
                    child.WaitForExit();
                    hangs.Add(next);
                    Save(outDir, seeds, seed, next, "hang");
                    Console.WriteLine($"case {next} ({seeds[next % seeds.Length].Name}): no answer within {hang.TotalSeconds:0} s");
                    next++;
                    break;
                }
                var line = read.Result;
                if (line == null)
                {
                    child.WaitForExit();
                    if (next < from + count)
                    {
                        // The worker died without a word: a crash of the decoder on this input.
                        escaped.Add((next, $"worker exited with code {child.ExitCode}"));
                        Save(outDir, seeds, seed, next, "crash");
                        next++;
                    }
                    break;
                }
                var parts = line.Split('\t');
                if (parts[0] == "peak")
                {
                    peakBytes = Math.Max(peakBytes, long.Parse(parts[1], CultureInfo.InvariantCulture));
                    continue;
                }
                var n = int.Parse(parts[0], CultureInfo.InvariantCulture);
                var ms = double.Parse(parts[1], CultureInfo.InvariantCulture);
                times.Add((ms, n));
                results[parts[2]] = results.GetValueOrDefault(parts[2]) + 1;
                if (parts[2] == "threw")
                {
                    escaped.Add((n, parts[3]));
                    Save(outDir, seeds, seed, n, "threw");
                }
                next = n + 1;
            }
        }

        times.Sort();
        var jpeg = Enumerable.Range(from, count).Count(i => seeds[i % seeds.Length].Name.EndsWith(".jpg", StringComparison.Ordinal));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pictures fuzzed: {count} (JPEG {jpeg}, PNG {count - jpeg}) from {seeds.Length} seeds, seed {seed}, in {watch.Elapsed.TotalSeconds:0} s"));
        Console.WriteLine("outcomes: " + string.Join(", ", results.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => $"{r.Key} {r.Value}")));
        Console.WriteLine($"no answer (hang): {hangs.Count}{(hangs.Count > 0 ? " — cases " + string.Join(" ", hangs.Take(20)) : "")}");
        Console.WriteLine($"exceptions escaping the decoder or crashes: {escaped.Count}{string.Concat(escaped.Take(5).Select(e => $"\n  case {e.Case}: {e.What}"))}");
        if (times.Count > 0)
        {
            var longest = times[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"decode time: median {times[times.Count / 2].Ms:0.000} ms, 99.9th percentile {times[Math.Min(times.Count - 1, times.Count * 999 / 1000)].Ms:0.0} ms, " +
                $"longest {longest.Ms:0.0} ms (case {longest.Case}, {seeds[longest.Case % seeds.Length].Name})"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"largest worker working set: {peakBytes / (1024.0 * 1024.0):0} MB"));
        return hangs.Count == 0 && escaped.Count == 0 ? 0 : 1;
    }

    /// <summary>The child's side: decodes cases [from, to) and prints one line for each.</summary>
    public static int Worker(string[] args)
    {
        var seed = int.Parse(args[0], CultureInfo.InvariantCulture);
        var from = int.Parse(args[1], CultureInfo.InvariantCulture);
        var to = int.Parse(args[2], CultureInfo.InvariantCulture);
        var seeds = Seeds();
        var output = Console.Out;
        var sw = new Stopwatch();
        long peak = 0;
        for (var n = from; n < to; n++)
        {
            var bytes = Damage(seeds, seed, n);
            string outcome, detail = "";
            sw.Restart();
            try
            {
                var picture = CPPictureDecoder.Decode(bytes, MaxSide, out var error);
                outcome = picture != null ? "decoded" : Kind(error);
            }
            catch (Exception e)
            {
                outcome = "threw";
                detail = $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
            }
            var ms = sw.Elapsed.TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n}\t{ms:0.000}\t{outcome}\t{detail}"));
            output.Flush();
            if ((n & 63) == 0) peak = Math.Max(peak, Environment.WorkingSet);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak\t{Math.Max(peak, Environment.WorkingSet)}"));
        return 0;
    }

    // Groups the decoder's reasons for a summary line; the words are the decoder's own.
    private static string Kind(string error) =>
        error.Contains("over the limit", StringComparison.Ordinal) ? "refused-size"
        : error.Contains("took longer", StringComparison.Ordinal) ? "refused-time"
        : "refused-damaged";

    private sealed record Seed(string Name, byte[] Bytes);

    private static Seed[] Seeds()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "PictureSeeds");
        return [.. Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(f => new Seed(Path.GetFileName(f), File.ReadAllBytes(f)))];
    }

    /// <summary>Case <paramref name="n"/>: one to four damages of one seed picture, the same in every run.</summary>
    private static byte[] Damage(Seed[] seeds, int seed, int n)
    {
        var source = seeds[n % seeds.Length].Bytes;
        var rng = new Random(unchecked(seed * 1_000_003 + n));
        var bytes = new List<byte>(source);
        var damages = 1 + rng.Next(4);
        for (var d = 0; d < damages && bytes.Count > 8; d++)
        {
            // Damage lands in the first quarter more often: that is where the headers and tables are.
            int At() => rng.Next(3) == 0 ? rng.Next(Math.Max(1, bytes.Count / 4)) : rng.Next(bytes.Count);
            switch (rng.Next(8))
            {
                case 0: // a few flipped bits
                    for (var k = 1 + rng.Next(8); k > 0; k--) { var i = At(); bytes[i] ^= (byte)(1 << rng.Next(8)); }
                    break;
                case 1: // a few random bytes
                    for (var k = 1 + rng.Next(16); k > 0; k--) bytes[At()] = (byte)rng.Next(256);
                    break;
                case 2: // cut short
                    var cut = 8 + rng.Next(bytes.Count - 8);
                    bytes.RemoveRange(cut, bytes.Count - cut);
                    break;
                case 3: // a run removed
                    { var i = At(); bytes.RemoveRange(i, Math.Min(1 + rng.Next(64), bytes.Count - i)); }
                    break;
                case 4: // a run of noise inserted
                    { var run = new byte[1 + rng.Next(64)]; rng.NextBytes(run); bytes.InsertRange(At(), run); }
                    break;
                case 5: // a piece copied elsewhere (repeated markers, chunks, tables)
                    {
                        var i = At();
                        var len = Math.Min(1 + rng.Next(200), bytes.Count - i);
                        var piece = bytes.GetRange(i, len);
                        bytes.InsertRange(At(), piece);
                    }
                    break;
                case 6: // a run set to 0x00 or 0xFF (sizes, lengths, marker bytes)
                    {
                        var i = At();
                        var value = rng.Next(2) == 0 ? (byte)0 : (byte)0xFF;
                        for (var k = Math.Min(1 + rng.Next(8), bytes.Count - i); k > 0; k--) bytes[i + k - 1] = value;
                    }
                    break;
                default: // a 16-bit field next to a marker or chunk start made large or small
                    {
                        var i = At();
                        if (i + 2 < bytes.Count)
                        {
                            var v = rng.Next(4) switch { 0 => 0, 1 => 0xFFFF, 2 => rng.Next(16), _ => rng.Next(65536) };
                            bytes[i] = (byte)(v >> 8);
                            bytes[i + 1] = (byte)v;
                        }
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    private static void Save(string dir, Seed[] seeds, int seed, int n, string what)
    {
        Directory.CreateDirectory(dir);
        var ext = Path.GetExtension(seeds[n % seeds.Length].Name);
        var file = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{what}-seed{seed}-case{n}{ext}"));
        File.WriteAllBytes(file, Damage(seeds, seed, n));
    }

    private static Process StartWorker(int seed, int from, int to)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(PictureFuzz).Assembly.Location);
        foreach (var a in new[] { "fuzz-pictures-worker", Num(seed), Num(from), Num(to) }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
