/*
 * Drives simulated tractors, trailers and on-screen controls through a real engine at 60 steps a
 * second and checks the resulting speeds, angles and links. The two builders make game objects
 * without naming an engine, so the test's engine has to exist before they are called. Drive then
 * writes the pedals and steering before each step, and the assertions read the vehicle afterwards.
 * In these tests CurrentSpeed is an unsigned figure in km/h, while ForwardSpeed is in m/s and goes
 * negative in reverse.
 */
using System.Numerics;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;

namespace Furrow.Engine.Tests.Vehicles;

public sealed class VehicleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own engine and
    /// Dispose ends it.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The hitch trigger sits flush behind the body: the body box ends at z = -1.8, and the hitch,
    /// centred on -2.1 and 0.6 deep, covers -2.4 to -1.8.
    /// </summary>
    private static VehicleController Tractor(string name, Vector3 at)
    {
        var root = new GameObject(name) { Tag = "Player" };
        root.Transform.Position = at;
        root.AddComponent<Rigidbody>(r => r.Mass = 3500);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 3.6f));
        var hitch = new GameObject("Hitch", root.Transform);
        hitch.Transform.LocalPosition = new Vector3(0, 0.6f, -2.1f);
        hitch.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 0.5f, 0.6f); c.IsTrigger = true; });
        hitch.AddComponent<TractorHitch>();
        return root.AddComponent<VehicleController>();
    }

    /// <summary>
    /// Builds a parked trolley, kinematic until something hitches it. Its sensor is centred 2.6
    /// ahead of the origin, clear of the bed, whose front face is at 1.5, so the hitch reaches the
    /// sensor before the tractor's body reaches the bed.
    /// </summary>
    private static Trailer Trolley(Vector3 at)
    {
        var root = new GameObject("Trolley");
        root.Transform.Position = at;
        root.AddComponent<Rigidbody>(r => { r.Mass = 1500; r.IsKinematic = true; });
        var bed = new GameObject("Bed", root.Transform);
        bed.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.2f, 1, 3));
        var sensor = new GameObject("HitchSensor", root.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 0.6f, 2.6f);
        var sensorCollider = sensor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 0.5f, 0.6f); c.IsTrigger = true; });
        var leg = new GameObject("Leg", root.Transform);
        return root.AddComponent<Trailer>(t => { t.HitchSensor = sensorCollider; t.SupportLegs = new[] { leg }; });
    }

    /// <summary>
    /// Rewrites all three inputs before each step, so a control left out of the call is released,
    /// not kept from the previous call. The last values stay set on return. A duration of 1 / 60f
    /// gives exactly one step.
    /// </summary>
    private void Drive(VehicleController v, float seconds, float throttle = 0, float brake = 0, float steer = 0)
    {
        for (var t = 0f; t < seconds; t += 1 / 60f)
        {
            v.Throttle = throttle; v.Brake = brake; v.Steer = steer;
            _engine.Step(1 / 60f);
        }
    }

    [Fact]
    public void The_tractor_tops_out_near_35_forwards_and_12_in_reverse_and_stops_when_the_engine_dies()
    {
        var v = Tractor("Tractor", Vector3.Zero);
        _engine.Step(1 / 60f);

        Drive(v, 3, throttle: 1);
        Assert.Equal(0f, v.CurrentSpeed); // engine off: the accelerator does nothing

        v.StartEngine();
        Drive(v, 15, throttle: 1);
        Assert.InRange(v.CurrentSpeed, 33.5f, 35.2f);
        Assert.False(v.IsReversing);

        // The speed is positive here although the tractor moves backwards; the direction shows in
        // IsReversing and the sign of ForwardSpeed.
        Drive(v, 12, brake: 1); // brakes to a stop, then the held brake backs up
        Assert.True(v.IsReversing);
        Assert.InRange(v.CurrentSpeed, 11f, 12.2f);
        Assert.True(v.ForwardSpeed < 0);

        Drive(v, 8, throttle: 1); // the accelerator brakes the reverse, then drives forwards again
        Assert.False(v.IsReversing);
        Assert.True(v.ForwardSpeed > 5);

        // The throttle stays down after the engine dies, so the stop proves that a dead engine
        // ignores it while the tractor is still rolling.
        v.KillEngine();
        Drive(v, 6, throttle: 1);
        Assert.False(v.EngineRunning);
        Assert.Equal(0f, v.CurrentSpeed, 2);
    }

    [Fact]
    public void Steering_turns_the_tractor_about_its_rear_axle_without_sliding_and_tighter_when_slow()
    {
        var v = Tractor("Tractor", Vector3.Zero);
        v.StartEngine();
        _engine.Step(1 / 60f);
        Drive(v, 2, throttle: 0.4f);
        var slowSpeed = v.CurrentSpeed;
        // Turns are taken as wrapped yaw differences, so a heading that rolls over between two
        // readings still gives the small angle turned.
        var yaw0 = v.Body.Yaw;
        Drive(v, 1, throttle: 0.4f, steer: 1);
        var slowTurn = HingeJoint.Wrap(v.Body.Yaw - yaw0);

        Assert.True(slowTurn > 20, $"turned {slowTurn}° at {slowSpeed} km/h");

        // Without sliding the rear axle runs on a circle of radius wheelbase / tan(wheel angle).
        var yawBefore = v.Body.Yaw;
        var distance = 0f;
        // The inputs are set by hand because the distance has to be summed frame by frame. The
        // steering has already been held for a second, so the wheel angle has had time to build up
        // before measuring.
        for (var i = 0; i < 30; i++) { v.Throttle = 0.4f; v.Steer = 1; _engine.Step(1 / 60f); distance += v.ForwardSpeed / 60f; }
        var turned = HingeJoint.Wrap(v.Body.Yaw - yawBefore) * MathUtil.Deg2Rad;
        // Arc length over angle in radians gives the radius: 3 m travelled while turning 0.5 rad
        // is a 6 m circle. A rear axle that slid would miss the expected radius, which is allowed
        // 7% either way.
        var radius = distance / turned;
        var expected = v.Wheelbase / MathF.Tan(v.SteerAngle * MathUtil.Deg2Rad);
        Assert.InRange(radius, expected * 0.93f, expected * 1.07f);

        Drive(v, 10, throttle: 1); // straighten out and speed up
        var fastYaw0 = v.Body.Yaw;
        Drive(v, 0.2f, throttle: 1, steer: 1);
        var fastRate = HingeJoint.Wrap(v.Body.Yaw - fastYaw0) / 0.2f;
        // At speed the wheels must stay under 60% of the full lock, even with the steering input
        // at 1; a full lock of 40° would allow less than 24°.
        var maxLockFast = v.SteerAngle;
        Assert.True(maxLockFast < v.MaxSteerAngle * 0.6f, $"lock at speed {maxLockFast}°");
        Assert.True(fastRate > 0);

        // Setting the speed has to reach the rigid body at once, as no step runs before the
        // velocity is read.
        v.CurrentSpeed = 0;
        Assert.Equal(Vector3.Zero, v.Body.Velocity);
    }

    [Fact]
    public void Wheels_roll_with_the_speed_forwards_and_back_and_only_the_front_ones_turn_with_the_steering()
    {
        var v = Tractor("Tractor", Vector3.Zero);
        // Mounts a wheel at its own radius above the tractor's origin, so its lowest point is
        // level with that origin. The front and rear radii differ, so a spin worked out from one
        // shared radius would fail.
        VehicleWheel Wheel(string name, float z, float radius, bool steers)
        {
            var go = new GameObject(name, v.Transform);
            go.Transform.LocalPosition = new Vector3(0.8f, radius, z);
            return go.AddComponent<VehicleWheel>(w => { w.Radius = radius; w.Steers = steers; });
        }
        var front = Wheel("WheelFL", 1.5f, 0.45f, steers: true);
        var rear = Wheel("WheelRL", -0.9f, 0.8f, steers: false);
        v.StartEngine();

        // One frame's turn of each wheel is the distance rolled over its radius, signed by the direction of travel.
        void RollsWithSpeed(float throttle, float brake, float steer)
        {
            var (f0, r0) = (front.SpinAngle, rear.SpinAngle);
            // One step exactly. At 3 m/s it covers 0.05 m, which turns the front wheel 0.111 rad
            // and the rear one 0.0625 rad.
            Drive(v, 1 / 60f, throttle, brake, steer);
            var step = v.ForwardSpeed / 60f;
            Assert.Equal(step / 0.45f, Wrap(front.SpinAngle - f0), 4);
            Assert.Equal(step / 0.8f, Wrap(rear.SpinAngle - r0), 4);
        }
        // Brings a difference into -π to π, so a spin angle that restarts after a full turn still
        // compares: from 6.25 to 0.05 reads as about +0.083, not -6.2.
        static float Wrap(float a) => MathF.IEEERemainder(a, MathF.Tau);
        // Which way a wheel's rolling direction points, degrees from the tractor's heading (positive to the right).
        static float Heading(VehicleWheel w)
        {
            // Rolling turns a wheel about its axle and leaves the axle's direction alone, so the
            // axle shows the steering by itself. A 20° turn to the right puts it at (0.94, 0,
            // -0.34), and the line below gets 20° back from that.
            var axle = Vector3.Transform(Vector3.UnitX, w.Transform.LocalRotation);
            return MathF.Atan2(-axle.Z, axle.X) * MathUtil.Rad2Deg;
        }

        Drive(v, 3, throttle: 1, steer: 0.6f);
        // Guards the checks that follow: with the tractor standing or the wheels straight they
        // could pass on zeros.
        Assert.True(v.ForwardSpeed > 3 && v.SteerAngle > 3, $"{v.ForwardSpeed} m/s, wheels at {v.SteerAngle}°");
        RollsWithSpeed(throttle: 1, brake: 0, steer: 0.6f);
        Assert.Equal(v.SteerAngle, Heading(front), 2);
        Assert.Equal(0f, Heading(rear), 3);

        Drive(v, 2, throttle: 1, steer: -1);
        Assert.True(v.SteerAngle < 0);
        Assert.Equal(v.SteerAngle, Heading(front), 2);

        Drive(v, 10, brake: 1); // stop, then back up
        Assert.True(v.ForwardSpeed < -2, $"{v.ForwardSpeed} m/s");
        // ForwardSpeed is negative here, so both wheels have to spin the other way to match.
        RollsWithSpeed(throttle: 0, brake: 1, steer: 0);
    }

    [Fact]
    public void Reversing_into_a_trolley_hitches_it_and_the_cooldown_blocks_a_second_attach()
    {
        var camera = FollowCamera.Create("Camera Rig", null);
        var v = Tractor("Tractor", Vector3.Zero);
        var other = Tractor("Other", new Vector3(20, 0, 0));
        camera.Target = v.Transform;
        // The sensor starts at z = -4.6 and the hitch at -2.1. Both triggers are 0.6 deep, so they
        // meet once the centres are 0.6 apart, after about 1.9 m of reversing.
        var trolley = Trolley(new Vector3(0, 0, -7.2f));
        v.StartEngine();
        _engine.Step(1 / 60f);
        Assert.True(trolley.Body.IsKinematic);
        Assert.False(trolley.Joint.IsConnected);

        var frames = 0;
        // Holding the brake from a standstill reverses the tractor. The loop gives up after 600
        // frames, or 10 seconds, and the first assertion below then fails on the missing tractor.
        while (trolley.ConnectedTractor == null && frames++ < 600)
        {
            v.Brake = 1;
            _engine.Step(1 / 60f);
        }

        Assert.Same(v, trolley.ConnectedTractor);
        Assert.Same(trolley, v.AttachedTrailer);
        Assert.True(trolley.Joint.IsActive);
        Assert.Same(v.Body, trolley.Joint.ConnectedBody);
        Assert.False(trolley.Body.IsKinematic);
        Assert.False(trolley.SupportLegs[0].ActiveSelf);
        Assert.True(camera.IsFocusing);

        trolley.Attach(other); // within the cool-down: nothing changes
        Assert.Same(v, trolley.ConnectedTractor);
        Assert.Same(v.Body, trolley.Joint.ConnectedBody);

        // Tow it away: it follows on its hitch.
        v.Brake = 0;
        Drive(v, 6, throttle: 1);
        var gap = Vector3.Distance(v.Body.Position, trolley.Body.Position);
        // Coupled in line, the origins are 2.1 + 2.6 = 4.7 m apart; the range allows 0.4 m either
        // way for swing and give in the joint.
        Assert.InRange(gap, 4.3f, 5.1f);
        Assert.True(trolley.Body.Position.Z > 5, $"trolley at {trolley.Body.Position.Z}");

        trolley.Attach(other); // the cool-down is over: a new attach goes through
        Assert.Same(other, trolley.ConnectedTractor);

        // Detaching has to bring back the parked state: joint free, legs down and body kinematic.
        trolley.Detach();
        Assert.False(trolley.Joint.IsConnected);
        Assert.True(trolley.SupportLegs[0].ActiveSelf);
        Assert.True(trolley.Body.IsKinematic);
    }

    /// <summary>
    /// Keeps the vehicle handed to the start hook, then lets the base class carry on with the
    /// normal attachment. The field stays null if the hook is not called.
    /// </summary>
    private sealed class CountingTrailer : Trailer
    {
        public VehicleController? SeenAtStart;
        protected override void OnJointConnectedAtStart(VehicleController? vehicle)
        {
            SeenAtStart = vehicle;
            base.OnJointConnectedAtStart(vehicle);
        }
    }

    [Fact]
    public void A_joint_connected_in_scene_data_attaches_at_start()
    {
        VehicleController? v = null;
        CountingTrailer? trailer = null;
        // The builder runs during the load below, which is when the two captured variables are
        // filled.
        _engine.Scenes.Register("Yard", _ =>
        {
            v = Tractor("Tractor", Vector3.Zero);
            var root = new GameObject("Trolley");
            root.Transform.Position = new Vector3(0, 0, -4.6f);
            var body = root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 3));
            // The anchor lies at -4.6 + 2.5 = -2.1, right on the tractor's hitch, so the joint
            // starts without a gap to close.
            root.AddComponent<HingeJoint>(h => { h.Anchor = new Vector3(0, 0, 2.5f); h.ConnectedBody = v.Body; });
            trailer = root.AddComponent<CountingTrailer>();
        });
        _engine.Scenes.LoadSceneNow("Yard");

        // No step has run since the load, so the attachment must already be complete when
        // LoadSceneNow returns.
        Assert.Same(v, trailer!.SeenAtStart);
        Assert.Same(v, trailer.ConnectedTractor);
        Assert.Same(trailer, v!.AttachedTrailer);
        Assert.False(trailer.Body.IsKinematic);
        _engine.Step(1 / 60f);
        Assert.True(trailer.Joint.IsActive);
    }

    [Fact]
    public void Dashboard_inputs_feed_the_vehicle_and_the_wheel_drags_in_its_mode()
    {
        var v = Tractor("Tractor", Vector3.Zero);
        v.StartEngine();
        var canvas = Ui.Canvas("Play");
        var inputs = canvas.AddComponent<DashboardInputs>(d => d.Vehicle = v);
        var controls = new GameObject("Controls", canvas.Transform).AddComponent<OnScreenControls>(c => c.Inputs = inputs);
        _engine.Step(1 / 60f);
        Assert.True(controls.TouchSet!.ActiveSelf);
        Assert.False(controls.WheelSet!.ActiveSelf);

        _engine.Input.SetKey(Key.W, true);
        _engine.RunSeconds(1);
        Assert.True(v.ForwardSpeed > 1);
        Assert.Equal(1, inputs.Direction);
        _engine.Input.SetKey(Key.W, false);

        // The on-screen brake, held through the pointer, stops and then reverses.
        var brake = controls.BrakeButton!.GetComponent<UIRect>()!.ScreenRect.Center;
        _engine.Input.Pointer = brake;
        _engine.Input.SetPointerButton(true);
        // Four seconds cover both stopping from the forward run and starting to back up.
        _engine.RunSeconds(4);
        Assert.True(inputs.BrakeHeld);
        Assert.Equal(-1, inputs.Direction);
        _engine.Input.SetPointerButton(false);
        _engine.Step(1 / 60f);
        Assert.False(inputs.BrakeHeld);

        VehicleSettings.ControlMode = ControlMode.SteeringWheel;
        _engine.Step(1 / 60f);
        Assert.False(controls.TouchSet.ActiveSelf);
        Assert.True(controls.WheelSet.ActiveSelf);

        // Drag the wheel a quarter turn clockwise: from its top to its right.
        var rect = controls.Wheel!.GetComponent<UIRect>()!.ScreenRect;
        var c = rect.Center;
        var radius = rect.Width * 0.4f;
        // Screen y grows downwards, so a negative offset is the top of the wheel. The grip at 0.4
        // of the width lies inside the rim, which is at 0.5.
        _engine.Input.Pointer = c + new Vector2(0, -radius);
        _engine.Input.SetPointerButton(true);
        _engine.Step(1 / 60f);
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves of 9° along the arc; the fifth is at 45°, up and to the right, and the
            // last is level with the centre on the right.
            var a = i / 10f * MathF.PI / 2;
            _engine.Input.Pointer = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
            _engine.Step(1 / 60f);
        }
        _engine.Step(1 / 60f); // the dashboard reads the wheel before the wheel reads the pointer
        Assert.Equal(90f, controls.Wheel.Angle, 1);
        Assert.Equal(90f, controls.Wheel.GetComponent<Image>()!.Rotation, 1);
        // Steering is the wheel's angle as a share of its largest angle.
        Assert.Equal(90f / controls.Wheel.MaxAngle, v.Steer, 2);

        _engine.Input.SetPointerButton(false);
        // Once let go, the wheel has a second to return to exactly zero, and the vehicle's
        // steering with it.
        _engine.RunSeconds(1);
        Assert.Equal(0f, controls.Wheel.Angle);
        Assert.Equal(0f, v.Steer);
    }
}
