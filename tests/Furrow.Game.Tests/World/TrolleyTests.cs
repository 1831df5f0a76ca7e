/*
 * Checks how trolleys are hitched and what follows from it in the game. A trolley is attached in
 * three ways: by bringing the tractor's hitch onto the drawbar sensor, by calling Attach, or by a
 * joint already connected when the scene starts. Trolley builds the trailer side and AddHitch the
 * tractor side, which tests that call Attach directly do without. FodderRun adds the parts needed
 * to load bales, and the last test checks that a teleport and a drive leave the joint intact.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Content.Models;
using Furrow.Game.State;
using Furrow.Game.World;
using Xunit;

namespace Furrow.Game.Tests.World;

public sealed class TrolleyTests
{
    private static readonly Vector3 TrolleyAt = new(30, 0, 0);

    /// <summary>A bare trolley: body, joint, hitch sensor at the drawbar's end and the game's trailer component.</summary>
    private static KDTrailer Trolley(string name, Transform? parent, Vector3 at, float distance, float height)
    {
        var go = new GameObject(name, parent);
        // Set as a world position after the parent is given, so a trolley built under another one
        // still stands at the spot asked for.
        go.Transform.Position = at;
        // Starts kinematic, so that a body found non-kinematic later shows that hitching released
        // it.
        go.AddComponent<Rigidbody>(r => { r.Mass = 1200; r.IsKinematic = true; });
        go.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.8f, 0); b.Size = new Vector3(2, 1.6f, 3.4f); });
        var sensor = new GameObject("HitchSensor", go.Transform);
        // The drawbar ends 2.6 m ahead of the trolley's centre, at the same 0.6 m height as the
        // tractor's hitch, so that the two triggers can meet.
        sensor.Transform.LocalPosition = new Vector3(0, 0.6f, 2.6f);
        var sensorCollider = sensor.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.4f, 0.4f, 0.4f); });
        var mark = WorldFixture.Placeholder(go.Transform, "KDTrolleyAttachPoint");
        // Shown from the start, because the tests check that hitching hides it.
        mark.SetActive(true);
        return go.AddComponent<KDTrailer>(t =>
        {
            t.HitchSensor = sensorCollider;
            t.CameraDistance = distance; t.CameraHieght = height;
            t.KDTrolleyAttachPoint = mark;
        });
    }

    private static void AddHitch(GameObject tractor)
    {
        var hitch = new GameObject("Hitch", tractor.Transform);
        // The hitch sits 2.4 m behind the tractor's centre. With the drawbar at 2.6 m, the two
        // meet when the tractor stands 5 m ahead of the trolley and faces the same way.
        hitch.Transform.LocalPosition = new Vector3(0, 0.6f, -2.4f);
        hitch.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.3f, 0.3f, 0.3f); });
    }

    [Theory]
    [InlineData(2, "Reach at cattle farm ", false)]
    [InlineData(15, "Reach at final Destination", false)]
    [InlineData(18, "Go to field for water the land", true)]
    [InlineData(28, "Reach at field for collect fooder", true)]
    [InlineData(7, "before", false)]
    public void Hitching_marks_the_tractor_attached_and_applies_the_level_effects(int level, string text, bool farming)
    {
        KDTrailer? trolley = null;
        using var f = WorldFixture.Start(level, w => { AddHitch(w.Tractor); trolley = Trolley("Trolley01", null, TrolleyAt, 14, 6); });
        var gm = f.Gm;
        // The first arrows are lit by hand, so that the level's own arrow going out can be told
        // from one that was never on.
        foreach (var a in new[] { gm.KDLevel02Arrow01, gm.KDLevel18Arrow01, gm.KDLevel28Arrow01 }) a.SetActive(true);
        gm.KDLevelMiniInstructionText.Text = "before";

        // Reverse the tractor's hitch onto the trolley's drawbar.
        f.Place(TrolleyAt + new Vector3(0, 0, 2.6f + 2.4f));
        Assert.True(gm.isTracterAttached);
        Assert.Same(f.Tractor.GetComponent<Rigidbody>(), trolley!.Joint.ConnectedBody);
        Assert.Same(trolley, f.Vehicle.AttachedTrailer);
        Assert.False(trolley.Body.IsKinematic);
        Assert.False(trolley.KDTrolleyAttachPoint!.ActiveSelf);
        Assert.Equal(1, f.Played("attach"));
        // The follow camera takes over the distance and height given to the trolley.
        Assert.Equal((14f, 6f), (f.FollowCamera.Distance, f.FollowCamera.Height));

        // Level 7 has no effects of its own: the marker text stays and farming is not started,
        // though the trolley is hitched like any other.
        Assert.Equal(text, gm.KDLevelMiniInstructionText.Text);
        Assert.Equal(farming, gm.isStartFarming);
        // The field trigger comes on at the levels whose next task is in the field, 18 and 28,
        // together with farming.
        Assert.Equal(farming, f.Player.FieldTrigger!.ActiveSelf);
        Assert.Equal(level != 2, gm.KDLevel02Arrow01.ActiveSelf);
        Assert.Equal(level == 2, gm.KDLevel02Arrow02.ActiveSelf);
        Assert.Equal(level == 18, gm.KDLevel18Arrow02.ActiveSelf);
        Assert.Equal(level == 28, gm.KDLevel28Arrow02.ActiveSelf);
        Assert.Equal(level == 28, gm.FooderBar.ActiveSelf);
    }

    [Fact]
    public void A_stored_tractor_with_no_model_still_gets_the_field_trigger_at_the_watering_level()
    {
        // The level plays tractor 0 for a stored index it has no model for; the attach must reach that tractor.
        KDTrailer? trolley = null;
        using var f = WorldFixture.Start(18, w => trolley = Trolley("Trolley01", null, TrolleyAt, 14, 6),
            prefs: e => e.Prefs.SetInt(StoredKeys.CurrentTractor, 9));
        // Attached by a direct call, which needs neither a hitch on the tractor nor any contact.
        trolley!.Attach(f.Vehicle);
        Assert.True(f.Gm.isStartFarming);
        Assert.True(f.Player.FieldTrigger!.ActiveSelf);
    }

    [Fact]
    public void A_second_attach_within_the_cool_down_does_nothing_and_a_later_one_applies_the_effects_again()
    {
        KDTrailer? trolley = null;
        using var f = WorldFixture.Start(2, w => trolley = Trolley("Trolley01", null, TrolleyAt, 14, 6));
        trolley!.Attach(f.Vehicle);
        // Overwritten so that a second round of level effects would show, as it would put the
        // level's own text back.
        f.Gm.KDLevelMiniInstructionText.Text = "changed";
        f.Seconds(0.5f);
        trolley.Attach(f.Vehicle);
        Assert.Equal(1, f.Played("attach"));
        Assert.Equal("changed", f.Gm.KDLevelMiniInstructionText.Text);

        trolley.Detach();
        Assert.True(f.Gm.isTracterAttached); // unhitching changes none of the game's state
        // Now 1.1 s after the first attach, against 0.5 s at the refused one, so the cool-down has
        // run out.
        f.Seconds(0.6f);
        trolley.Attach(f.Vehicle);
        Assert.Equal(2, f.Played("attach"));
        Assert.Equal("Reach at cattle farm ", f.Gm.KDLevelMiniInstructionText.Text);
    }

    [Fact]
    public void The_double_trolley_hitches_its_second_trolley_to_its_leader_with_its_own_camera_and_sound()
    {
        KDTrailer? lead = null, second = null;
        using var f = WorldFixture.Start(22, w =>
        {
            lead = Trolley("Trolley01", null, TrolleyAt, 14, 6);
            // Built under the leader with the name constant of KDTrailer, 5 m behind, and with a
            // larger camera distance and height than the leader's, so that the two can be told
            // apart.
            second = Trolley(KDTrailer.SecondTrolleyName, lead.Transform, TrolleyAt + new Vector3(0, 0, -5), 22, 9);
            // Joined to its leader before the start, as a scene would have it. The check after the
            // start makes sure this joint is not taken for a hitched tractor.
            second.Joint.ConnectedBody = lead.Body;
            lead.HasSecondTrolley = true;
        });
        // Connected to its leader in scene data, the second trolley did not count as hitched at start.
        Assert.False(f.Gm.isTracterAttached);
        Assert.Same(lead!.Body, second!.Joint.ConnectedBody);

        lead.Attach(f.Vehicle);
        // One sound for each trolley: attaching the leader attaches the second one as well.
        Assert.Equal(2, f.Played("attach"));
        // The second trolley's values win over the leader's 14 and 6, so the view takes in the
        // whole length.
        Assert.Equal((22f, 9f), (f.FollowCamera.Distance, f.FollowCamera.Height));
        // The vehicle knows only the leader as its trailer. The second trolley stays joined to the
        // leader's body, yet holds the tractor as its ConnectedTractor.
        Assert.Same(lead, f.Vehicle.AttachedTrailer);
        Assert.Same(lead.Body, second.Joint.ConnectedBody);
        Assert.Same(f.Vehicle, second.ConnectedTractor);
        Assert.False(second.Body.IsKinematic);
        Assert.False(second.KDTrolleyAttachPoint!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_joint_connected_in_the_scene_attaches_at_start_unless_it_leads_a_second_trolley(bool hasSecond, bool attached)
    {
        using var f = WorldFixture.Start(2, w =>
        {
            var t = Trolley("Trolley01", null, TrolleyAt, 14, 6);
            t.HasSecondTrolley = hasSecond;
            // Connected during set-up, so the trailer finds the tractor on its joint when it
            // starts and needs no contact.
            t.Joint.ConnectedBody = w.Tractor.GetComponent<Rigidbody>();
            w.Tractor.SetActive(true);
        });
        Assert.Equal(attached, f.Gm.isTracterAttached);
        // Where nothing is attached, the text is still the one the level opened with.
        Assert.Equal(attached ? "Reach at cattle farm " : "Attach your tractor with trolley", f.Gm.KDLevelMiniInstructionText.Text);
    }

    // ---------------- fodder ----------------

    private static (WorldFixture F, TrolleyManager Manager, GameObject Trolley, GameObject[] Bales, GameObject Holder) FodderRun(int bales)
    {
        TrolleyManager? manager = null;
        GameObject? holder = null;
        var list = new List<GameObject>();
        var f = WorldFixture.Start(28, w =>
        {
            var trolley = Trolley("Trolley01", null, TrolleyAt, 14, 6).GameObject;
            holder = new GameObject("Fodder", trolley.Transform);
            // One placeholder for each bale needed. They become visible one by one as bales are
            // loaded.
            for (var i = 0; i < TrolleyManager.BalesNeeded; i++) WorldFixture.Placeholder(holder.Transform, "Bale" + i);
            var bed = new GameObject("Bed", trolley.Transform);
            // The bed is the trigger that has to meet a bale for it to be loaded.
            bed.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 0.5f, 0); b.Size = new Vector3(2, 1, 3); });
            var label = Ui.Text(w.Gm.FooderBar.Transform, "Count", "", Anchor.Center, Vector2.Zero, new Vector2(100, 40));
            manager = trolley.AddComponent<TrolleyManager>(m => { m.Fodder = holder; m.t_Fooder = label; m.KDFlag = WorldFixture.Placeholder(trolley.Transform, "Flag"); });
            var field = new GameObject("FodderField").Transform;
            // Bales stand 10 m apart and the bed is 3 m long, so the trolley meets one at a time.
            for (var i = 0; i < bales; i++) list.Add(WorldProps.BuildBale(field, new Vector3(100 + i * 10, 0, 0)));
        });
        return (f, manager!, manager!.GameObject, list.ToArray(), holder!);
    }

    [Fact]
    public void Bales_fill_the_trolley_and_the_eighth_completes_the_level()
    {
        // One bale more than the eight needed, to see what happens past a full load.
        var (f, manager, trolley, bales, holder) = FodderRun(9);
        using var _ = f;
        Assert.Equal("0/8", manager.t_Fooder!.Text);
        for (var i = 0; i < 7; i++)
        {
            // The trolley is never hitched here and its body stays kinematic, so it can be set
            // straight onto each bale. The frames after that let the contact be noticed and the
            // bale be destroyed.
            trolley.Transform.Position = bales[i].Transform.Position;
            f.Frames(3);
        }
        Assert.Equal("7/8", manager.t_Fooder.Text);
        Assert.True(bales.Take(7).All(b => b.IsDestroyed));
        // Loaded bales are counted by the holder's visible children, which have to agree with the
        // label.
        Assert.Equal(7, Enumerable.Range(0, 8).Count(i => holder.GetChild(i).ActiveSelf));
        Assert.False(f.CompletedStarted);

        trolley.Transform.Position = bales[7].Transform.Position;
        f.Frames(3);
        Assert.Equal("8/8", manager.t_Fooder.Text);
        Assert.True(f.CompletedStarted);

        // A bale past the holder's children is counted and shows nothing more.
        trolley.Transform.Position = bales[8].Transform.Position;
        f.Frames(3);
        // The label goes on past its target. The holder has only eight children, so the ninth bale
        // is destroyed without showing another.
        Assert.Equal("9/8", manager.t_Fooder.Text);
        Assert.True(bales[8].IsDestroyed);
        Assert.Equal(8, holder.ChildCount);
        Assert.Empty(f.Engine.Errors);
    }

    [Theory]
    [InlineData(false, 1, 1, false)]
    [InlineData(true, 3, 3, true)]
    public void The_trolley_flag_follows_the_stored_flag_rule(bool storeSelected, int locked, int shown, bool expect)
    {
        var (f, manager, _, _, _) = FodderRunWithPrefs(e =>
        {
            // With no selection stored it reads as 0, so the keys for flag 1 have no effect. With
            // 3 stored, both keys for flag 3 match and the flag is shown.
            if (storeSelected) e.Prefs.SetInt(StoredKeys.SelectedFlag, 3);
            e.Prefs.SetInt($"Trolley01Flag{locked}Locked", 1);
            e.Prefs.SetInt($"Trolley01isFlag{shown}Show", 1);
        });
        // Takes over disposal of the fixture, which the tuple alone would not do.
        using var owned = f;
        Assert.Equal(expect, manager.KDFlag!.ActiveSelf);
    }

    /// <summary>
    /// Returns the same shape as FodderRun for a trolley with only a flag: the bale list is empty
    /// and the trolley itself fills the holder's place, so callers should use just the fixture and
    /// the manager.
    /// </summary>
    private static (WorldFixture, TrolleyManager, GameObject, GameObject[], GameObject) FodderRunWithPrefs(Action<Furrow.Engine.Engine> prefs)
    {
        TrolleyManager? manager = null;
        var f = WorldFixture.Start(7, w =>
        {
            var trolley = Trolley("Trolley01", null, TrolleyAt, 14, 6).GameObject;
            manager = trolley.AddComponent<TrolleyManager>(m => m.KDFlag = WorldFixture.Placeholder(trolley.Transform, "Flag"));
        }, prefs);
        return (f, manager!, manager!.GameObject, Array.Empty<GameObject>(), manager.GameObject);
    }

    [Fact]
    public void The_drivers_teleport_brings_the_hitched_trolley_along_and_the_joint_holds()
    {
        KDTrailer? trolley = null;
        using var f = WorldFixture.Start(15, w => { AddHitch(w.Tractor); trolley = Trolley("Trolley01", null, TrolleyAt, 14, 6); });
        // 5 m is the 2.6 m of the drawbar plus the 2.4 m of the hitch, which brings the two
        // triggers together.
        f.Place(TrolleyAt + new Vector3(0, 0, 5));
        Assert.True(trolley!.Joint.IsConnected);
        var driver = new Furrow.Engine.Automation.AutomationDriver(f.Engine);
        Furrow.Game.Content.GameAutomation.Register(driver);

        // The command names only the tractor, so the trolley's new place has to come from the
        // teleport handling what is hitched.
        var answer = driver.HandleToNode("""{"cmd":"teleport","name":"Tractor01","position":[-60,0,80],"yaw":90}""");
        Assert.True(answer["ok"]!.GetValue<bool>());
        f.Frames(5);
        var hitch = f.Tractor.FindChild("Hitch")!.Transform.Position;
        var drawbar = trolley.HitchSensor!.Transform.Position;
        // Measured between hitch and drawbar, where the joint holds, because the distance between
        // the two centres would not show a gap there.
        Assert.True(Vector3.Distance(hitch, drawbar) < 0.3f, $"hitch {hitch} drawbar {drawbar}");
        // Near the tractor's new yaw of 90, so the trolley was turned with it and not left at its
        // old angle.
        Assert.InRange(trolley.Transform.Yaw, 85f, 95f);
        Assert.Same(f.Tractor.GetComponent<Rigidbody>(), trolley.Joint.ConnectedBody);

        // And it still tows: drive off and the trolley follows.
        var trolleyX = trolley.Transform.Position.X;
        f.Vehicle.StartEngine();
        f.Dashboard.SetAccelerator(true);
        f.Seconds(2);
        Assert.True(Vector3.Distance(f.Tractor.FindChild("Hitch")!.Transform.Position, trolley.HitchSensor.Transform.Position) < 0.3f);
        // At yaw 90 the tractor drives along positive X, so a towed trolley has to gain in X. More
        // than 1 m rules out mere settling of the joint.
        Assert.True(trolley.Transform.Position.X > trolleyX + 1f, $"trolley at {trolley.Transform.Position.X}, was {trolleyX}");
    }
}
