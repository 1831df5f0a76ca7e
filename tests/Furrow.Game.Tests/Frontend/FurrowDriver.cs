/*
 * Runs furrow.dll under the dotnet host and talks to it over its standard streams. Send writes one
 * line and takes the next output line as its answer, so calls must not overlap. Error output is
 * gathered in the background, and its tail is attached to failures. Quit ends the program in order
 * and gives its exit code, while Dispose kills it if it still runs and then deletes its folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Furrow.Game.Tests.Frontend;

/// <summary>
/// The real program under its automation driver as a child process, with its stored settings and log
/// in a fresh folder. One command a line goes in; one JSON answer a line comes back.
/// </summary>
internal sealed class FurrowDriver : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    /// <summary>
    /// Filled on a background thread and read by the test, so each use locks it.
    /// </summary>
    private readonly StringBuilder _stderr = new();
    private readonly string _home = Path.Combine(Path.GetTempPath(), "furrow-e2e-" + Guid.NewGuid().ToString("N"));

    public FurrowDriver(params string[] args)
    {
        Directory.CreateDirectory(_home);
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
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(_home, "saves"));
        // Pointing these at the fresh folder keeps the run away from the user's own settings.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(_home, "state");
        start.Environment["HOME"] = _home;
        _process = Process.Start(start) ?? throw new InvalidOperationException("furrow did not start");
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        // Without this steady reading, a full error pipe would block the program and Send would
        // time out.
        _process.BeginErrorReadLine();
    }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Sends a command and returns its answer; a failed answer throws with the log attached.</summary>
    public JsonObject Send(JsonObject command, bool mustSucceed = true)
    {
        var text = command.ToJsonString();
        _process.StandardInput.Write(text + "\n");
        _process.StandardInput.Flush();
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(AnswerTimeout)) throw new TimeoutException($"no answer to {text}; log:\n{Tail()}");
        // A null line means the program closed its output.
        var line = read.Result ?? throw new InvalidOperationException($"the program ended after {text}; log:\n{Tail()}");
        var answer = JsonNode.Parse(line)!.AsObject();
        // An answer without "ok" counts as failed. Pass mustSucceed: false to examine a refusal.
        if (mustSucceed && answer["ok"]?.GetValue<bool>() != true)
            throw new InvalidOperationException($"{text} failed: {answer["error"]}; log:\n{Tail()}");
        return answer;
    }

    public JsonObject Send(string json, bool mustSucceed = true) => Send(JsonNode.Parse(json)!.AsObject(), mustSucceed);

    private string Tail()
    {
        var lines = Stderr.Split('\n');
        // Keeps the last 40 pieces: of 100, the first 60 are skipped.
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 40)));
    }

    public int Quit()
    {
        Send("""{"cmd":"quit"}""");
        if (!_process.WaitForExit(AnswerTimeout)) throw new TimeoutException("furrow did not exit");
        // The timed wait can return before the redirected error output is fully read; this one
        // waits for its end.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // The program may end between the check and the kill, hence the catch.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* ended meanwhile */ }
        _process.Dispose();
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { /* a file may still be held for a moment */ }
    }
}
