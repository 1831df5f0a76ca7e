using System.Globalization;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>
/// How busy the machine was: the load average, and how much of the benchmark's cores were busy over a stretch
/// of time and how much of that was this process (the rest is other work and the display server).
/// </summary>
internal sealed class MachineConditions
{
    private readonly int[] _cores;
    private (long Busy, long All)[] _start;
    private long _selfStart;

    public MachineConditions()
    {
        _cores = AllowedCores();
        _start = CoreTimes();
        _selfStart = SelfTicks();
    }

    public IReadOnlyList<int> Cores => _cores;

    /// <summary>Every core of the machine, not only those this process may use.</summary>
    public static int MachineCores()
    {
        try { return File.ReadLines("/proc/cpuinfo").Count(l => l.StartsWith("processor", StringComparison.Ordinal)); }
        catch (IOException) { return Environment.ProcessorCount; }
    }

    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException) { return "?"; }
    }

    /// <summary>Busy share of the allowed cores since the last call, and this process's share of them, percent.</summary>
    public (double Busy, double Self) Since()
    {
        var now = CoreTimes();
        var self = SelfTicks();
        long busy = 0, all = 0;
        for (var i = 0; i < now.Length; i++) { busy += now[i].Busy - _start[i].Busy; all += now[i].All - _start[i].All; }
        var result = all > 0 ? (100.0 * busy / all, 100.0 * (self - _selfStart) / all) : (0, 0);
        _start = now;
        _selfStart = self;
        return result;
    }

    public string Describe()
    {
        var (busy, self) = Since();
        var others = OthersPinnedHere();
        var sharing = others.Count == 0 ? "" : "; ALSO PINNED TO THESE CORES: " + string.Join(", ", others);
        return string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()}; cores {Ranges(_cores)} busy {busy:0}% (this benchmark {self:0}%){sharing}");
    }

    /// <summary>
    /// Other processes held to the benchmark's own cores (another benchmark, most likely), which share them
    /// with this one and make both measure less than the machine can: pid and command. This process, the
    /// script that started it, its display server, the programs it starts itself and display servers (idle
    /// unless their own benchmark, which is listed, draws) are not counted.
    /// </summary>
    public static List<string> OthersPinnedHere()
    {
        var result = new List<string>();
        try
        {
            var self = Environment.ProcessId;
            var parent = ParentOf(self);
            var mine = AllowedCores();
            if (mine.Length >= MachineCores()) return result; // not pinned: nothing is held to "our" cores
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == self || pid == parent) continue;
                try
                {
                    var ppid = ParentOf(pid);
                    if (ppid == self || ppid == parent) continue;
                    var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Trim();
                    if (cmd.Length == 0) continue; // a kernel thread
                    // Another run's display server only works while its benchmark draws, and that one is listed.
                    if (cmd.StartsWith("Xvfb", StringComparison.Ordinal)) continue;
                    int[]? cores = null;
                    foreach (var line in File.ReadLines(Path.Combine(dir, "status")))
                        if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal)) cores = ParseList(line["Cpus_allowed_list:".Length..].Trim());
                    if (cores == null || !cores.All(mine.Contains)) continue;
                    result.Add($"{pid} {(cmd.Length > 90 ? cmd[..90] + "…" : cmd)}");
                }
                catch (IOException) { } // the process ended meanwhile
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        return result;
    }

    private static int ParentOf(int pid)
    {
        var text = File.ReadAllText($"/proc/{pid}/stat");
        var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(f[1], CultureInfo.InvariantCulture);
    }

    private static int[] AllowedCores()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
                    return ParseList(line["Cpus_allowed_list:".Length..].Trim());
        }
        catch (IOException) { }
        return Enumerable.Range(0, Environment.ProcessorCount).ToArray();
    }

    private static int[] ParseList(string text)
    {
        var cores = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var dash = part.IndexOf('-');
            if (dash < 0) cores.Add(int.Parse(part, CultureInfo.InvariantCulture));
            else for (var c = int.Parse(part[..dash], CultureInfo.InvariantCulture); c <= int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture); c++) cores.Add(c);
        }
        return cores.ToArray();
    }

    public static string Ranges(IReadOnlyList<int> cores)
    {
        var parts = new List<string>();
        for (var i = 0; i < cores.Count;)
        {
            var j = i;
            while (j + 1 < cores.Count && cores[j + 1] == cores[j] + 1) j++;
            parts.Add(i == j ? cores[i].ToString(CultureInfo.InvariantCulture) : $"{cores[i]}-{cores[j]}");
            i = j + 1;
        }
        return string.Join(',', parts);
    }

    private (long Busy, long All)[] CoreTimes()
    {
        var result = new (long, long)[_cores.Length];
        try
        {
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3])) continue;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var core = int.Parse(f[0][3..], CultureInfo.InvariantCulture);
                var index = Array.IndexOf(_cores, core);
                if (index < 0) continue;
                var v = f.Skip(1).Take(8).Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                var idle = v[3] + v[4]; // idle and waiting for input/output
                var all = v.Sum();
                result[index] = (all - idle, all);
            }
        }
        catch (IOException) { }
        return result;
    }

    /// <summary>This process's user and system time, in the kernel's clock ticks.</summary>
    private static long SelfTicks()
    {
        try
        {
            var text = File.ReadAllText("/proc/self/stat");
            var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            // Fields after the name: state is the 3rd field of the line, utime the 14th and stime the 15th.
            return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }
}
