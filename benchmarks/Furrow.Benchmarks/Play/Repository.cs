using System.Diagnostics;

namespace Furrow.Benchmarks.Play;

/// <summary>Where the benchmarks find the shipped program and which commit they measure.</summary>
internal static class Repository
{
    /// <summary>The repository's root folder (the one holding Furrow.slnx): FURROW_ROOT, or found upwards from this program.</summary>
    public static string Root()
    {
        if (Environment.GetEnvironmentVariable("FURROW_ROOT") is { Length: > 0 } root) return root;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Furrow.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Furrow.slnx) is not above the benchmark's folder");
    }

    /// <summary>The shipped program's Release build, as a player would start it (FURROW_PROGRAM, or the one in the repository).</summary>
    public static string FurrowProgram()
    {
        if (Environment.GetEnvironmentVariable("FURROW_PROGRAM") is { Length: > 0 } program) return program;
        var path = Path.Combine(Root(), "src", "Furrow.Desktop", "bin", "Release", "net10.0", "furrow");
        if (!File.Exists(path)) throw new FileNotFoundException($"build the game first (dotnet build -c Release Furrow.slnx): {path} is missing");
        return path;
    }

    /// <summary>The checked-out commit, with "+changes" when the working tree differs from it.</summary>
    public static string Commit()
    {
        try
        {
            string Git(string args)
            {
                var psi = new ProcessStartInfo("git", args) { WorkingDirectory = Root(), RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                using var p = Process.Start(psi)!;
                var text = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit();
                return text;
            }
            var head = Git("rev-parse --short HEAD");
            return Git("status --porcelain --untracked-files=no").Length > 0 ? head + "+changes" : head;
        }
        catch (System.ComponentModel.Win32Exception) { return "?"; }
    }
}
