using System.Numerics;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Campaign;

namespace Furrow.Game.Autopilot;

/// <summary>
/// Steers and paces the tractor along a <see cref="DrivePath"/> through the pad: pure pursuit of a point a
/// speed-dependent distance ahead (behind, when reversing) for the steering, and the pedals to hold the
/// planned speed, changing between forward and reverse the way a player does, by stopping and holding the
/// other pedal. It reads the tractor's state and writes only the pad.
/// </summary>
public sealed class VehicleDriver
{
    private readonly VehicleController _vehicle;
    private readonly PilotControls _controls;

    public VehicleDriver(VehicleController vehicle, PilotControls controls)
    {
        _vehicle = vehicle;
        _controls = controls;
    }

    public VehicleController Vehicle => _vehicle;

    public SteeringGeometry Steering => new(_vehicle.Wheelbase, _vehicle.MaxSteerAngle, _vehicle.TopSpeedSteerAngle, _vehicle.TopSpeed / 3.6f);

    /// <summary>The tractor's origin on the ground.</summary>
    public Vector2 Position => Geo.Flat(_vehicle.Body.Position);
    public float Yaw => _vehicle.Body.Yaw;
    /// <summary>Signed speed along the heading, m/s.</summary>
    public float Speed => _vehicle.ForwardSpeed;

    /// <summary>The pedals and steering for one frame along <paramref name="path"/>; <paramref name="along"/> carries the progress.</summary>
    /// <returns>True once the end of the path is reached.</returns>
    public bool Follow(DrivePath path, ref float along, float speedScale = 1f)
    {
        var pos = Position;
        along = path.Project(pos, along);
        var remaining = path.Length - along;
        if (remaining <= 0.3f)
        {
            if (path.EndSpeed <= 0.01f) Hold();
            return true;
        }

        var speed = MathF.Abs(Speed);
        var reverse = path.Direction < 0;
        var look = reverse ? Math.Clamp(2.6f + 0.45f * speed, 3f, 5f) : Math.Clamp(2.8f + 0.55f * speed, 3.2f, 8f);
        var goal = path.PointAt(along + look);
        var steer = PursuitSteer(goal, speed);

        // Speed: what the plan allows a little ahead, so braking starts in time.
        var target = path.SpeedAt(along + speed * 0.3f) * speedScale;
        // Far off the line (after a bump): slow down until back on it.
        var off = path.Offset(pos, along);
        if (off > 1.2f) target = MathF.Min(target, MathF.Max(1.2f, 4f - off));
        Pedals(path.Direction, MathF.Max(target, 0.5f), steer);
        return false;
    }

    /// <summary>Front-wheel angle that takes the rear axle onto an arc through <paramref name="goal"/>, as a steering input.</summary>
    public float PursuitSteer(Vector2 goal, float speed)
    {
        var forward = Geo.Dir(Yaw);
        var right = Geo.Side(Yaw);
        var rear = Position + forward * _vehicle.RearAxleOffset;
        var d = goal - rear;
        var lateral = Vector2.Dot(d, right);
        var dist2 = MathF.Max(0.5f, d.LengthSquared());
        // The same law forwards and backwards: backing up, the wheels turned right send the rear to the right.
        var curvature = 2 * lateral / dist2;
        var wheel = MathF.Atan(curvature * _vehicle.Wheelbase) / Geo.Deg2Rad;
        var lockAngle = Steering.LockAt(speed);
        return Math.Clamp(wheel / MathF.Max(1f, lockAngle), -1f, 1f);
    }

    /// <summary>Pedals for a signed direction and a speed to reach, with the given steering.</summary>
    public void Pedals(int direction, float targetSpeed, float steer)
    {
        var vf = Speed;
        float throttle = 0, brake = 0;
        var handbrake = false;
        if (direction > 0)
        {
            if (_vehicle.IsReversing)
            {
                // The accelerator brakes while rolling back and engages forward once stopped.
                throttle = 1;
            }
            else
            {
                var err = targetSpeed - vf;
                if (err > 0) throttle = Math.Clamp(0.3f + 0.6f * err, 0f, 1f);
                else if (err < -0.6f) brake = Math.Clamp(-0.35f * err, 0f, 1f);
            }
        }
        else
        {
            if (!_vehicle.IsReversing)
            {
                // Rolling forwards: brake to a stop; held once stopped, the brake engages reverse.
                brake = 1;
            }
            else
            {
                var err = targetSpeed + vf; // vf is negative while backing
                if (err > 0) brake = Math.Clamp(0.35f + 0.7f * err, 0f, 1f);
                else if (err < -0.5f) throttle = Math.Clamp(-0.4f * err, 0f, 1f);
            }
        }
        // Never let a light brake with the tractor stopped flip the gear by accident.
        if (direction > 0 && !_vehicle.IsReversing && brake > 0 && MathF.Abs(vf) < 0.4f) { brake = 0; handbrake = true; }
        _controls.Drive(steer, throttle, brake, handbrake);
    }

    /// <summary>Stands still on the handbrake, wheels straight.</summary>
    public void Hold() => _controls.Drive(0, 0, 0, true);
}
