/*
 * Exercises the automation driver inside the test process against a small hand-built scene,
 * without a window. The constructor registers two scenes, loads "Yard" and attaches an
 * AutomationDriver to the engine; the tests then send JSON lines and compare both the answers and
 * the engine's own state. Single commands go through Send, Ok or Error, while the streaming tests
 * feed text to Run. Expected frame numbers rest on a fixed step of 60 frames a second, so 0.5 s is
 * 30 frames. Gadget supplies members of many types for the get, set, call and start commands.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Furrow.Engine.Automation;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;

namespace Furrow.Engine.Tests.Automation;

/// <summary>
/// The order carries meaning, since the driver also accepts numbers: 0 sets Reverse and 2 would set
/// Forward, while 7 is refused.
/// </summary>
public enum Gear { Reverse, Neutral, Forward }

/// <summary>A component with members of every kind the driver converts.</summary>
public sealed class Gadget : Component
{
    /// <summary>
    /// Static, so it is read by a get that names the type but no object.
    /// </summary>
    public static int Made;
    /// <summary>
    /// Shared by the whole test process and not rebuilt with the scene, so a test that changes it
    /// has to put this text back.
    /// </summary>
    public static string Motto { get; set; } = "plough on";
    public int Count;
    public float Speed { get; set; }
    public bool Lit;
    public string Label = "";
    public Gear Gear { get; set; } = Gear.Neutral;
    public Vector3 Offset;
    public Color Tint = Color.White;
    /// <summary>
    /// Set by an object's path and answered as a path; JSON null clears it.
    /// </summary>
    public GameObject? Target;
    /// <summary>
    /// Accepts JSON null, which the plain int Count refuses.
    /// </summary>
    public int? Limit;
    /// <summary>
    /// Three elements, so index 1 can be set on its own and index 5 is out of range.
    /// </summary>
    public int[] Slots = [1, 2, 3];
    public int ReadOnly => 7;
    public string Text = "";

    /// <summary>
    /// Shares its name and argument count with the string overload, so the driver can tell them
    /// apart only by the kind of the arguments: [2,3] gives 5 and ["a","b"] gives "ab".
    /// </summary>
    public int Add(int a, int b) => a + b;
    public string Add(string a, string b) => a + b;
    public void Fail() => throw new InvalidOperationException("broken on purpose");

    /// <summary>
    /// Sets Lit after half a second of game time. Started at frame 0, it resumes on frame 30, which
    /// the until test counts on.
    /// </summary>
    public IEnumerator Blink()
    {
        yield return new WaitForSeconds(0.5f);
        Lit = true;
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each one starts with its own engine at frame
/// 0 and a newly built Yard. Only static state, such as Gadget.Motto, outlives a case.
/// </summary>
public sealed class AutomationDriverTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    private readonly AutomationDriver _driver;
    private readonly Gadget _gadget;

    /// <summary>
    /// Scenes are registered before one is loaded, and Yard is loaded before the gadget is looked
    /// up, because the lookup needs the built objects. Names and positions here are repeated in the
    /// tests' expected texts.
    /// </summary>
    public AutomationDriverTests()
    {
        _engine.Scenes.Register("Yard", _ =>
        {
            // Created first because the tree test expects the gadget at the head of the list.
            var g = new GameObject("Gadget");
            g.AddComponent<Gadget>();
            // Its position (5, 0, 9) is the reference for the find, teleport and overflow tests.
            new GameObject("Barn").Transform.Position = new Vector3(5, 0, 9);
            var canvas = Ui.Canvas("Canvas");
            Ui.Button(canvas.Transform, "Ok", "OK", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
            // This button and the ones after it each fail a click for a different reason: not
            // interactable, inactive, covered, or on a canvas that is not drawn.
            Ui.Button(canvas.Transform, "Locked", "Locked", Anchor.Top, new Vector2(0, 50), new Vector2(300, 100)).Interactable = false;
            Ui.Button(canvas.Transform, "Hidden", "Hidden", Anchor.Bottom, new Vector2(0, -50), new Vector2(300, 100)).GameObject.SetActive(false);
            Ui.Button(canvas.Transform, "Under", "Under", Anchor.Left, new Vector2(50, 0), new Vector2(300, 100));
            // A panel drawn over "Under" takes its pointer hits.
            Ui.Image(canvas.Transform, "Cover", Anchor.Left, new Vector2(0, 0), new Vector2(500, 300), Color.Black);
            // Only the Canvas component is disabled. Ghost itself stays active, so a refused click
            // must come from the canvas check and not from the inactive check.
            var off = Ui.Canvas("OffCanvas");
            Ui.Button(off.Transform, "Ghost", "Ghost", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
            off.GetComponent<Canvas>()!.Enabled = false;
        });
        // A second scene with a single object, so that a change of scene shows as Plough appearing
        // and Gadget going.
        _engine.Scenes.Register("Field", _ => new GameObject("Plough"));
        _engine.Scenes.LoadSceneNow("Yard");
        _driver = new AutomationDriver(_engine);
        _gadget = _engine.Objects.FindByName("Gadget")!.GetComponent<Gadget>()!;
    }

    public void Dispose() => _engine.Dispose();

    private JsonObject Send(string json) => _driver.HandleToNode(json);

    /// <summary>
    /// Requires success and puts both request and answer in the failure message, which otherwise
    /// would say only that true was expected.
    /// </summary>
    private JsonObject Ok(string json)
    {
        var a = Send(json);
        Assert.True(a["ok"]!.GetValue<bool>(), $"{json} → {a.ToJsonString()}");
        return a;
    }

    /// <summary>
    /// Requires a failure and returns its message, so tests can compare the wording.
    /// </summary>
    private string Error(string json)
    {
        var a = Send(json);
        Assert.False(a["ok"]!.GetValue<bool>(), $"{json} should fail but gave {a.ToJsonString()}");
        return a["error"]!.GetValue<string>();
    }

    /// <summary>
    /// Expected texts are prefixes, which lets a case leave out a variable ending such as the JSON
    /// parser's own message.
    /// </summary>
    [Theory]
    [InlineData("", "malformed: empty line")]
    [InlineData("{\"cmd\":", "malformed:")]
    [InlineData("[1,2]", "malformed: a command is a JSON object")]
    [InlineData("{\"scene\":\"Yard\"}", "malformed: missing \"cmd\"")]
    [InlineData("{\"cmd\":7}", "malformed: missing \"cmd\"")]
    [InlineData("{\"cmd\":\"flyy\"}", "unknown command: flyy")]
    [InlineData("{\"cmd\":\"find\",\"path\":\"Canvas/KDOkButton\"}", "not found: Canvas/KDOkButton")]
    [InlineData("{\"cmd\":\"find\"}", "find needs \"path\" or \"name\"")]
    [InlineData("{\"cmd\":\"advance\"}", "advance needs \"seconds\" or \"frames\"")]
    [InlineData("{\"cmd\":\"advance\",\"frames\":1.5}", "frames must be a whole number")]
    [InlineData("{\"cmd\":\"load\",\"scene\":\"Moon\"}", "unknown scene: Moon (known: Field, Yard)")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"Q2\",\"down\":true}", "unknown key: Q2")]
    [InlineData("{\"cmd\":\"key\",\"key\":\"Up,Down\",\"down\":true}", "unknown key: Up,Down")]
    [InlineData("{\"cmd\":\"action\",\"action\":\"Fly\",\"down\":true}", "unknown action: Fly")]
    [InlineData("{\"cmd\":\"action\",\"action\":\"Throttle\",\"value\":2}", "action: value must be from 0 to 1")]
    [InlineData("{\"cmd\":\"screenshot\",\"path\":\"/tmp/x.png\"}", "screenshot needs a window")]
    [InlineData("{\"cmd\":\"prefs\",\"op\":\"get\",\"key\":\"K\",\"type\":\"long\"}", "prefs: unknown type long")]
    [InlineData("{\"cmd\":\"timescale\",\"value\":-1}", "timescale must be 0 or more")]
    [InlineData("{\"cmd\":\"find\",\"path\":\"LONG\"}", "find: \"path\" is longer than 4096 characters (10485760)")]
    [InlineData("{\"cmd\":\"until\",\"name\":\"LONG\",\"property\":\"exists\",\"equals\":true}", "until: \"name\" is longer than 4096 characters")]
    public void Bad_requests_get_an_error_naming_the_problem_and_the_driver_reads_on(string line, string error)
    {
        // Swaps the LONG marker for "Barn/" repeated 2,097,152 times. At 5 characters each that
        // makes 10,485,760, the length quoted in the expected error. Building it here keeps the
        // test data short.
        line = line.Replace("LONG", string.Concat(Enumerable.Repeat("Barn/", 2 * 1024 * 1024)), StringComparison.Ordinal);
        Assert.StartsWith(error, Error(line));
        // A normal command straight afterwards shows that the bad line left the driver usable and
        // the scene unchanged.
        Assert.Equal("Yard", Ok("{\"cmd\":\"scene\"}")["scene"]!.GetValue<string>());
    }

    // Lines that once ended the driver: a key given twice, and numbers that are finite as JSON but
    // overflow the engine's single-precision floats (or come back as values JSON cannot write).
    [Theory]
    [InlineData("{\"cmd\":\"scene\",\"id\":1,\"id\":2}", "malformed: ")]
    [InlineData("{\"cmd\":\"timescale\",\"value\":1e308}", "timescale: \"value\" ")]
    [InlineData("{\"cmd\":\"teleport\",\"path\":\"Barn\",\"position\":[1,0,2],\"yaw\":1e308}", "teleport: \"yaw\" ")]
    [InlineData("{\"cmd\":\"teleport\",\"path\":\"Barn\",\"position\":[1,0,2],\"yaw\":-1e308}", "teleport: \"yaw\" ")]
    [InlineData("{\"cmd\":\"teleport\",\"path\":\"Barn\",\"position\":[1e308,0,2]}", "[1e308,0,2] is not a Vector3")]
    public void Lines_that_overflow_or_repeat_a_key_get_an_error_answer_and_the_run_goes_on(string line, string error)
    {
        var output = new StringWriter();
        // Goes through Run instead of HandleToNode, so an exception escaping the read loop would
        // fail the test. The second line is a valid command and must still be answered.
        _driver.Run(new StringReader(line + "\n{\"cmd\":\"scene\"}\n"), output);
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(2, answers.Length);
        Assert.False(answers[0]["ok"]!.GetValue<bool>(), answers[0].ToJsonString());
        Assert.StartsWith(error, answers[0]["error"]!.GetValue<string>());
        Assert.True(answers[1]["ok"]!.GetValue<bool>());
        // Nothing was half applied: the barn stays where it was built and the clock runs at its rate.
        Assert.Equal(new Vector3(5, 0, 9), _engine.Objects.FindByName("Barn")!.Transform.Position);
        // A timescale of 1e308 is finite as a double but not as a float; the rate must still be
        // the default.
        Assert.Equal(1f, _engine.Clock.TimeScale);
    }

    [Fact]
    public void Answers_carry_the_request_id_and_a_run_over_text_streams_answers_line_by_line()
    {
        // The id comes back with its JSON type kept, here a string and below a number, and failed
        // commands carry it too.
        Assert.Equal("a7", Ok("{\"cmd\":\"scene\",\"id\":\"a7\"}")["id"]!.GetValue<string>());
        Assert.Equal(3, Send("{\"cmd\":\"nope\",\"id\":3}")["id"]!.GetValue<int>());

        // Four lines in, three answers out: the text that is not JSON is answered with an error,
        // and quit ends the loop before the last line.
        var input = new StringReader("{\"cmd\":\"advance\",\"frames\":6}\nnot json\n{\"cmd\":\"quit\"}\n{\"cmd\":\"scene\"}\n");
        var output = new StringWriter();
        _driver.Run(input, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length); // nothing is read after quit
        // Six frames at 60 a second make 0.1 s.
        Assert.Equal(0.1, JsonNode.Parse(lines[0])!["time"]!.GetValue<double>(), 6);
        Assert.False(JsonNode.Parse(lines[1])!["ok"]!.GetValue<bool>());
        Assert.True(_driver.QuitRequested);
    }

    [Fact]
    public void Advance_runs_fixed_frames_and_load_answers_after_start()
    {
        // 0.5 s × 60 gives 30 frames, on an engine that has not run any yet.
        var a = Ok("{\"cmd\":\"advance\",\"seconds\":0.5}");
        Assert.Equal(30, a["frames"]!.GetValue<int>());
        Assert.Equal(30, a["frame"]!.GetValue<long>());
        Assert.Equal(0.5, a["time"]!.GetValue<double>(), 5);

        Ok("{\"cmd\":\"timescale\",\"value\":0}");
        var paused = Ok("{\"cmd\":\"advance\",\"frames\":10}");
        Assert.Equal(0.5, paused["time"]!.GetValue<double>(), 5); // game time stands still, frames go on
        // The 30 frames from before plus these 10, although the clock's time did not move.
        Assert.Equal(40, paused["frame"]!.GetValue<long>());

        // The answer comes once the new scene is in place, so the lookups below need no further
        // frame.
        Assert.Equal("Field", Ok("{\"cmd\":\"load\",\"scene\":\"Field\"}")["scene"]!.GetValue<string>());
        Assert.NotNull(_engine.Objects.FindByName("Plough"));
        Assert.Null(_engine.Objects.FindByName("Gadget"));
    }

    [Fact]
    public void Until_waits_frame_by_frame_and_times_out_with_the_last_value()
    {
        Ok("{\"cmd\":\"start\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"sequence\":\"Blink\"}");
        // The limit of 0.25 s allows 15 frames, half of what Blink needs, so Lit is still false at
        // the end.
        var miss = Error("{\"cmd\":\"until\",\"name\":\"Gadget\",\"property\":\"Gadget.Lit\",\"equals\":true,\"timeout\":0.25}");
        Assert.Equal("timeout after 0.25 s: Gadget Gadget.Lit is false, expected true", miss);
        Assert.Equal(15, _engine.Clock.FrameCount); // exactly the timeout's frames ran

        // Addresses the same value by component and member instead of the dotted property form.
        // The sequence kept running through the failed wait, so only 15 more frames are needed.
        var hit = Ok("{\"cmd\":\"until\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"Lit\",\"equals\":true,\"timeout\":1}");
        Assert.Equal(15, hit["frames"]!.GetValue<int>()); // 0.5 s wait: the sequence resumes on frame 30
        Assert.Equal(30, hit["frame"]!.GetValue<long>());

        // Already true: answers without running a frame.
        Assert.Equal(0, Ok("{\"cmd\":\"until\",\"path\":\"Canvas/Ok\",\"property\":\"text\",\"equals\":\"OK\"}")["frames"]!.GetValue<int>());
    }

    /// <summary>
    /// A missing object counts as "not yet" and keeps the wait going, whereas an unknown property
    /// is reported as such and not as a timeout.
    /// </summary>
    [Fact]
    public void Until_waits_for_objects_that_do_not_exist_yet_and_for_scenes()
    {
        _gadget.Invoke(nameof(Gadget.Fail), 10f); // never reached: the scene changes first
        var spawner = _engine.Objects.FindByName("Barn")!.AddComponent<Spawner>();
        var a = Ok("{\"cmd\":\"until\",\"path\":\"Barn/Calf\",\"property\":\"activeInHierarchy\",\"equals\":true,\"timeout\":2}");
        // The wait must stop on the very frame that created the calf, which the spawner recorded
        // as 20.
        Assert.Equal(spawner.AtFrame, a["frame"]!.GetValue<long>());
        Assert.StartsWith("timeout after 0.1 s: not found: Barn/Cow", Error("{\"cmd\":\"until\",\"path\":\"Barn/Cow\",\"property\":\"active\",\"equals\":true,\"timeout\":0.1}"));
        // "exists" can be asked of a missing object, so waiting for false succeeds where other
        // properties would time out.
        Assert.False(Ok("{\"cmd\":\"until\",\"path\":\"Barn/Cow\",\"property\":\"exists\",\"equals\":false}")["value"]!.GetValue<bool>());

        Assert.StartsWith("unknown property colour", Error("{\"cmd\":\"until\",\"path\":\"Canvas/Ok\",\"property\":\"colour\",\"equals\":1}"));

        _engine.Scenes.LoadScene("Field"); // takes effect at the end of the next frame
        var s = Ok("{\"cmd\":\"until\",\"scene\":\"Field\",\"timeout\":1}");
        Assert.Equal(1, s["frames"]!.GetValue<int>());
        Assert.StartsWith("timeout after 0.05 s: the scene is Field, expected Yard", Error("{\"cmd\":\"until\",\"scene\":\"Yard\",\"timeout\":0.05}"));
    }

    /// <summary>
    /// Makes Barn/Calf appear in the middle of a wait and notes the frame on which it did so.
    /// </summary>
    private sealed class Spawner : Component
    {
        public long AtFrame;
        /// <summary>
        /// Testing for equality with frame 20 creates exactly one calf; a "from 20 on" test would
        /// add one each frame.
        /// </summary>
        protected internal override void Update()
        {
            if (Time.FrameCount == 20) { new GameObject("Calf", Transform); AtFrame = Time.FrameCount; }
        }
    }

    [Fact]
    public void Find_and_tree_describe_objects_by_path_or_name()
    {
        var ok = Ok("{\"cmd\":\"find\",\"name\":\"Ok\"}");
        Assert.Equal("Canvas/Ok", ok["path"]!.GetValue<string>());
        Assert.Equal("OK", ok["text"]!.GetValue<string>()); // a button's caption
        Assert.True(ok["interactable"]!.GetValue<bool>());
        Assert.True(ok["shown"]!.GetValue<bool>());
        // Contains, not an exact list, because the button's object carries other components as
        // well.
        Assert.Contains("Button", ok["components"]!.AsArray().Select(c => c!.GetValue<string>()));

        // By name, inactive objects are found too.
        var hidden = Ok("{\"cmd\":\"find\",\"name\":\"Hidden\"}");
        Assert.False(hidden["active"]!.GetValue<bool>());
        Assert.Equal("[5,0,9]", Ok("{\"cmd\":\"find\",\"path\":\"Barn\"}")["position"]!.ToJsonString());

        var tree = Ok("{\"cmd\":\"tree\"}")["objects"]!.AsArray();
        var paths = tree.Select(o => o!["path"]!.GetValue<string>()).ToList();
        // Compared with the engine's full object list, so the tree must also include inactive
        // objects; Canvas/Hidden/Text below is one of them.
        Assert.Equal(_engine.Objects.AllObjects().Count(), paths.Count);
        Assert.Contains("Canvas/Hidden/Text", paths);
        Assert.Equal("Gadget", paths[0]);
    }

    /// <summary>
    /// One case for each reason to refuse. The message names the obstacle first and the requested
    /// path last.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Locked", "not interactable: Canvas/Locked")]
    [InlineData("Canvas/Hidden", "inactive: Canvas/Hidden")]
    [InlineData("OffCanvas/Ghost", "not on a drawn canvas: OffCanvas/Ghost")]
    [InlineData("Canvas/Under", "covered by Canvas/Cover: Canvas/Under")]
    [InlineData("Barn", "not a button: Barn")]
    [InlineData("Canvas/Nope", "not found: Canvas/Nope")]
    public void Click_refuses_buttons_a_player_could_not_press(string path, string error)
    {
        Assert.Equal(error, Error($"{{\"cmd\":\"click\",\"path\":\"{path}\"}}"));
        // The refusal must also have no effect. Where the path leads to no button, as with Barn
        // and Nope, the count falls back to 0.
        Assert.Equal(0, UISystem.ButtonOf(_engine.Objects.FindByPath(path))?.ClickCount ?? 0);
    }

    [Fact]
    public void Click_and_pointer_press_a_button_in_pointer_order()
    {
        var b = _engine.Objects.FindByPath("Canvas/Ok")!.GetComponent<Button>()!;
        var events = new List<string>();
        b.OnPress += () => events.Add("press");
        b.OnRelease += () => events.Add("release");
        b.OnClick += () => events.Add("click");

        Assert.Equal(1, Ok("{\"cmd\":\"click\",\"path\":\"Canvas/Ok/Text\"}")["clicks"]!.GetValue<int>()); // the caption leads to its button
        // The one click command raises all three events, in this order.
        Assert.Equal(["press", "release", "click"], events);

        // Emptied so that the next comparison sees only what the pointer commands raise.
        events.Clear();
        Assert.True(Ok("{\"cmd\":\"pointer\",\"path\":\"Canvas/Ok\",\"down\":true}")["pressed"]!.GetValue<bool>());
        Assert.True(b.IsPressed);
        Assert.False(Ok("{\"cmd\":\"pointer\",\"path\":\"Canvas/Ok\",\"down\":false}")["pressed"]!.GetValue<bool>());
        // A pointer down and up raises press and release but no click, unlike the click command.
        Assert.Equal(["press", "release"], events);
        Assert.Equal("not interactable: Canvas/Locked", Error("{\"cmd\":\"pointer\",\"path\":\"Canvas/Locked\",\"down\":true}"));
    }

    [Fact]
    public void Keys_are_held_until_released_and_pressed_for_one_frame()
    {
        // Key names are matched without regard to case: "space" here, "Space" for the release.
        Ok("{\"cmd\":\"key\",\"key\":\"space\",\"down\":true}");
        Assert.True(_engine.Input.IsHeld(Key.Space));
        // Still true because no frame has run since the key went down; after the advance only the
        // held state remains.
        Assert.True(_engine.Input.WasPressed(Key.Space));
        Ok("{\"cmd\":\"advance\",\"frames\":2}");
        Assert.True(_engine.Input.IsHeld(Key.Space));
        Assert.False(_engine.Input.WasPressed(Key.Space));
        Ok("{\"cmd\":\"key\",\"key\":\"Space\",\"down\":false}");
        Assert.False(_engine.Input.IsHeld(Key.Space));
    }

    /// <summary>
    /// Values are raw JSON, hence the inner quotes on strings. Some come back in another form: an
    /// enum number as its name, three colour numbers with alpha 1 added, and "#FF000080" with alpha
    /// 128 / 255 = 0.5019608. The last case shows that member names ignore case.
    /// </summary>
    [Theory]
    [InlineData("Count", "3", "3")]
    [InlineData("Count", "-2147483648", "-2147483648")]
    [InlineData("Speed", "2.5", "2.5")]
    [InlineData("Speed", "4", "4")]
    [InlineData("Lit", "true", "true")]
    [InlineData("Label", "\"Müller & Söhne <3>\"", "\"Müller & Söhne <3>\"")]
    [InlineData("Gear", "\"forward\"", "\"Forward\"")]
    [InlineData("Gear", "0", "\"Reverse\"")]
    [InlineData("Offset", "[1,2.5,-3]", "[1,2.5,-3]")]
    [InlineData("Offset.Y", "9", "9")]
    [InlineData("Tint", "[0.5,0.25,0]", "[0.5,0.25,0,1]")]
    [InlineData("Tint", "\"#FF000080\"", "[1,0,0,0.5019608]")]
    [InlineData("Target", "\"Canvas/Ok\"", "\"Canvas/Ok\"")]
    [InlineData("Target", "\"Barn\"", "\"Barn\"")]
    [InlineData("Target", "null", "null")]
    [InlineData("Limit", "null", "null")]
    [InlineData("Limit", "12", "12")]
    [InlineData("Slots", "[4,5]", "[4,5]")]
    [InlineData("Slots[1]", "8", "8")]
    [InlineData("speed", "1.5", "1.5")]
    public void Set_converts_json_to_the_member_type_and_answers_the_new_value(string member, string value, string expected)
    {
        var a = Ok($"{{\"cmd\":\"set\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"{member}\",\"value\":{value}}}");
        Assert.Equal(expected, Text(a["value"]));
        // Read again with a separate get, so a set that merely echoed its input would be caught.
        var read = Ok($"{{\"cmd\":\"get\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"{member}\"}}");
        Assert.Equal(expected, Text(read["value"]));
    }

    /// <summary>
    /// Covers wrong kind, fraction, overflow, unknown enum value, wrong array length, null, missing
    /// object, read-only member, bad index and unknown member.
    /// </summary>
    [Theory]
    [InlineData("Count", "3.5", "3.5 is not a whole number (Int32)")]
    [InlineData("Count", "3000000000", "3000000000 is out of range for Int32")]
    [InlineData("Count", "\"3\"", "\"3\" is not a Int32")]
    [InlineData("Lit", "1", "1 is not a Boolean")]
    [InlineData("Gear", "\"Sideways\"", "no value 'Sideways' in Gear (Reverse, Neutral, Forward)")]
    [InlineData("Gear", "7", "7 is not a value of Gear (Reverse, Neutral, Forward)")]
    [InlineData("Offset", "[1,2]", "[1,2] is not a Vector3 (an array of 3 numbers)")]
    [InlineData("Count", "null", "null is not a Int32")]
    [InlineData("Target", "\"Canvas/Nope\"", "not found: Canvas/Nope")]
    [InlineData("ReadOnly", "1", "read-only: ReadOnly")]
    [InlineData("Slots[5]", "1", "index 5 out of range (count 3): Slots")]
    [InlineData("Nope", "1", "no public member Nope on Gadget")]
    public void Set_refuses_values_that_do_not_fit_and_changes_nothing(string member, string value, string error)
    {
        // Cuts "Slots[5]" down to "Slots", so the whole array is compared. For Nope the get itself
        // fails, which is why errors are allowed; the two error answers must then match.
        var before = Ok($"{{\"cmd\":\"get\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"{member.Split('[')[0]}\"}}", allowError: true);
        Assert.Equal(error, Error($"{{\"cmd\":\"set\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"{member}\",\"value\":{value}}}"));
        var after = Ok($"{{\"cmd\":\"get\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"{member.Split('[')[0]}\"}}", allowError: true);
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
    }

    private static string Text(JsonNode? n) => n?.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";

    /// <summary>
    /// With allowError set, returns the answer whether it succeeded or not. Both Set_refuses reads
    /// use it.
    /// </summary>
    private JsonObject Ok(string json, bool allowError) => allowError ? Send(json) : Ok(json);

    [Fact]
    public void Set_through_a_struct_writes_it_back_to_the_transform()
    {
        // Position is a struct, so changing Y on a copy would be lost. The driver has to assign
        // the changed vector back to the transform, and X and Z must keep 5 and 9.
        Ok("{\"cmd\":\"set\",\"path\":\"Barn\",\"component\":\"Transform\",\"member\":\"Position.Y\",\"value\":4}");
        Assert.Equal(new Vector3(5, 4, 9), _engine.Objects.FindByPath("Barn")!.Transform.Position);
        // "GameObject" in the component field addresses the object itself, not one of its
        // components.
        Ok("{\"cmd\":\"set\",\"path\":\"Barn\",\"component\":\"GameObject\",\"member\":\"Tag\",\"value\":\"Finish\"}");
        Assert.Equal("Finish", _engine.Objects.FindByPath("Barn")!.Tag);
    }

    [Fact]
    public void Get_without_an_object_reads_static_members_of_game_types()
    {
        Gadget.Made = 41;
        Assert.Equal(41, Ok("{\"cmd\":\"get\",\"component\":\"Gadget\",\"member\":\"Made\"}")["value"]!.GetValue<int>());
        Assert.Equal("plough on", Ok("{\"cmd\":\"get\",\"component\":\"Gadget\",\"member\":\"Motto\"}")["value"]!.GetValue<string>());
        Ok("{\"cmd\":\"set\",\"component\":\"Gadget\",\"member\":\"Motto\",\"value\":\"harrow\"}");
        Assert.Equal("harrow", Gadget.Motto);
        // Put back by hand, because a static value would carry over into other tests.
        Gadget.Motto = "plough on";

        _engine.Clock.TimeScale = 0.5f;
        Assert.Equal(0.5, Ok("{\"cmd\":\"get\",\"component\":\"Time\",\"member\":\"TimeScale\"}")["value"]!.GetValue<double>());
        // A type can also be given by its full name with namespace.
        Assert.Equal("Yard", Ok("{\"cmd\":\"get\",\"component\":\"Furrow.Engine.Scenes.Scene\",\"member\":\"ActiveName\"}")["value"]!.GetValue<string>());

        // Count exists but belongs to an instance, so without an object it is reported as a
        // missing static member.
        Assert.Equal("no public static member Count on Gadget", Error("{\"cmd\":\"get\",\"component\":\"Gadget\",\"member\":\"Count\"}"));
        Assert.Equal("no type Tractorr in the game", Error("{\"cmd\":\"get\",\"component\":\"Tractorr\",\"member\":\"X\"}"));
        Assert.StartsWith("no component Rigidbody on Gadget (has: Transform, Gadget)", Error("{\"cmd\":\"get\",\"name\":\"Gadget\",\"component\":\"Rigidbody\",\"member\":\"Mass\"}"));
    }

    [Fact]
    public void Get_answers_object_references_with_their_path()
    {
        _gadget.Target = _engine.Objects.FindByPath("Canvas/Ok");
        Assert.Equal("Canvas/Ok", Ok("{\"cmd\":\"get\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"member\":\"Target\"}")["value"]!.GetValue<string>());
        // Parent refers to a Transform, yet it is answered as an object path just like the
        // GameObject in Target.
        Assert.Equal("Canvas", Ok("{\"cmd\":\"get\",\"path\":\"Canvas/Ok\",\"component\":\"Transform\",\"member\":\"Parent\"}")["value"]!.GetValue<string>());
    }

    [Fact]
    public void Call_picks_the_overload_the_arguments_fit_and_reports_what_it_threw()
    {
        Assert.Equal(5, Ok("{\"cmd\":\"call\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"method\":\"Add\",\"args\":[2,3]}")["value"]!.GetValue<int>());
        Assert.Equal("ab", Ok("{\"cmd\":\"call\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"method\":\"Add\",\"args\":[\"a\",\"b\"]}")["value"]!.GetValue<string>());
        Assert.Equal("Gadget.Add takes 2 arguments, not 1", Error("{\"cmd\":\"call\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"method\":\"Add\",\"args\":[1]}"));
        // The answer names the exception that Fail itself threw, with its message.
        Assert.Equal("Gadget.Fail threw InvalidOperationException: broken on purpose",
            Error("{\"cmd\":\"call\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"method\":\"Fail\"}"));
        // Static methods with optional parameters: a canvas built from outside.
        Ok("{\"cmd\":\"call\",\"component\":\"Ui\",\"method\":\"Canvas\",\"args\":[\"Extra\",5]}");
        Assert.Equal(5, _engine.Objects.FindByPath("Extra")!.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void Start_runs_a_named_sequence_and_names_a_missing_one()
    {
        Assert.True(Ok("{\"cmd\":\"start\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"sequence\":\"Blink\"}")["running"]!.GetValue<bool>());
        // Slightly more than Blink's 0.5 s wait, so the sequence has passed its only yield.
        _engine.RunSeconds(0.6f);
        Assert.True(_gadget.Lit);
        Assert.StartsWith("no sequence Blinkk on Gadget", Error("{\"cmd\":\"start\",\"name\":\"Gadget\",\"component\":\"Gadget\",\"sequence\":\"Blinkk\"}"));
    }

    [Fact]
    public void Prefs_read_and_write_each_type()
    {
        // Writes through the driver and reads through the engine, so both must use the same store.
        Ok("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"TotalCoins\",\"type\":\"int\",\"value\":500}");
        Ok("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"Music\",\"type\":\"float\",\"value\":0.25}");
        Ok("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"Name\",\"type\":\"string\",\"value\":\"Ann\"}");
        Assert.Equal(500, _engine.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0.25f, _engine.Prefs.GetFloat("Music"));
        Assert.Equal("Ann", Ok("{\"cmd\":\"prefs\",\"op\":\"get\",\"key\":\"Name\",\"type\":\"string\"}")["value"]!.GetValue<string>());
        Assert.True(Ok("{\"cmd\":\"prefs\",\"op\":\"has\",\"key\":\"Music\"}")["value"]!.GetValue<bool>());
        Ok("{\"cmd\":\"prefs\",\"op\":\"delete\",\"key\":\"Music\"}");
        var gone = Ok("{\"cmd\":\"prefs\",\"op\":\"get\",\"key\":\"Music\",\"type\":\"float\"}");
        // A deleted key reads as 0, which a stored 0 would do as well; "has" tells the two apart.
        Assert.Equal(0, gone["value"]!.GetValue<double>());
        Assert.False(gone["has"]!.GetValue<bool>());
        Assert.Equal("2.5 is not a whole number (Int32)", Error("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"TotalCoins\",\"type\":\"int\",\"value\":2.5}"));
        // The refused 2.5 must leave the earlier 500 in place instead of rounding or clearing it.
        Assert.Equal(500, _engine.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void Teleport_moves_the_object_and_tells_the_handlers()
    {
        var moves = new List<(string, Vector3)>();
        // Handlers receive the object, the position it came from, and a third value not used here.
        // Recording the old position shows that it is captured before the move.
        _driver.AfterTeleport.Add((go, from, _) => moves.Add((go.Name, from)));
        var a = Ok("{\"cmd\":\"teleport\",\"path\":\"Barn\",\"position\":[1,0,2],\"yaw\":90}");
        var barn = _engine.Objects.FindByPath("Barn")!.Transform;
        Assert.Equal(new Vector3(1, 0, 2), barn.Position);
        Assert.Equal(90, barn.Yaw, 3);
        Assert.Equal(90, a["yaw"]!.GetValue<double>(), 3);
        Assert.Equal([("Barn", new Vector3(5, 0, 9))], moves);
    }

    /// <summary>
    /// A Rigidbody holds its own position and velocity, so moving only the transform would not be
    /// enough: body and transform must both arrive, and the earlier motion must end.
    /// </summary>
    [Fact]
    public void Teleport_takes_a_moving_body_along_and_stops_it()
    {
        var cart = new GameObject("Cart");
        cart.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 3));
        var body = cart.AddComponent<Rigidbody>();
        _engine.Run(2);
        body.Velocity = new Vector3(0, 0, 8);
        _engine.Run(10);
        // Confirms that the cart was really rolling; otherwise the zero velocity checked below
        // would prove nothing.
        Assert.True(cart.Transform.Position.Z > 1);

        Ok("{\"cmd\":\"teleport\",\"name\":\"Cart\",\"position\":[40,0,-20],\"yaw\":180}");
        // Frames run after the teleport so that leftover motion, or a body still at its old place,
        // would show in the positions.
        _engine.Run(5);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(40, body.Position.X, 3);
        Assert.Equal(-20, body.Position.Z, 3);
        // The absolute value accepts 180 and -180, which are the same heading.
        Assert.Equal(180, Math.Abs(body.Yaw), 1);
        Assert.Equal(40, cart.Transform.Position.X, 3);
    }

    [Fact]
    public void Log_opened_and_game_commands_come_from_the_engine()
    {
        Debug.Log("first");
        var all = Ok("{\"cmd\":\"log\"}");
        // Contains is enough here, as the log may hold other lines too.
        Assert.Contains("first", all["lines"]!.AsArray().Select(l => l!.GetValue<string>()));
        Debug.LogWarning("second");
        // "next" from the first answer serves as the starting point, so only lines logged after it
        // come back, and "first" is not repeated.
        var since = Ok($"{{\"cmd\":\"log\",\"since\":{all["next"]}}}")["lines"]!.AsArray();
        Assert.Equal(["WARNING: second"], since.Select(l => l!.GetValue<string>()));

        Application.OpenURL("https://example.org/a");
        Application.OpenURL("file:///etc/passwd");
        // Both addresses were passed to OpenURL, but only the https one is listed; the file one is
        // left out.
        Assert.Equal("[\"https://example.org/a\"]", Ok("{\"cmd\":\"opened\"}")["urls"]!.ToJsonString());

        // A registered handler gets the request and the answer to fill in. Asking for a string
        // field that is absent ends the command with "ads needs "slot"", so the handler needs no
        // check of its own.
        _driver.Register("ads", (r, a) => a["shown"] = r.String("slot"));
        Assert.Equal("2", Ok("{\"cmd\":\"ads\",\"slot\":\"2\"}")["shown"]!.GetValue<string>());
        Assert.Equal("ads needs \"slot\"", Error("{\"cmd\":\"ads\"}"));
        // Commands added at run time are listed alongside the others.
        Assert.True(Ok("{\"cmd\":\"commands\"}")["commands"]!.AsObject().ContainsKey("ads"));
    }
}
