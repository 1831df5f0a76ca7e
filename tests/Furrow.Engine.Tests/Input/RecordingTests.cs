using System.Numerics;
using Furrow.Engine.Replays;
using Furrow.Engine.UI;

namespace Furrow.Engine.Tests.Input;

/// <summary>What the engine's recorder keeps and its playback gives back, on a small scene of keys, a pad, the pointer and buttons.</summary>
public sealed class RecordingTests
{
    /// <summary>Moves with the throttle action, steers with a pad stick, counts clicks of its button and drags along with the pointer.</summary>
    private sealed class Mover : Component
    {
        public Button Pedal = null!;
        public int Clicks;
        public float Dragged;
        public Vector2? PressedAt;

        protected internal override void Update()
        {
            var input = Engine.Input;
            var p = Transform.LocalPosition;
            p.Z += input.Value(InputAction.Throttle) * 3 * Time.DeltaTime;
            p.X += input.Axis(PadAxis.LeftStickX) * 2 * Time.DeltaTime;
            if (Pedal.IsPressed) p.Y += Time.DeltaTime;
            Transform.LocalPosition = p;
            if (input.PointerPressed) PressedAt = input.Pointer;
            // How far the drag went from the pedal's middle: the same wherever the window's shape put the pedal.
            if (input.PointerHeld && input.Pointer is { } at) Dragged += (at.X - Pedal.GetComponent<UIRect>()!.ScreenRect.Center.X) * Time.DeltaTime;
        }
    }

    private static Engine NewEngine(out Mover mover)
    {
        var e = new Engine(new EngineOptions { ThrowOnComponentError = true });
        Mover? m = null;
        e.Scenes.Register("Yard", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            var pedal = Ui.Button(canvas.Transform, "Pedal", "GO", Anchor.BottomRight, new Vector2(-40, -40), new Vector2(200, 200));
            m = new GameObject("Tractor").AddComponent<Mover>(x => x.Pedal = pedal);
            pedal.OnClick += () => m!.Clicks++;
        });
        e.Scenes.LoadSceneNow("Yard");
        mover = m!;
        return e;
    }

    // A window's frames: of any length, keys and pad between them, a click and a held press with a drag.
    private static void Play(Engine e, Mover m, Action<Vector3>? eachFrame = null)
    {
        var pedal = m.Pedal.GetComponent<UIRect>()!.ScreenRect;
        for (var i = 0; i < 240; i++)
        {
            var input = e.Input;
            if (i == 10) input.SetKey(Key.Up, true);
            if (i == 70) input.SetKey(Key.Up, false);
            if (i is > 30 and < 120) input.SetPadAxis(PadAxis.LeftStickX, MathF.Sin(i * 0.1f));
            if (i == 120) input.SetPadAxis(PadAxis.LeftStickX, 0);
            if (i == 130) { input.Pointer = pedal.Center; input.SetPointerButton(true); input.SetPointerButton(false); }
            if (i == 150) { input.Pointer = pedal.Center + new Vector2(30, 10); input.SetPointerButton(true); }
            if (i is > 150 and < 200) input.Pointer = pedal.Center + new Vector2(30 - i, 10);
            if (i == 200) input.SetPointerButton(false);
            if (i == 210) input.Press(InputAction.Throttle, 0.5f);
            if (i == 230) input.Press(InputAction.Throttle, 0);
            e.Step(0.005f + i % 9 * 0.004f);
            eachFrame?.Invoke(m.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_recording_played_into_a_scene_built_again_gives_every_frame_back_and_survives_its_binary_form()
    {
        using var first = NewEngine(out var m1);
        // In a window of another shape the pedal sits elsewhere; the press is kept on the pedal, not on the screen.
        first.UI.CanvasSize = new Vector2(2520, 1080);
        var recorder = first.StartRecording();
        var poses = new List<Vector3>();
        Play(first, m1, poses.Add);
        first.StopReplay();
        Assert.Equal(1, m1.Clicks);
        Assert.True(m1.Transform.LocalPosition.Y > 0, "the held pedal moved it up");

        var stream = new MemoryStream();
        recorder.Recording.Write(new BinaryWriter(stream));
        stream.Position = 0;
        var read = InputRecording.Read(new BinaryReader(stream));
        Assert.Equal(240, read.Frames.Count);

        using var second = NewEngine(out var m2);
        var playback = second.StartPlayback(read, ActionBindings.CreateDefaults(), paced: false);
        var i = 0;
        while (!playback.Finished)
        {
            second.Step(1 / 60f); // the recorded frame times win over the host's
            Assert.Equal(poses[i++], m2.Transform.LocalPosition);
        }
        Assert.Equal(240, i);
        Assert.Equal(1, m2.Clicks);
        Assert.Equal(m1.Dragged, m2.Dragged);
        var pedal = m2.Pedal.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(pedal.Center + new Vector2(30, 10), m2.PressedAt);
    }

    [Fact]
    public void While_a_recording_plays_the_players_input_reaches_only_canvases_kept_live_and_comes_back_after()
    {
        using var first = NewEngine(out var m1);
        var recorder = first.StartRecording();
        first.Run(120);
        first.StopReplay();

        using var e = NewEngine(out var m);
        var live = Ui.Canvas("Live", 90);
        live.GetComponent<Canvas>()!.LiveDuringReplay = true;
        var leaveClicks = 0;
        var leave = Ui.Button(live.Transform, "Leave", "MENU", Anchor.TopLeft, new Vector2(20, 20), new Vector2(200, 100), onClick: () => leaveClicks++);
        var playback = e.StartPlayback(recorder.Recording, ActionBindings.CreateDefaults(), paced: false);

        e.Input.SetKey(Key.Up, true);            // the window's keys go to the live input
        e.Input.Pointer = m.Pedal.GetComponent<UIRect>()!.ScreenRect.Center;
        e.Input.SetPointerButton(true);
        e.Step(1 / 60f);
        e.Input.SetPointerButton(false);
        m.Pedal.Click();                          // a driver's click between frames: refused
        e.Step(1 / 60f);
        Assert.True(e.LiveInput.IsHeld(Key.Up));
        Assert.Equal(Vector3.Zero, m.Transform.LocalPosition);
        Assert.Equal(0, m.Clicks);

        e.Input.Pointer = leave.GetComponent<UIRect>()!.ScreenRect.Center;
        e.Input.SetPointerButton(true);
        e.Step(1 / 60f);
        e.Input.SetPointerButton(false);
        e.Step(1 / 60f);
        Assert.Equal(1, leaveClicks);

        e.StopReplay();
        Assert.False(playback.Finished);
        e.Step(1 / 60f);
        Assert.True(m.Transform.LocalPosition.Z > 0, "after the replay the held key drives the game again");
    }
}
