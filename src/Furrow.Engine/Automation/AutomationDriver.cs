using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Furrow.Engine.Automation;

/// <summary>A command of the driver: reads the request, adds its results to the answer (which already says "ok": true).</summary>
public delegate void AutomationCommand(AutomationRequest request, JsonObject answer);

/// <summary>Told after the driver moved an object, with where it was; lets vehicle code bring along what hangs on it.</summary>
public delegate void TeleportHandler(GameObject moved, Vector3 fromPosition, Quaternion fromRotation);

/// <summary>
/// Drives a running game from outside, one JSON object a line in and one JSON answer a line out, in
/// order. Every answer has "ok"; a failure has "ok": false and an "error" text. A line that is not a
/// JSON object with a "cmd" gets an error answer too, and the driver reads on. When a request carries
/// an "id", the answer carries the same "id".
///
/// The command table is open: the game adds its own commands with <see cref="Register"/>. Commands that
/// run frames do so through <see cref="IAutomationHost.RunFrame"/>, at a fixed 1/60 s each, so two runs
/// of the same script give the same answers.
/// </summary>
public sealed class AutomationDriver
{
    /// <summary>Length of every frame the driver runs.</summary>
    public const float FrameDelta = 1f / 60f;

    /// <summary>The most frames one command may run (about 4.6 hours of game at 60 frames a second).</summary>
    public const int MaxFrames = 1_000_000;

    private static readonly JsonSerializerOptions AnswerJson = new()
    {
        // Answers are read by programs, not browsers: keep text readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A key given twice is refused while parsing: the parsed object would otherwise throw on first use.
    private static readonly JsonDocumentOptions RequestJson = new() { AllowTrailingCommas = false, AllowDuplicateProperties = false };

    private readonly Dictionary<string, (AutomationCommand Handler, string Summary)> _commands = new(StringComparer.Ordinal);

    public AutomationDriver(Engine engine, IAutomationHost? host = null)
    {
        Engine = engine;
        Host = host ?? new EngineOnlyHost(engine);
        BuiltInCommands.RegisterAll(this);
    }

    public Engine Engine { get; }
    public IAutomationHost Host { get; }

    /// <summary>Set by the "quit" command; the host ends the program after writing that answer.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Called after "teleport" moved an object (a towed trailer follows its tractor here).</summary>
    public List<TeleportHandler> AfterTeleport { get; } = new();

    /// <summary>Names of the commands, sorted.</summary>
    public IEnumerable<string> Commands => _commands.Keys.Order(StringComparer.Ordinal);

    public string SummaryOf(string command) => _commands.TryGetValue(command, out var c) ? c.Summary : "";

    /// <summary>Adds a command, or replaces one of the same name.</summary>
    public void Register(string name, AutomationCommand handler, string summary = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(handler);
        _commands[name] = (handler, summary);
    }

    public bool IsRegistered(string name) => _commands.ContainsKey(name);

    /// <summary>Handles one input line and returns the answer line (without a line break).</summary>
    public string Handle(string line)
    {
        JsonObject answer;
        try
        {
            answer = Answer(line);
        }
        catch (Exception ex)
        {
            // Last line of defence: whatever a handler or the request's shape does, the client gets
            // an answer and the driver reads on.
            Engine.Log.Error($"automation line failed: {ex}");
            answer = Fail(null, $"failed: {ex.GetType().Name}: {ex.Message}");
        }
        try
        {
            return answer.ToJsonString(AnswerJson);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            var id = answer.TryGetPropertyValue("id", out var idNode) ? idNode?.DeepClone() : null;
            Engine.Log.Error($"automation answer could not be written: {ex.Message}");
            return Fail(id, $"the answer could not be written as JSON ({ex.Message})").ToJsonString(AnswerJson);
        }
    }

    /// <summary>Handles one input line and returns the answer as a client would read it back.</summary>
    public JsonObject HandleToNode(string line) => JsonNode.Parse(Handle(line))!.AsObject();

    private JsonObject Answer(string line)
    {
        JsonObject request;
        try
        {
            if (string.IsNullOrWhiteSpace(line)) return Fail(null, "malformed: empty line");
            var node = JsonNode.Parse(line, documentOptions: RequestJson);
            if (node is not JsonObject obj) return Fail(null, "malformed: a command is a JSON object such as {\"cmd\":\"scene\"}");
            request = obj;
        }
        catch (JsonException ex)
        {
            return Fail(null, $"malformed: {ex.Message}");
        }

        var id = request.TryGetPropertyValue("id", out var idNode) ? idNode?.DeepClone() : null;
        if (!request.TryGetPropertyValue("cmd", out var cmdNode) || cmdNode is null || cmdNode.GetValueKind() != JsonValueKind.String)
            return Fail(id, "malformed: missing \"cmd\" (a string)");
        var cmd = cmdNode.GetValue<string>();
        if (!_commands.TryGetValue(cmd, out var entry)) return Fail(id, $"unknown command: {cmd}");

        var answer = new JsonObject { ["ok"] = true };
        if (id != null) answer["id"] = id;
        try
        {
            Engine.MakeCurrent();
            entry.Handler(new AutomationRequest(this, cmd, request), answer);
            answer["ok"] = true;
            return answer;
        }
        catch (AutomationError ex)
        {
            return Fail(id, ex.Message);
        }
        catch (Exception ex)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
            Engine.Log.Error($"automation command {cmd} failed: {inner}");
            return Fail(id, $"{cmd} failed: {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>
    /// Reads commands until "quit" or the end of the input, writing one answer line for each. Hosts
    /// without a window use this; a windowed host pumps <see cref="Handle"/> between its redraws.
    /// </summary>
    public void Run(TextReader input, TextWriter output)
    {
        while (!QuitRequested)
        {
            var line = input.ReadLine();
            if (line == null) break;
            output.WriteLine(Handle(line));
            output.Flush();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames through the host.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Host.RunFrame();
    }

    /// <summary>Frames that make up <paramref name="seconds"/> seconds at <see cref="FrameDelta"/>.</summary>
    public static int FramesFor(double seconds)
    {
        if (seconds < 0) throw new AutomationError("seconds must not be negative");
        var frames = Math.Ceiling(seconds / FrameDelta - 1e-6);
        if (frames > MaxFrames) throw new AutomationError($"{AutomationRequest.Format(seconds)} s is more than {MaxFrames} frames");
        return (int)frames;
    }

    /// <summary>Game time, frame count and active scene, as answers report them.</summary>
    public void AddClock(JsonObject answer)
    {
        answer["scene"] = Engine.Scenes.ActiveSceneName;
        answer["time"] = Math.Round(Engine.Clock.Time, 6);
        answer["frame"] = Engine.Clock.FrameCount;
    }

    private static JsonObject Fail(JsonNode? id, string error)
    {
        var answer = new JsonObject { ["ok"] = false };
        if (id != null) answer["id"] = id;
        answer["error"] = error;
        return answer;
    }
}
