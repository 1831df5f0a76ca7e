using System.Globalization;
using Furrow.Desktop.Host;
using Xunit;

namespace Furrow.Desktop.Tests;

public sealed class NativeHeapTests
{
    /// <summary>
    /// The cap has to be set before the allocator has made nine arenas (after that it fixes its own
    /// limit at eight per core), so only a fresh program shows whether it holds: this runs the real one.
    /// Uncapped, the same session ended with 22 arenas, one for nearly every thread.
    /// </summary>
    [Fact]
    public void A_long_session_keeps_the_arenas_it_started_with()
    {
        using var home = new TempDir();
        using var furrow = new FurrowProcess(home.Path, "--headless", "--automation", "--data-dir", home["saves"]);
        for (var id = 1; id <= 4; id++)
            furrow.SendOk($$"""{"cmd":"advance","id":{{id}},"frames":600}""");

        var heaps = ThreadHeaps(furrow.Id);
        Assert.InRange(heaps, 0, 8);
    }

    /// <summary>
    /// The allocator's per-thread heaps, read from outside: glibc reserves each as 64 MiB of address
    /// space aligned to 64 MiB, anonymous, its used front readable and writable and the rest reserved.
    /// </summary>
    private static int ThreadHeaps(int pid)
    {
        const ulong size = 64UL << 20;
        var rows = File.ReadAllLines($"/proc/{pid}/maps").Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var heaps = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var (start, end) = Range(rows[i]);
            var anonymous = rows[i].Length < 6;
            if (start % size != 0 || !anonymous || rows[i][1] is not ("rw-p" or "---p")) continue;
            if (rows[i][1] == "rw-p" && i + 1 < rows.Count && rows[i + 1][1] == "---p" && Range(rows[i + 1]).Start == end)
                end = Range(rows[i + 1]).End;
            if (end - start == size) heaps++;
        }
        return heaps;
    }

    private static (ulong Start, ulong End) Range(string[] row)
    {
        var dash = row[0].IndexOf('-');
        return (ulong.Parse(row[0][..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                ulong.Parse(row[0][(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_cap_is_taken_by_this_machines_c_library() => Assert.True(NativeHeap.LimitArenas());
}
