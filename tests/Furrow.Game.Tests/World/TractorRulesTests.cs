/*
 * Checks the rules that apply when the tractor meets barriers, animals, gates, fields, tool
 * pick-ups, water and the finish. Each test builds its props in the callback of
 * WorldFixture.Start, so they are there when the level begins. It then brings the tractor to them
 * with Touch or Place and reads the outcome from the controller, the player or the follow camera.
 * Rules that end on leaving are tested with leave: false or Place, followed by a move to
 * WorldFixture.Parking. A failed level is recognised by the number of ShowLevelFailedPanel
 * sequences running.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Furrow.Game.World;
using Xunit;

namespace Furrow.Game.Tests.World;

public sealed class TractorRulesTests
{
    private static readonly Vector3 BarrierAt = new(0, 0, 0);

    /// <summary>
    /// Hands the running fixture over to the caller, who has to dispose it.
    /// </summary>
    private static (WorldFixture F, GameObject Barrier) WithBarrier(int level = 6)
    {
        GameObject? barrier = null;
        // The callback has run by the time Start returns, so the barrier is set when the tuple is
        // built.
        var f = WorldFixture.Start(level, w => barrier = WorldProps.BuildBarrier(new GameObject("Course").Transform, BarrierAt, 0, 3));
        return (f, barrier!);
    }

    [Fact]
    public void Barrier_hits_count_down_with_a_three_second_debounce_and_fail_at_exactly_zero()
    {
        var (f, barrier) = WithBarrier();
        // A deconstructed tuple cannot carry a using itself, so this second variable takes over
        // the disposal.
        using var _ = f;
        var label = f.Gm.HitBarText;
        f.Vehicle.StartEngine();

        f.Touch(barrier);
        Assert.Equal("2", label.Text);
        Assert.True(f.Gm.CrashBar.ActiveSelf && f.Gm.CrashSign.ActiveSelf);

        // A second knock within the 3 s is not counted, and the signs stay up until 3 s after the first.
        f.Seconds(1.5f);
        f.Touch(barrier);
        Assert.Equal("2", label.Text);
        // Now 2.8 s after the first hit, and 3.1 s after the next wait. Had the second knock
        // restarted the time, the signs would stay up until 4.5 s.
        f.Seconds(1.3f);
        Assert.True(f.Gm.CrashSign.ActiveSelf);
        f.Seconds(0.3f);
        Assert.False(f.Gm.CrashBar.ActiveSelf || f.Gm.CrashSign.ActiveSelf);

        f.Touch(barrier);
        Assert.Equal("1", label.Text);
        // One hit left is not a failure: neither the sequence nor the engine is touched before the
        // count reaches 0.
        Assert.Equal(0, f.Running(nameof(GameManager.ShowLevelFailedPanel)));
        Assert.True(f.Vehicle.EngineRunning);

        f.Seconds(3.2f);
        f.Touch(barrier);
        Assert.Equal("0", label.Text);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.Equal(1, f.Running(nameof(GameManager.ShowLevelFailedPanel)));

        // Past the allowance the label goes negative and nothing more starts.
        f.Seconds(3.2f);
        // Restarted after the stop at 0, so that an engine still running after the next hit shows
        // that only the hit reaching exactly 0 stops it.
        f.Vehicle.StartEngine();
        f.Touch(barrier);
        Assert.Equal("-1", label.Text);
        Assert.Equal(-1, f.Player.HitAllowance);
        Assert.True(f.Vehicle.EngineRunning);
        // The sequence from the hit at 0 may have ended during the wait, so none or one is right;
        // a second would mean the level failed again.
        Assert.True(f.Running(nameof(GameManager.ShowLevelFailedPanel)) <= 1);
    }

    [Fact]
    public void Every_animal_hit_starts_the_failed_sequence_and_animal_zones_show_their_sign()
    {
        GameObject? cow = null, zone = null;
        using var f = WorldFixture.Start(20, w =>
        {
            var course = new GameObject("Course").Transform;
            cow = WorldProps.BuildCow(course, new Vector3(0, 0, 0), 0);
            // Reaches 5 m to each side of x = 40, well clear of the cow at the origin, so each
            // touch sets off one rule only.
            zone = WorldProps.BuildAnimalZone(course, new Vector3(40, 0, 0), 0, new Vector2(10, 10));
        });
        f.Vehicle.StartEngine();
        f.Touch(cow!);
        Assert.Equal(1, f.Running(nameof(GameManager.ShowLevelFailedPanel)));
        // A level that has already failed is not failed again: no second sound, panel or report.
        var sound = f.Played("level fail");
        f.Touch(cow!);
        Assert.Equal((1, sound), (f.Running(nameof(GameManager.ShowLevelFailedPanel)), f.Played("level fail")));
        Assert.True(f.Vehicle.EngineRunning); // no engine kill for animals

        // The tractor stays inside, because the sign, the zone's first child, is up only until the
        // tractor leaves.
        f.Touch(zone!, leave: false);
        Assert.True(zone!.GetChild(0).ActiveSelf);
        f.Place(WorldFixture.Parking);
        Assert.False(zone.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void Gate_stays_shut_without_a_trolley_and_swings_open_once_one_is_attached()
    {
        GateParts? gate = null;
        using var f = WorldFixture.Start(2, w => gate = WorldProps.BuildGate(new GameObject("Yard").Transform, "YardGate", new Vector3(0, 0, 0), 0));
        var notice = f.Gm.KDTracterAttachedNotification;
        var leaf = gate!.Root.FindChild("LeafLeft")!.Transform;

        // Standing before the shut gate shows the notice, and driving away hides it. The trigger
        // stays enabled, so a later approach is judged afresh.
        f.Place(new Vector3(0, 0, -5));
        Assert.True(notice.ActiveSelf);
        f.Place(WorldFixture.Parking);
        Assert.False(notice.ActiveSelf);
        Assert.False(gate.Animator.GetBool("isDoorOpen"));
        Assert.True(gate.Trigger.GetComponent<BoxCollider>()!.Enabled);

        // Set directly, without hitching anything: the gate goes by this flag alone.
        f.Gm.isTracterAttached = true;
        f.Place(new Vector3(0, 0, -5));
        Assert.True(gate.Animator.GetBool("isDoorOpen"));
        // Once open, the gate switches its trigger off, so coming by again can neither repeat the
        // opening nor bring up the notice.
        Assert.False(gate.Trigger.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(notice.ActiveSelf);
        f.Seconds(2f);
        // The absolute value accepts either direction of swing. Two seconds are enough for the
        // leaf to reach about 100 degrees.
        Assert.InRange(MathF.Abs(leaf.Yaw), 95f, 105f);
        Assert.False(gate.Blocker.ActiveSelf); // the way through is free
    }

    [Theory]
    [InlineData(13, true)]
    [InlineData(28, false)]
    public void Field_entry_starts_farming_and_widens_the_camera_and_leaving_restores_it(int level, bool barShown)
    {
        GameObject? field = null;
        using var f = WorldFixture.Start(level, w => field = WorldProps.BuildFieldEntrance(new GameObject("Farm").Transform, new Vector3(0, 0, 0), 0, new Vector2(20, 20)));
        // Switched on by hand, so that hiding it on entry and bringing it back on leaving can both
        // be seen.
        f.Gm.KDLevelMiniInstruction.SetActive(true);
        Assert.Equal((9f, 4f), (f.FollowCamera.Distance, f.FollowCamera.Height));

        f.Place(Vector3.Zero);
        Assert.True(f.Gm.isStartFarming);
        Assert.Equal(barShown, f.Gm.FarmingFillBar.ActiveSelf);
        // Only the marker's renderer and its first child go. The object itself has to stay active,
        // as the tractor's leaving it is what restores the camera.
        Assert.False(field!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(field.ActiveSelf);
        Assert.False(field.GetChild(0).ActiveSelf);
        Assert.Equal((17f, 7f), (f.FollowCamera.Distance, f.FollowCamera.Height));
        Assert.False(f.Gm.KDLevelMiniInstruction.ActiveSelf);

        f.Place(WorldFixture.Parking);
        Assert.Equal((9f, 4f), (f.FollowCamera.Distance, f.FollowCamera.Height));
        Assert.True(f.Gm.KDLevelMiniInstruction.ActiveSelf);
        Assert.True(f.Gm.isStartFarming); // farming is never switched off again
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void The_field_starts_the_mower_and_leaving_it_puts_the_tool_to_rest(int level)
    {
        GameObject? field = null;
        using var f = WorldFixture.Start(level, w =>
        {
            field = WorldProps.BuildFieldEntrance(new GameObject("Farm").Transform, Vector3.Zero, 0, new Vector2(20, 20));
            w.Player.Tools = FarmTools.MountTools(w.Tractor);
            // Level 3 works with tool 0, the mower, and level 8 with tool 1. Only the level's own
            // tool is made active.
            w.Player.Tools[level == 3 ? 0 : 1]!.SetActive(true);
        });
        var mower = f.Player.Tools[0]!;
        var mowerDust = mower.GetComponent<RayCastManager>()!.particles!;
        var tillerDust = f.Player.Tools[1]!.GetComponent<KDHarvestor>()!.particles!.GameObject;

        f.Place(Vector3.Zero);
        // At level 3 the field starts the mower's animator and turns its collider off; at level 8
        // the mower is left as it was.
        Assert.Equal(level == 3, mower.GetComponent<Animator>()!.Enabled);
        Assert.Equal(level != 3, mower.GetComponent<BoxCollider>()!.Enabled);
        // Both dusts are turned on by hand, whichever tool is in use, so that leaving the field
        // has something to switch off.
        mowerDust.SetActive(true);
        tillerDust.SetActive(true);

        f.Place(WorldFixture.Parking);
        Assert.False(mower.GetComponent<Animator>()!.Enabled);
        Assert.True(mower.GetComponent<BoxCollider>()!.Enabled);
        // Only the dust of the level's own tool goes out: at level 3 the mower's, at level 8 the
        // other one. ActiveSelf is the object's own switch, so it can be read even under a tool
        // that is hidden.
        Assert.Equal(level != 3, mowerDust.ActiveSelf);
        Assert.Equal(level != 8, tillerDust.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 0, "Go To field and cut grass on land")]
    [InlineData(8, 1, "Go To field and cut grass on land")]
    [InlineData(13, 2, "Go To field and seed the land")]
    [InlineData(23, 3, "Go To field to cut crops")]
    [InlineData(5, -1, null)]
    public void Tool_pick_up_mounts_the_level_tool(int level, int tool, string? text)
    {
        GameObject? pick = null;
        var ground = Array.Empty<GameObject>();
        using var f = WorldFixture.Start(level, w =>
        {
            var yard = new GameObject("Yard").Transform;
            pick = WorldProps.BuildToolPickup(yard, Vector3.Zero);
            w.Player.Tools = FarmTools.MountTools(w.Tractor);
            // The ground tools follow the same index order as the mounted ones. They stand at x =
            // 60, 66, 72 and 78, out of reach of the pick-up at the origin.
            ground = Enumerable.Range(0, 4).Select(i => FarmTools.BuildGroundTool((FarmTool)i, yard, new Vector3(60 + i * 6, 0, 0), 0)).ToArray();
            w.Player.ToolsOnGround = ground;
        });
        // Pairs of first and second arrow in tool order, so that one index serves the tools, the
        // ground and the arrows.
        var arrows = new[] { (f.Gm.KDArrow01, f.Gm.KDArrow02), (f.Gm.KDLevel09Arrow01, f.Gm.KDLevel09Arrow02),
                             (f.Gm.KDLevel13Arrow01, f.Gm.KDLevel13Arrow02), (f.Gm.KDLevel23Arrow01, f.Gm.KDLevel23Arrow02) };
        foreach (var (a, _) in arrows) a.SetActive(true);
        // A marker text: where the level has no tool, it must still be there afterwards.
        f.Gm.KDLevelMiniInstructionText.Text = "before";

        f.Touch(pick!);
        Assert.True(pick!.IsDestroyed);
        Assert.True(f.Player.FieldTrigger!.ActiveSelf);
        for (var i = 0; i < 4; i++)
        {
            // For level 5 the tool is -1, which no index matches: nothing is mounted and all
            // ground tools and first arrows stay. The pick-up is still used up and the field
            // trigger still comes on.
            Assert.Equal(i == tool, f.Player.Tools[i]!.ActiveSelf);
            Assert.Equal(i != tool, ground[i].ActiveSelf);
            Assert.Equal(i != tool, arrows[i].Item1.ActiveSelf);
            Assert.Equal(i == tool, arrows[i].Item2.ActiveSelf);
        }
        Assert.Equal(text ?? "before", f.Gm.KDLevelMiniInstructionText.Text);
        Assert.Equal(level == 23, f.Gm.KDLevelMiniInstruction.ActiveSelf);
    }

    [Fact]
    public void Water_stops_the_tractor_and_fails_the_level_and_the_finish_completes_a_level_still_in_play()
    {
        GameObject? water = null, finish = null;
        using var f = WorldFixture.Start(4, w =>
        {
            var course = new GameObject("Course").Transform;
            water = WorldProps.BuildWater(course, new Vector3(0, 0, 0), new Vector2(8, 8));
            finish = WorldProps.BuildFinish(course, new Vector3(50, 0, 0), 0);
            // With a tool mounted the tractor reaches the pond with two colliders: still one drowning.
            w.Player.Tools = FarmTools.MountTools(w.Tractor);
            w.Player.Tools[0]!.SetActive(true);
        });
        f.Vehicle.StartEngine();
        f.Touch(water!, leave: false);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.True(f.Tractor.GetComponent<Rigidbody>()!.IsKinematic);
        // One sequence, although two colliders of the tractor may enter the water.
        Assert.Equal(1, f.Running(nameof(GameManager.ShowLevelFailedPanel)));

        // A drowned level stays failed: the finish after it completes nothing.
        f.Touch(finish!);
        Assert.False(f.CompletedStarted);

        // Clears the failure by hand. The same finish then completes the level, which shows that
        // the failed state was what held it back before.
        f.Gm.StopAllSequences();
        f.Gm.isLevelFailed = false; // a level still in play
        f.Touch(finish!);
        Assert.True(f.CompletedStarted);
    }

    [Fact]
    public void A_rule_missing_its_objects_logs_a_line_and_goes_on()
    {
        GameObject? pick = null;
        // The player gets no tools here, so mounting tool 0 finds nothing to mount.
        using var f = WorldFixture.Start(3, w => pick = WorldProps.BuildToolPickup(new GameObject("Yard").Transform, Vector3.Zero));
        f.Gm.SecondArrows[2] = null; // the level's second arrow was never placed
        f.Touch(pick!);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("Tools[0]", StringComparison.Ordinal) && l.Contains("tool pick-up", StringComparison.Ordinal));
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("second arrow", StringComparison.Ordinal));
        // The steps after the two gaps still ran: the instruction is set, and the gaps appear as
        // log lines and not as engine errors.
        Assert.Equal("Go To field and cut grass on land", f.Gm.KDLevelMiniInstructionText.Text);
        Assert.Empty(f.Engine.Errors);
    }
}
