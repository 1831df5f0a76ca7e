using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// A real sound server without a sound card: a PulseAudio server of the test's own, in a private
/// runtime folder, whose only output is a null sink. What is played to it can be recorded from the
/// sink's monitor. Stopped (and its folder removed) on dispose.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string SinkName = "furrow_test";
    private static readonly string[] Tools = ["pulseaudio", "pactl", "parecord"];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-pulse-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly int _pid;

    /// <summary>Why no server can be started here (a tool is not installed), or null.</summary>
    public static string? Missing
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "the sound server runs on Linux";
            var missing = Tools.Where(t => VirtualDisplay.FindOnPath(t) == null).ToList();
            return missing.Count == 0 ? null : $"{string.Join(", ", missing)} not installed (Debian: pulseaudio, pulseaudio-utils)";
        }
    }

    public SoundServer()
    {
        Directory.CreateDirectory(RuntimeDir);
        Directory.CreateDirectory(Path.Combine(_dir, "home"));
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Only this test's programs can reach the socket (its folder is private), so no cookie is needed.
        var (code, output) = Run("pulseaudio", ["-n", "--daemonize=yes", "--exit-idle-time=-1", "--use-pid-file=yes",
            $"--load=module-null-sink sink_name={SinkName} rate=44100 channels=2",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={Socket}"]);
        if (code != 0) throw new InvalidOperationException($"pulseaudio did not start: {output}");
        // The daemon is ready once it answers.
        var deadline = Stopwatch.StartNew();
        while (Run("pactl", ["info"]).Code != 0)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the sound server did not answer");
            Thread.Sleep(50);
        }
        _pid = int.Parse(File.ReadAllText(Path.Combine(RuntimeDir, "pulse", "pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        AheadOfOtherWork(_pid);
    }

    private string RuntimeDir => Path.Combine(_dir, "run");
    private string Socket => Path.Combine(RuntimeDir, "native");

    /// <summary>What a program needs in its environment to play to (or record from) this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(RuntimeDir, "pulse"),
    };

    /// <summary>Starts recording the sink's monitor (mono, 44.1 kHz, 16 bit) into a WAV file.</summary>
    public Recorder Record(string path) => new(this, path);

    private (int Code, string Output) Run(string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Prepare(psi);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); return (-1, $"{tool} did not finish"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    internal void Prepare(ProcessStartInfo psi)
    {
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        psi.Environment["HOME"] = Path.Combine(_dir, "home"); // the server's own settings go there, not into the real home
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int SendSignal(int pid, int signal);

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int priority);

    /// <summary>
    /// Puts every thread of a process (and so the threads it starts later, which inherit it) ahead of the
    /// machine's other work. A loaded machine (builds and tests beside this one) can otherwise starve the
    /// sound threads for longer than a device period, and the recording then holds the machine's gaps, not
    /// the game's. Only root may do this; elsewhere nothing changes and the test runs as before.
    /// </summary>
    internal static void AheadOfOtherWork(int pid)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                if (int.TryParse(Path.GetFileName(task), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var tid))
                    SetPriority(0, tid, -10);
        }
        catch (IOException) { } // it ended meanwhile
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (_pid > 0)
        {
            SendSignal(_pid, 15);
            for (var i = 0; i < 100 && SendSignal(_pid, 0) == 0; i++) Thread.Sleep(50);
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>parecord writing the sink's monitor to a WAV file while the test plays.</summary>
public sealed class Recorder : IDisposable
{
    public const int Rate = 44100;
    private readonly Process _process;
    private readonly string _path;

    internal Recorder(SoundServer server, string path)
    {
        _path = path;
        // A short latency: the file grows in small steps, so its length tells where the recording is now.
        var psi = new ProcessStartInfo("parecord") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $"--device={SoundServer.SinkName}.monitor", "--file-format=wav", "--format=s16le", "--channels=1", $"--rate={Rate}", "--latency-msec=20", path })
            psi.ArgumentList.Add(a);
        server.Prepare(psi);
        _process = Process.Start(psi)!;
        SoundServer.AheadOfOtherWork(_process.Id);
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        var wait = Stopwatch.StartNew();
        while (Position < 0.1)
        {
            if (_process.HasExited) throw new InvalidOperationException("parecord stopped at once");
            if (wait.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("parecord recorded nothing");
            Thread.Sleep(20);
        }
    }

    /// <summary>Seconds recorded so far: where in the file what happens now will be.</summary>
    public double Position => File.Exists(_path) ? Math.Max(0, new FileInfo(_path).Length - 44) / (2.0 * Rate) : -1;

    /// <summary>Ends the recording (parecord completes the file on a polite stop) and reads it.</summary>
    public float[] Stop()
    {
        if (!_process.HasExited)
        {
            SoundServer.SendSignal(_process.Id, 2);
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        return ReadWav(File.ReadAllBytes(_path));
    }

    /// <summary>The samples of a 16-bit PCM WAV file, mono, as −1 … 1.</summary>
    public static float[] ReadWav(byte[] file)
    {
        var at = 12;
        var channels = 1;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = BitConverter.ToInt32(file, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(file, at + 10);
                Assert.Equal(16, BitConverter.ToInt16(file, at + 22));
            }
            else if (id == "data")
            {
                // The size may be left unset by a recorder that was stopped hard: read to the end.
                var count = (file.Length - at - 8) / (2 * channels);
                var samples = new float[count];
                for (var i = 0; i < count; i++)
                {
                    var sum = 0;
                    for (var c = 0; c < channels; c++) sum += BitConverter.ToInt16(file, at + 8 + (i * channels + c) * 2);
                    samples[i] = sum / (32768f * channels);
                }
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in the recording");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A fact that plays through a real sound server in a window: skipped, with the reason, when a tool is missing.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip ?? SoundServer.Missing;
    }
}
