/*
 * Drives the built game through its automation protocol and checks level rules that only the real
 * gameplay scene can show. Each test starts a FurrowProcess over a temporary directory, lets
 * StartLevel choose and enter a level, then sends JSON commands one at a time and asserts on the
 * answers. Game time passes while commands such as advance and until run frames, so keys are
 * pressed before them and released after. Get and Gap wrap the two common queries, a component
 * member and the distance between two objects. A test ends with quit and expects exit code 0.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// The world's rules in the real gameplay scene, played through the automation driver of the program
/// run as a child process: hitching a trolley by reversing into it, and working a field until the
/// level is won.
/// </summary>
public sealed class WorldAutomationTests
{
    /// <summary>
    /// Builds the command as a JsonObject so the names are escaped properly, and returns the
    /// answer's "value" node. A JSON null comes back as a C# null, hence the nullable result.
    /// </summary>
    private static JsonNode? Get(FurrowProcess f, string name, string component, string member)
        => f.SendOk(new JsonObject { ["cmd"] = "get", ["name"] = name, ["component"] = component, ["member"] = member }.ToJsonString())["value"];

    /// <summary>
    /// Brings the game from launch to a running engine. The order matters: the level preference is
    /// written before the scene loads, and the OK button is awaited because a click on a button
    /// that is not interactable is refused.
    /// </summary>
    private static void StartLevel(FurrowProcess f, int level, bool cutScene)
    {
        f.SendOk($$"""{"cmd":"prefs","op":"set","key":"SelectedLevel","type":"int","value":{{level}}}""");
        f.SendOk("""{"cmd":"load","scene":"KDGamePlay"}""");
        f.SendOk("""{"cmd":"until","name":"KDOkButton","component":"Button","member":"Interactable","equals":true,"timeout":10}""");
        f.SendOk("""{"cmd":"click","name":"KDOkButton"}""");
        // A cut-scene level: hand over as the end of its cut-scene does.
        if (cutScene) f.SendOk("""{"cmd":"call","name":"GameManager","component":"GameManager","method":"StartGameLevel","args":[]}""");
        // Two frames pass between starting the level and pressing its controls.
        f.SendOk("""{"cmd":"advance","frames":2}""");
        f.SendOk("""{"cmd":"click","name":"SeatBeltButton"}""");
        f.SendOk("""{"cmd":"click","name":"StartEngineButton"}""");
    }

    /// <summary>
    /// Level 15 in two halves: hitch by reversing, then show that the hitch survives a jump and
    /// that crossing the finish completes the level.
    /// </summary>
    [Fact]
    public void Reversing_into_the_trolley_hitches_it_and_it_travels_with_the_tractor_to_the_finish()
    {
        // Declared before the process so that it is disposed after it: using declarations unwind
        // in reverse order, and the child keeps its saves in this directory.
        using var home = new TempDir();
        using var f = new FurrowProcess(home.Path, "--headless", "--automation", "--data-dir", home["saves"]);
        StartLevel(f, 15, cutScene: false);
        // Checked first, so the later true can only come from the reversing.
        Assert.False(Get(f, "GameManager", "GameManager", "isTracterAttached")!.GetValue<bool>());

        f.SendOk("""{"cmd":"key","key":"Down","down":true}""");
        f.SendOk("""{"cmd":"until","name":"GameManager","component":"GameManager","member":"isTracterAttached","equals":true,"timeout":15}""");
        // A key stays held until it is released; without this the tractor would still be reversing
        // during the later steps.
        f.SendOk("""{"cmd":"key","key":"Down","down":false}""");
        Assert.Equal("Vehicles/Tractor01", Get(f, "Trolley01", "HingeJoint", "ConnectedBody")!.GetValue<string>());
        Assert.Equal("Reach at final Destination", Get(f, "GameManager", "GameManager", "KDLevelMiniInstructionText.Text")!.GetValue<string>());
        Assert.Equal(14f, Get(f, "KDFollowCamera", "FollowCamera", "Distance")!.GetValue<float>());

        // Jump to just before the finish line: the trolley comes along, still hitched.
        var finish = f.SendOk("""{"cmd":"find","path":"KDGameLevels/Level15/Finish"}""")["position"]!.AsArray();
        // Yaw is in degrees and turns from +Z towards +X, so (sin, cos) is the finish's forward
        // direction. At yaw 0 the offset is (0, 12) and the tractor lands at fz - 12; at yaw 90 it
        // lands at fx - 12.
        var yaw = f.SendOk("""{"cmd":"find","path":"KDGameLevels/Level15/Finish"}""")["yaw"]!.GetValue<double>();
        var (fx, fz) = (finish[0]!.GetValue<double>(), finish[2]!.GetValue<double>());
        var back = (Math.Sin(yaw * Math.PI / 180) * 12, Math.Cos(yaw * Math.PI / 180) * 12);
        f.SendOk($$"""{"cmd":"teleport","name":"Tractor01","position":[{{fx - back.Item1}},0,{{fz - back.Item2}}],"yaw":{{yaw}}}""");
        // Frames run after the jump so that the checks see a hitch that held under simulation, not
        // just the state at the moment of the teleport.
        f.SendOk("""{"cmd":"advance","frames":5}""");
        Assert.Equal("Vehicles/Tractor01", Get(f, "Trolley01", "HingeJoint", "ConnectedBody")!.GetValue<string>());
        var tractor = f.SendOk("""{"cmd":"find","name":"Tractor01"}""")["position"]!.AsArray();
        var trolley = f.SendOk("""{"cmd":"find","name":"Trolley01"}""")["position"]!.AsArray();
        // Ground distance from X and Z; height is left out.
        var gap = Math.Sqrt(Math.Pow(tractor[0]!.GetValue<double>() - trolley[0]!.GetValue<double>(), 2) + Math.Pow(tractor[2]!.GetValue<double>() - trolley[2]!.GetValue<double>(), 2));
        Assert.InRange(gap, 3, 8); // right behind the tractor, not left at the yard

        // With no object named, get reads a static member of the type. False here proves that the
        // jump alone did not finish the level.
        Assert.False(f.SendOk("""{"cmd":"get","component":"GameManager","member":"isLevelCompleted"}""")["value"]!.GetValue<bool>());
        f.SendOk("""{"cmd":"key","key":"Up","down":true}""");
        f.SendOk("""{"cmd":"advance","seconds":4}""");
        Assert.True(f.SendOk("""{"cmd":"get","component":"GameManager","member":"isLevelCompleted"}""")["value"]!.GetValue<bool>());
        f.SendOk("""{"cmd":"quit"}""");
        Assert.Equal(0, f.WaitForExit());
    }

    /// <summary>
    /// Level 3: pick up the cutter, wait for the field to be generated, then mow one column per
    /// pass until the level reports completion.
    /// </summary>
    [Fact]
    public void The_grass_cutter_works_the_field_row_by_row_until_eighty_percent_wins_the_level()
    {
        using var home = new TempDir();
        using var f = new FurrowProcess(home.Path, "--headless", "--automation", "--data-dir", home["saves"]);
        StartLevel(f, 3, cutScene: true);

        // Kept as JSON text because it is pasted straight into the teleport command below.
        var pick = f.SendOk("""{"cmd":"find","path":"KDGameLevels/Level03/ToolPick"}""")["position"]!.ToJsonString();
        f.SendOk($$"""{"cmd":"teleport","name":"Tractor01","position":{{pick}},"yaw":0}""");
        f.SendOk("""{"cmd":"advance","frames":3}""");
        Assert.True(f.SendOk("""{"cmd":"find","path":"Vehicles/Tractor01/GrassCutter"}""")["active"]!.GetValue<bool>());
        Assert.Equal("Go To field and cut grass on land", Get(f, "GameManager", "GameManager", "KDLevelMiniInstructionText.Text")!.GetValue<string>());

        // The farm's field: 12 columns of 80 tiles, 1.5 m each.
        var field = f.SendOk("""{"cmd":"find","path":"FarmingMap/Field"}""")["position"]!.AsArray();
        var (fx, fz) = (field[0]!.GetValue<double>(), field[2]!.GetValue<double>());
        // At 60 frames a second, 960 tiles at one a frame need about 16 s of game time, well
        // inside the 30 s limit.
        var tiles = f.SendOk("""{"cmd":"until","path":"FarmingMap/Field","component":"KDGenerateCrops","member":"Generated","equals":960,"timeout":30}""");
        Assert.True(tiles["frame"]!.GetValue<int>() >= 959); // one tile a frame since the scene started (frame 0)

        const double width = 12 * 1.5, depth = 80 * 1.5;
        var counts = new List<int>();
        for (var col = 0; col < 12; col++)
        {
            // Centre of the column: half the width back from the field's middle, plus half a tile.
            // Column 0 gives fx - 8.25 and column 11 gives fx + 8.25.
            var x = fx - width / 2 + 0.75 + 1.5 * col;
            // Starts 7 m short of the near edge, at fz - 67, so the tractor is already moving when
            // it meets the first tile.
            f.SendOk($$"""{"cmd":"teleport","name":"Tractor01","position":[{{x}},0,{{fz - depth / 2 - 7}}],"yaw":0}""");
            f.SendOk("""{"cmd":"key","key":"Up","down":true}""");
            // Start to far edge is 127 m, so the pass needs an average of at least 6.35 m/s to
            // cover the column in 20 s.
            f.SendOk("""{"cmd":"advance","seconds":20}""");
            f.SendOk("""{"cmd":"key","key":"Up","down":false}""");
            counts.Add(Get(f, "GameManager", "GameManager", "TriggerCounter")!.GetValue<int>());
            if (f.SendOk("""{"cmd":"get","component":"GameManager","member":"isLevelCompleted"}""")["value"]!.GetValue<bool>()) break;
            // Reached only while the level is still open, so a ninth pass that brings the count to
            // 720 without a win fails here instead of mowing on.
            Assert.True(counts[^1] < 720, $"past 720 tiles without a win: {counts[^1]}");
        }
        // Each pass along a column cuts its eighty tiles; the 720th completes the level at 80 %.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => i * 80), counts);
        Assert.Equal("80%", Get(f, "GameManager", "GameManager", "KDFarmingFillPercentage.Text")!.GetValue<string>());
        f.SendOk("""{"cmd":"quit"}""");
        Assert.Equal(0, f.WaitForExit());
    }
    /// <summary>
    /// Ground distance between two objects given by full path, ignoring height. Paths are used
    /// because the second trolley is addressed as a child of the first.
    /// </summary>
    private static double Gap(FurrowProcess f, string a, string b)
    {
        var p = f.SendOk(new JsonObject { ["cmd"] = "find", ["path"] = a }.ToJsonString())["position"]!.AsArray();
        var q = f.SendOk(new JsonObject { ["cmd"] = "find", ["path"] = b }.ToJsonString())["position"]!.AsArray();
        return Math.Sqrt(Math.Pow(p[0]!.GetValue<double>() - q[0]!.GetValue<double>(), 2) + Math.Pow(p[2]!.GetValue<double>() - q[2]!.GetValue<double>(), 2));
    }

    /// <summary>
    /// Level 22: one reversing manoeuvre must couple both trolleys, and the distance between them
    /// must hold while driving.
    /// </summary>
    [Fact]
    public void The_double_trolley_hitches_as_a_train_that_keeps_its_spacing_on_the_road()
    {
        using var home = new TempDir();
        using var f = new FurrowProcess(home.Path, "--headless", "--automation", "--data-dir", home["saves"]);
        StartLevel(f, 22, cutScene: false);
        const string lead = "Vehicles/Trolley01", second = "Vehicles/Trolley01/Trolley 02";
        // Measured before hitching, as the reference for the check after the drive.
        var spacing = Gap(f, lead, second);

        f.SendOk("""{"cmd":"key","key":"Down","down":true}""");
        f.SendOk("""{"cmd":"until","name":"GameManager","component":"GameManager","member":"isTracterAttached","equals":true,"timeout":15}""");
        f.SendOk("""{"cmd":"key","key":"Down","down":false}""");
        // The second trolley knows the tractor as its puller, yet its hinge joins it to the first
        // trolley. The tractor in turn records only the lead as its attached trailer.
        Assert.Equal("Vehicles/Tractor01", f.SendOk($$"""{"cmd":"get","path":"{{second}}","component":"KDTrailer","member":"ConnectedTractor"}""")["value"]!.GetValue<string>());
        Assert.Equal(lead, f.SendOk($$"""{"cmd":"get","path":"{{second}}","component":"HingeJoint","member":"ConnectedBody"}""")["value"]!.GetValue<string>());
        Assert.Equal(lead, Get(f, "Tractor01", "VehicleController", "AttachedTrailer")!.GetValue<string>());
        // The camera frames the whole train: the second trolley's values come last.
        var secondCamera = f.SendOk($$"""{"cmd":"get","path":"{{second}}","component":"KDTrailer","member":"CameraDistance"}""")["value"]!.GetValue<float>();
        Assert.Equal(secondCamera, Get(f, "KDFollowCamera", "FollowCamera", "Distance")!.GetValue<float>());

        f.SendOk("""{"cmd":"key","key":"Up","down":true}""");
        f.SendOk("""{"cmd":"advance","seconds":4}""");
        Assert.True(Gap(f, "Vehicles/Tractor01", lead) > 3, "the first trolley follows the tractor");
        // Half a unit either way allows for movement in the hinge while still catching a trolley
        // that was left behind or pushed into the other.
        Assert.InRange(Gap(f, lead, second), spacing - 0.5, spacing + 0.5);
        f.SendOk("""{"cmd":"quit"}""");
        Assert.Equal(0, f.WaitForExit());
    }
}
