/*
 * Implements the commands that the driver offers without any help from the game, from reading the
 * clock to pressing buttons and reaching members by name. The driver's constructor calls
 * RegisterAll, and each later input line reaches one handler through the driver's Answer method
 * with a request and an answer object to fill. A handler refuses by throwing AutomationError; the
 * driver then builds a fresh failure answer, so fields already added are dropped, but changes
 * already made to the engine stay. For that reason most handlers check their arguments before they
 * touch the game. Frames are requested from the host in advance and until, while object look-up,
 * member access and JSON conversion are left to shared helpers.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Furrow.Engine.UI;

namespace Furrow.Engine.Automation;

/// <summary>The driver's own command table. The game registers more through <see cref="AutomationDriver.Register"/>.</summary>
internal static class BuiltInCommands
{
    /// <summary>
    /// Runs inside the driver's constructor, so these entries are in the table before the game can
    /// add its own, and a later Register with the same name replaces one of them. Names are matched
    /// by ordinal comparison: "Scene" does not find "scene".
    /// </summary>
    public static void RegisterAll(AutomationDriver d)
    {
        d.Register("scene", Scene, "the active scene, game time and frame");
        d.Register("load", Load, "{scene}: builds the scene; answers after its start callbacks ran");
        d.Register("advance", Advance, "{seconds} or {frames}: runs frames of 1/60 s");
        d.Register("until", Until, "{path|name, property, equals, timeout} or {scene, timeout}: runs frames until it holds");
        d.Register("find", Find, "{path|name}: describes one object");
        d.Register("click", Click, "{path|name}: clicks a button that is active, interactable and on a drawn canvas");
        d.Register("pointer", Pointer, "{path|name, down}: presses or releases a held button");
        d.Register("key", KeyCommand, "{key, down}: presses or releases a key");
        d.Register("action", ActionCommand, "{action, down} or {action, value 0…1}: presses an action whatever its keys are");
        d.Register("get", Get, "{path|name, component, member}: reads a public field or property (static without path|name)");
        d.Register("set", Set, "{path|name, component, member, value}: writes a public field or property");
        d.Register("call", Call, "{path|name, component, method, args}: calls a public method");
        d.Register("start", Start, "{path|name, component, sequence}: starts a component's timed sequence");
        d.Register("prefs", Prefs, "{op get|set|delete|has, key, type int|float|string, value}: the stored settings");
        d.Register("teleport", Teleport, "{path|name, position [x,y,z], yaw}: moves an object and its body");
        d.Register("tree", Tree, "every object of the active scene and the persistent ones");
        d.Register("timescale", TimeScale, "{value}: sets the game-time scale; without value reads it");
        d.Register("log", Log, "{since}: the debug log's lines");
        d.Register("opened", Opened, "addresses the game asked the system to open");
        d.Register("screenshot", Screenshot, "{path}: writes a PNG of the window's picture to path");
        d.Register("commands", ListCommands, "the command table");
        d.Register("quit", Quit, "answers, then the program ends");
    }

    private static void Scene(AutomationRequest r, JsonObject a)
    {
        r.Driver.AddClock(a);
        a["timescale"] = r.Engine.Clock.TimeScale;
        a["errors"] = r.Engine.Errors.Count;
        // This is the flag of the engine's system object, separate from the driver's QuitRequested
        // that the "quit" command sets and that ends the driver's Run loop.
        a["quitRequested"] = r.Engine.System.QuitRequested;
    }

    private static void Load(AutomationRequest r, JsonObject a)
    {
        var name = r.String("scene");
        // Checked before loading, so a mistyped name leaves the current scene alone and the error
        // can list the valid names in a stable order.
        if (!r.Engine.Scenes.IsRegistered(name))
            throw new AutomationError($"unknown scene: {name} (known: {string.Join(", ", r.Engine.Scenes.RegisteredScenes.Order(StringComparer.Ordinal))})");
        r.Engine.Scenes.LoadSceneNow(name);
        r.Driver.AddClock(a);
    }

    private static void Advance(AutomationRequest r, JsonObject a)
    {
        var seconds = r.OptionalNumber("seconds");
        var framesArg = r.OptionalNumber("frames");
        // The two HasValue flags are equal when both arguments are given and also when both are
        // missing, so one comparison refuses both cases. A JSON null counts as missing.
        if (seconds.HasValue == framesArg.HasValue) throw new AutomationError("advance needs \"seconds\" or \"frames\" (one of them)");
        int frames;
        if (framesArg is { } f)
        {
            // Numbers arrive as doubles: 3.0 passes as 3 frames, while 2.5 and -1 are refused. The
            // upper limit is tested before the cast to int, so the cast cannot overflow.
            if (f < 0 || f != Math.Floor(f)) throw new AutomationError("frames must be a whole number, 0 or more");
            if (f > AutomationDriver.MaxFrames) throw new AutomationError($"frames must be at most {AutomationDriver.MaxFrames}");
            frames = (int)f;
        }
        else frames = AutomationDriver.FramesFor(seconds!.Value);
        // Seconds are rounded up to whole frames: 0.02 s is 1.2 frames and runs 2, while 1 s runs
        // exactly 60. Zero is valid, runs nothing and still reports the clock.
        r.Driver.RunFrames(frames);
        a["frames"] = frames;
        r.Driver.AddClock(a);
    }

    /// <summary>
    /// Builds one check for either kind of wait, then alternates it with frames until it holds or
    /// the frame budget is spent. A "not found" result keeps the wait going, but an exception
    /// thrown by the check ends the command at once.
    /// </summary>
    private static void Until(AutomationRequest r, JsonObject a)
    {
        var timeout = r.OptionalNumber("timeout") ?? 10.0;
        // The timeout counts game frames, not real time: the default of 10 s gives 600 frames.
        // FramesFor also refuses a negative timeout or one beyond MaxFrames.
        var maxFrames = AutomationDriver.FramesFor(timeout);
        Func<(bool Holds, JsonNode? Value, string Why)> check;
        var scene = "";
        if (r.Has("scene"))
        {
            scene = r.String("scene");
            if (r.AddressesObject) throw new AutomationError("until: give \"scene\" or an object, not both");
            if (!r.Engine.Scenes.IsRegistered(scene)) throw new AutomationError($"unknown scene: {scene}");
            check = () =>
            {
                var now = r.Engine.Scenes.ActiveSceneName;
                return (now == scene, JsonValue.Create(now), $"the scene is {now}, expected {scene}");
            };
        }
        else
        {
            // ContainsKey rather than Has, because an explicit null is a legal value to wait for
            // and Has would treat it as missing.
            if (!r.Args.ContainsKey("equals")) throw new AutomationError("until needs \"equals\" (or \"scene\")");
            var expected = r.Raw("equals");
            var property = r.OptionalString("property");
            var component = r.OptionalString("component");
            var member = r.OptionalString("member");
            if (property == null && (component == null || member == null))
                throw new AutomationError("until needs \"property\" (or \"component\" and \"member\")");
            if (property != null && component != null) throw new AutomationError("until: give \"property\" or \"component\", not both");
            var what = property ?? $"{component}.{member}";
            _ = r.TryObject(); // fails now, not at the timeout, when neither path nor name is given
            check = () =>
            {
                // The object is looked up again on every check, so one that is created, replaced
                // or destroyed during the wait is noticed.
                var (found, value, problem) = Probe(r, property, component, member);
                if (!found) return (false, null, problem ?? $"not found: {r.Address}");
                var text = value?.ToJsonString() ?? "null";
                return (JsonValues.Equal(value, expected), value, $"{r.Address} {what} is {text}, expected {expected?.ToJsonString() ?? "null"}");
            };
        }

        var frames = 0;
        // The first check comes before any frame, so a condition that already holds answers with
        // "frames": 0, and a timeout of 0 tests once without running the game.
        var (holds, current, why) = check();
        while (!holds && frames < maxFrames)
        {
            r.Host.RunFrame();
            frames++;
            (holds, current, why) = check();
        }
        // The reason comes from the last check, so the error shows the value as it stood after the
        // final frame.
        if (!holds) throw new AutomationError($"timeout after {AutomationRequest.Format(timeout)} s: {why}");
        a["frames"] = frames;
        a["value"] = current?.DeepClone();
        r.Driver.AddClock(a);
    }

    /// <summary>
    /// Reads what "until" waits on: "exists", a key of the "find" answer, or Component.member (also given
    /// as component and member). An object or component that is not there yet is "not found", not an error.
    /// </summary>
    private static (bool Found, JsonNode? Value, string? Problem) Probe(AutomationRequest r, string? property, string? component, string? member)
    {
        var go = r.TryObject();
        // Must come before the null test below: a missing object is a real answer here, which lets
        // a script wait for "exists" to equal false.
        if (property == "exists") return (true, JsonValue.Create(go != null), null);
        if (go == null) return (false, null, null);
        if (property != null && component == null)
        {
            var dot = property.IndexOf('.');
            // Without a dot, or with one in first place, the text is taken as a key of the
            // object's report. Otherwise the first dot splits it: "AudioSource.IsPlaying" becomes
            // component "AudioSource" and member "IsPlaying".
            if (dot <= 0)
            {
                var report = ObjectReport.Full(go);
                if (report.TryGetPropertyValue(property, out var v)) return (true, v?.DeepClone(), null);
                // A key from the known set may appear in the report later, so the wait goes on.
                // Any other absent key throws, which reports a misspelling now instead of at the
                // timeout.
                if (KnownWidgetKeys.Contains(property)) return (false, null, $"{go.Path} has no {property} (yet)");
                throw new AutomationError($"unknown property {property} (use one of: exists, {string.Join(", ", report.Select(p => p.Key))}, or Component.member)");
            }
            component = property[..dot];
            member = property[(dot + 1)..];
        }
        object target;
        // Only the component look-up is caught, since the component may still be added. The member
        // is read outside the try, so a failure there ends the wait.
        try { target = Members.Component(go, component!); }
        catch (AutomationError e) { return (false, null, e.Message); }
        return (true, JsonValues.ToJson(Members.Get(target, target.GetType(), false, member!)), null);
    }

    /// <summary>
    /// Report keys that an object may lack for now. A key that the report includes only at times
    /// must be listed here too, or "until" fails on it at once instead of waiting.
    /// </summary>
    private static readonly HashSet<string> KnownWidgetKeys = ["text", "color", "interactable", "fill", "value", "shown", "rect"];

    private static void Find(AutomationRequest r, JsonObject a)
    {
        // A JSON node can have only one parent, so each value is cloned before it goes into the
        // answer; assigning the report's own node would throw.
        foreach (var (k, v) in ObjectReport.Full(r.Object())) a[k] = v?.DeepClone();
    }

    private static Button ButtonFor(AutomationRequest r, out GameObject go)
    {
        go = r.Object();
        return UISystem.ButtonOf(go) ?? throw new AutomationError($"not a button: {r.Address}");
    }

    private static void EnsureClickable(AutomationRequest r, Button b)
    {
        // A null result means the button can be clicked; any other text becomes the start of the
        // error.
        var why = UISystem.WhyNotClickable(b);
        if (why != null) throw new AutomationError($"{why}: {r.Address}");
        // A player could not press it either when something that takes pointer hits lies on top of it.
        if (b.GetComponent<UIRect>() is { } rect)
        {
            // Only the centre of the rectangle is tested. A hit that ButtonOf resolves to this
            // same button does not count as cover, and neither does hitting nothing. A button
            // without a UIRect skips this test.
            var hit = r.Engine.UI.HitTest(rect.ScreenRect.Center);
            if (hit != null && UISystem.ButtonOf(hit) != b) throw new AutomationError($"covered by {hit.Path}: {r.Address}");
        }
    }

    private static void Click(AutomationRequest r, JsonObject a)
    {
        var b = ButtonFor(r, out _);
        EnsureClickable(r, b);
        // The same order of events a pointer gives: press, release over the button, click.
        b.Press();
        b.Release();
        b.Click();
        // The path is that of the button ButtonOf resolved, which the client can compare with the
        // address it sent.
        a["path"] = b.GameObject.Path;
        a["clicks"] = b.ClickCount;
    }

    /// <summary>
    /// Only a press is checked for clickability. A release always goes through to the button, so
    /// one that was covered or disabled while held can still be let go.
    /// </summary>
    private static void Pointer(AutomationRequest r, JsonObject a)
    {
        var down = r.Bool("down");
        var b = ButtonFor(r, out _);
        if (down)
        {
            EnsureClickable(r, b);
            b.Press();
        }
        else b.Release();
        a["path"] = b.GameObject.Path;
        a["pressed"] = b.IsPressed;
    }

    private static void KeyCommand(AutomationRequest r, JsonObject a)
    {
        var name = r.String("key");
        var down = r.Bool("down");
        if (!IsOneName(name) || !Enum.TryParse<Key>(name, ignoreCase: true, out var key))
            throw new AutomationError($"unknown key: {name} (keys: {string.Join(", ", Enum.GetNames<Key>())})");
        r.Engine.Input.SetKey(key, down);
        // Parsing ignores case, so the answer gives the enum's own spelling, and "down" is read
        // back from the input state rather than echoed.
        a["key"] = key.ToString();
        a["down"] = r.Engine.Input.IsHeld(key);
    }

    private static void ActionCommand(AutomationRequest r, JsonObject a)
    {
        var name = r.String("action");
        if (!IsOneName(name) || !Enum.TryParse<InputAction>(name, ignoreCase: true, out var action))
            throw new AutomationError($"unknown action: {name} (actions: {string.Join(", ", Enum.GetNames<InputAction>())})");
        // "value" wins when present, and "down" is then not even read. Without it "down" is
        // required and stands for 1 or 0.
        var value = r.OptionalNumber("value") ?? (r.Bool("down") ? 1 : 0);
        // This pattern would let NaN through, but OptionalNumber has already refused numbers that
        // are not finite.
        if (value is < 0 or > 1) throw new AutomationError("action: value must be from 0 to 1");
        r.Engine.Input.Press(action, (float)value);
        a["action"] = action.ToString();
        a["value"] = r.Engine.Input.Value(action);
    }

    // Enum parsing also takes numbers and comma lists ("Up,Down"); a key or an action is one name.
    private static bool IsOneName(string s) => s.Length > 0 && char.IsLetter(s[0]) && s.All(char.IsLetterOrDigit);

    /// <summary>
    /// Shared by get, set and call. An addressed object gives a component instance and its runtime
    /// type; without an address the target is null and "component" names a type for static access.
    /// An address that matches nothing is an error and never falls back to static access.
    /// </summary>
    private static (object? Target, Type Type, bool IsStatic) Target(AutomationRequest r)
    {
        var component = r.String("component");
        if (r.AddressesObject)
        {
            var target = Members.Component(r.Object(), component);
            return (target, target.GetType(), false);
        }
        return (null, Members.GameType(component), true);
    }

    private static void Get(AutomationRequest r, JsonObject a)
    {
        var (target, type, isStatic) = Target(r);
        a["value"] = JsonValues.ToJson(Members.Get(target, type, isStatic, r.String("member")));
    }

    private static void Set(AutomationRequest r, JsonObject a)
    {
        // An explicit null is passed on to be written; only a missing "value" is refused.
        if (!r.Args.ContainsKey("value")) throw new AutomationError("set needs \"value\"");
        var (target, type, isStatic) = Target(r);
        var member = r.String("member");
        Members.Set(target, type, isStatic, member, r.Raw("value"), r.Engine);
        // Read back after the write, so the client sees what the setter kept: sending 1.5 to
        // AudioSource.Volume answers 1, because the setter clamps it.
        a["value"] = JsonValues.ToJson(Members.Get(target, type, isStatic, member));
    }

    private static void Call(AutomationRequest r, JsonObject a)
    {
        var (target, type, isStatic) = Target(r);
        // Missing or null "args" means a call without arguments; a single value must still be
        // wrapped in an array.
        var args = r.Raw("args") switch
        {
            null => new JsonArray(),
            JsonArray arr => arr,
            _ => throw new AutomationError("call: \"args\" must be an array"),
        };
        a["value"] = JsonValues.ToJson(Members.Call(target, type, isStatic, r.String("method"), args, r.Engine));
    }

    private static void Start(AutomationRequest r, JsonObject a)
    {
        var go = r.Object();
        var component = r.String("component");
        var sequence = r.String("sequence");
        // Members.Component returns a plain object, and sequences exist only on Component, so
        // anything else it finds is refused here.
        if (Members.Component(go, component) is not Component c) throw new AutomationError($"{component} has no sequences");
        if (!go.ActiveInHierarchy) throw new AutomationError($"inactive: {r.Address}");
        // Only the missing method is reworded for the client. Other exceptions pass to the driver,
        // which logs them and answers with their type and message.
        try { c.StartSequence(sequence); }
        catch (MissingMethodException) { throw new AutomationError($"no sequence {sequence} on {c.GetType().Name} (a public or private method returning IEnumerator)"); }
        a["running"] = c.IsSequenceRunning(sequence);
    }

    private static void Prefs(AutomationRequest r, JsonObject a)
    {
        var op = r.String("op");
        var prefs = r.Engine.Prefs;
        switch (op)
        {
            case "has":
                a["value"] = prefs.HasKey(r.String("key"));
                return;
            case "delete":
                prefs.DeleteKey(r.String("key"));
                return;
            case "save":
                prefs.Save();
                return;
            case "get":
                {
                    var key = r.String("key");
                    // PrefType lets three names through, so the last arm can only be "string".
                    // "has" lets the client tell a stored value from what the getter returns for
                    // an absent key.
                    a["value"] = PrefType(r) switch
                    {
                        "int" => JsonValue.Create(prefs.GetInt(key)),
                        "float" => JsonValue.Create(prefs.GetFloat(key)),
                        _ => JsonValue.Create(prefs.GetString(key)),
                    };
                    a["has"] = prefs.HasKey(key);
                    return;
                }
            case "set":
                {
                    var key = r.String("key");
                    if (!r.Args.ContainsKey("value")) throw new AutomationError("prefs set needs \"value\"");
                    switch (PrefType(r))
                    {
                        // The cast unboxes, so FromJson must return exactly the type it was asked
                        // for; a boxed long would fail here. The same holds for float below.
                        case "int": prefs.SetInt(key, (int)JsonValues.FromJson(r.Raw("value"), typeof(int), r.Engine)!); break;
                        case "float": prefs.SetFloat(key, (float)JsonValues.FromJson(r.Raw("value"), typeof(float), r.Engine)!); break;
                        // A string can be null without the cast failing, so null needs its own
                        // refusal before it reaches the store.
                        default: prefs.SetString(key, (string)(JsonValues.FromJson(r.Raw("value"), typeof(string), r.Engine) ?? throw new AutomationError("null is not a string"))); break;
                    }
                    return;
                }
            default:
                throw new AutomationError($"prefs: unknown op {op} (get, set, delete, has, save)");
        }
    }

    private static string PrefType(AutomationRequest r)
    {
        var type = r.String("type");
        return type is "int" or "float" or "string" ? type : throw new AutomationError($"prefs: unknown type {type} (int, float, string)");
    }

    private static void Teleport(AutomationRequest r, JsonObject a)
    {
        var go = r.Object();
        // Has also refuses an explicit null, which the unboxing cast to Vector3 below could not
        // take.
        if (!r.Has("position")) throw new AutomationError("teleport needs \"position\" [x,y,z]");
        var position = (Vector3)JsonValues.FromJson(r.Raw("position"), typeof(Vector3), r.Engine)!;
        var yaw = r.OptionalSingle("yaw");
        var t = go.Transform;
        // The old placement must be read before the move, because the AfterTeleport handlers need
        // it to work out how far and which way the object went.
        var fromPosition = t.Position;
        var fromRotation = t.Rotation;
        // Without "yaw" the rotation is kept whole. With it the new rotation depends on that
        // number alone, so an earlier tilt is lost.
        t.SetPositionAndRotation(position, yaw is { } y ? MathUtil.Yaw(y) : t.Rotation);
        // The physics world moves the body to the new placement before its next step; a teleported
        // body arrives at rest so it does not carry its old speed into the new place.
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = 0;
        }
        // Handlers run once the object is in place and its body is at rest. If one throws, the
        // command fails but the object stays moved. The answer is filled afterwards, so it
        // includes any correction a handler made.
        foreach (var handler in r.Driver.AfterTeleport) handler(go, fromPosition, fromRotation);
        a["position"] = JsonValues.ToJson(t.Position);
        a["yaw"] = Math.Round(t.Yaw, 3);
    }

    private static void Tree(AutomationRequest r, JsonObject a)
    {
        var list = new JsonArray();
        // Entries use the brief report to keep a whole scene readable; "find" gives the full one
        // for a single object.
        foreach (var go in r.Engine.Objects.AllObjects())
            if (!go.IsDestroyed) list.Add(ObjectReport.Brief(go));
        a["objects"] = list;
    }

    private static void TimeScale(AutomationRequest r, JsonObject a)
    {
        // A missing or null "value" only reads the scale. Zero is accepted, negative numbers are
        // not.
        if (r.OptionalSingle("value") is { } v)
        {
            if (v < 0) throw new AutomationError("timescale must be 0 or more");
            r.Engine.Clock.TimeScale = v;
        }
        a["value"] = r.Engine.Clock.TimeScale;
    }

    private static void Log(AutomationRequest r, JsonObject a)
    {
        var log = r.Engine.Log;
        var lines = log.Lines;
        // The log may have dropped its oldest lines, so this is the running number of the first
        // one still held. With 1200 lines in total and 1000 kept it is 200.
        var firstKept = log.TotalLines - lines.Length;
        var since = (long)(r.OptionalNumber("since") ?? 0);
        // Turns the running number into an index and clamps it. With those figures, since 1150
        // skips 950 and returns 50 lines, since 100 returns all 1000, and since 1300 returns none.
        var skip = (int)Math.Clamp(since - firstKept, 0, lines.Length);
        var arr = new JsonArray();
        foreach (var line in lines.Skip(skip)) arr.Add(line);
        a["lines"] = arr;
        // Sending this number as the next "since" continues after the lines already received.
        a["next"] = log.TotalLines;
    }

    private static void Opened(AutomationRequest r, JsonObject a)
    {
        var arr = new JsonArray();
        // Reading does not clear the list, so a later request gets the earlier addresses again.
        foreach (var url in r.Engine.System.OpenedUrls) arr.Add(url);
        a["urls"] = arr;
    }

    private static void Screenshot(AutomationRequest r, JsonObject a)
    {
        var path = r.String("path");
        if (!r.Host.CanScreenshot) throw new AutomationError("screenshot needs a window (run without --headless)");
        // A relative path is resolved against the process's current directory, and the answer
        // carries the full path so the client knows where to look.
        var full = Path.GetFullPath(path);
        r.Host.SaveScreenshot(full);
        if (!File.Exists(full)) throw new AutomationError($"the picture was not written: {full}");
        a["path"] = full;
        a["bytes"] = new FileInfo(full).Length;
    }

    private static void ListCommands(AutomationRequest r, JsonObject a)
    {
        var obj = new JsonObject();
        // Read from the live table, so commands the game registered appear too. The names come
        // sorted and JsonObject keeps insertion order, so the listing is stable.
        foreach (var name in r.Driver.Commands) obj[name] = r.Driver.SummaryOf(name);
        a["commands"] = obj;
    }

    /// <summary>
    /// Only sets the flag. Run looks at it before reading the next line, so this command's answer
    /// is still written and flushed first.
    /// </summary>
    private static void Quit(AutomationRequest r, JsonObject a) => r.Driver.QuitRequested = true;
}
