using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Furrow.Testing;

/// <summary>
/// The real program as a child process (the furrow build copied next to the tests), with its data,
/// state and home in a folder of the test's. Commands go in on standard input, one a line; each read
/// waits for the program's own answer line.
/// </summary>
public sealed class FurrowProcess : IDisposable
{
    // Only a safety net for a hung program: no test waits this long for an answer that is on its way.
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();

    public FurrowProcess(string home, params string[] args) : this(home, null, args) { }

    public FurrowProcess(string home, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // The same dotnet that runs the tests, when the test host says which that is.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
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

    /// <summary>The program's process id.</summary>
    public int Id => _process.Id;

    /// <summary>All the program wrote to its error stream (the log) so far.</summary>
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>The last lines of the log, for a failure message.</summary>
    public string StderrTail(int lines = 40)
    {
        var all = Stderr.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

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
        if (!read.Wait(HangLimit)) throw new TimeoutException($"no answer within {HangLimit}; log:\n{StderrTail()}");
        return read.Result;
    }

    /// <summary>Sends a command and parses its answer, whatever it says.</summary>
    public JsonObject Send(string json)
    {
        Write(json);
        var line = ReadLine() ?? throw new InvalidOperationException($"the output ended after {json}; log:\n{StderrTail()}");
        return JsonNode.Parse(line)!.AsObject();
    }

    public JsonObject Send(JsonObject command) => Send(command.ToJsonString());

    /// <summary>Sends a command whose answer must be "ok"; a failed one fails the test with the answer and the log.</summary>
    public JsonObject SendOk(string json)
    {
        var answer = Send(json);
        if (answer["ok"]?.GetValue<bool>() != true) Assert.Fail($"{json} failed: {answer.ToJsonString()}; log:\n{StderrTail()}");
        return answer;
    }

    public JsonObject SendOk(JsonObject command) => SendOk(command.ToJsonString());

    public void CloseInput() => _process.StandardInput.Close();

    public string ReadToEnd()
    {
        var read = _process.StandardOutput.ReadToEndAsync();
        if (!read.Wait(HangLimit)) throw new TimeoutException($"the output did not end; log:\n{StderrTail()}");
        return read.Result;
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(HangLimit)) throw new TimeoutException($"furrow did not exit; log:\n{StderrTail()}");
        _process.WaitForExit(); // drains the error stream
        return _process.ExitCode;
    }

    /// <summary>Sends "quit" (it must be answered) and returns the exit code.</summary>
    public int Quit()
    {
        SendOk("""{"cmd":"quit"}""");
        return WaitForExit();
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
