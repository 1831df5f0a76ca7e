using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The real program as a child process (the furrow build next to the tests), with its data and log
/// folders in a temporary folder. Commands go in on standard input; answers are read line by line.
/// </summary>
public sealed class FurrowProcess : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();

    public FurrowProcess(string home, params string[] args) : this(home, null, args) { }

    public FurrowProcess(string home, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = new UTF8Encoding(false),
            StandardInputEncoding = new UTF8Encoding(false),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "furrow.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["HOME"] = home;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        _process = Process.Start(start) ?? throw new InvalidOperationException("furrow did not start");
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
    }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Writes one line to the program's standard input.</summary>
    public void Write(string line)
    {
        _process.StandardInput.Write(line + "\n");
        _process.StandardInput.Flush();
    }

    /// <summary>The next line of standard output, or null at its end.</summary>
    public string? ReadLine()
    {
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(AnswerTimeout)) throw new TimeoutException($"no answer within {AnswerTimeout}; stderr:\n{Stderr}");
        return read.Result;
    }

    /// <summary>Sends a command and parses its answer.</summary>
    public JsonObject Send(string json)
    {
        Write(json);
        var line = ReadLine() ?? throw new InvalidOperationException($"the output ended after {json}; stderr:\n{Stderr}");
        return JsonNode.Parse(line)!.AsObject();
    }

    public void CloseInput() => _process.StandardInput.Close();

    public string ReadToEnd()
    {
        var read = _process.StandardOutput.ReadToEndAsync();
        if (!read.Wait(AnswerTimeout)) throw new TimeoutException($"the output did not end; stderr:\n{Stderr}");
        return read.Result;
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(AnswerTimeout)) throw new TimeoutException($"furrow did not exit; stderr:\n{Stderr}");
        _process.WaitForExit(); // drains the error stream
        return _process.ExitCode;
    }

    /// <summary>Runs the program to its end with the given input; returns exit code, output and error text.</summary>
    public static (int Code, string Stdout, string Stderr) Run(string home, string input, params string[] args)
    {
        using var p = new FurrowProcess(home, args);
        p._process.StandardInput.Write(input);
        p.CloseInput();
        var stdout = p.ReadToEnd();
        var code = p.WaitForExit();
        return (code, stdout, p.Stderr);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // it ended between the check and the kill
        }
        _process.Dispose();
    }
}
