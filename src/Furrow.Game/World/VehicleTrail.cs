using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Vehicles;

namespace Furrow.Game.World;

/// <summary>
/// What a tractor leaves behind it, for the look only (nothing in the game reads it): exhaust from its stack
/// while the throttle is open, dust thrown up behind the rear wheels on loose ground (<see cref="DustyGround"/>),
/// and a splash where it runs into water. It finds the model's "ExhaustTip" and "Wheels/WheelRL|WheelRR"
/// itself; a model without them simply goes without that effect.
/// </summary>
public sealed class VehicleTrail : Component
{
    /// <summary>Below this speed (m/s) the wheels throw up no dust.</summary>
    public const float DustFrom = 2.5f;

    private VehicleController? _vehicle;
    private Rigidbody? _body;
    private ParticleEffect? _exhaust, _splash;
    private readonly List<(ParticleEffect Fx, Transform At)> _dust = new();
    private DustyGround[] _grounds = Array.Empty<DustyGround>();

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        // The puffs live briefly: the follow camera comes after the tractor through what it leaves behind, and
        // longer-lived smoke or dust would hang between the lens and the tractor like a veil.
        if (GameObject.FindChild("ExhaustTip") is { } tip)
            _exhaust = Effect(tip.Transform, "Exhaust", Vector3.Zero, ParticleStyle.Smoke, new Color(0.22f, 0.22f, 0.24f, 0.6f), new Color(0.55f, 0.55f, 0.58f, 0.15f), rate: 10, life: 0.8f, speed: 1.8f, size: 0.18f);
        if (GameObject.FindChild("Wheels") is { } wheels)
            foreach (var name in new[] { "WheelRL", "WheelRR" })
                if (wheels.FindChild(name) is { } wheel)
                {
                    // On the tractor, not the wheel: the wheel turns, the dust leaves from the ground behind it.
                    var at = wheel.Transform.LocalPosition;
                    var fx = Effect(Transform, "Dust" + name[^1], new Vector3(at.X, 0.2f, at.Z - at.Y * 0.9f), ParticleStyle.Dust, default, default, rate: 18, life: 1.3f, speed: 1.4f, size: 0.45f);
                    _dust.Add((fx, fx.Transform));
                }
        _splash = Effect(Transform, "Splash", new Vector3(0, 0.4f, 0), ParticleStyle.Spray, new Color(0.85f, 0.93f, 1f, 0.9f), new Color(1f, 1f, 1f, 0.7f), rate: 90, life: 0.9f, speed: 4.5f, size: 0.22f);
        _splash.Direction = Vector3.UnitY;
        _grounds = Engine.Objects.FindAll<DustyGround>(includeInactive: true).ToArray();
    }

    private static ParticleEffect Effect(Transform parent, string name, Vector3 at, ParticleStyle style, Color a, Color b, float rate, float life, float speed, float size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent<ParticleEffect>(p =>
        {
            p.Style = style; p.Color = a; p.SecondColor = b; p.Rate = rate; p.Lifetime = life; p.Speed = speed; p.Size = size;
            p.PlayOnAwake = false;
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != KDPlayer.WaterTag || _splash == null) return;
        _splash.Play();
        _splashLeft = 0.6f;
    }

    private float _splashLeft;

    protected override void Update()
    {
        var v = _vehicle;
        if (v == null) return;
        var speed = _body != null ? new Vector2(_body.Velocity.X, _body.Velocity.Z).Length() : MathF.Abs(v.CurrentSpeed);

        if (_exhaust != null)
        {
            // A puff at tick-over, a plume with the throttle open.
            var open = v.EngineRunning ? MathF.Abs(v.Throttle) : 0;
            _exhaust.Rate = 5 + 30 * open;
            if (v.EngineRunning && !_exhaust.IsPlaying) _exhaust.Play();
            else if (!v.EngineRunning && _exhaust.IsPlaying) _exhaust.Stop();
        }

        foreach (var (fx, at) in _dust)
        {
            var ground = speed > DustFrom ? DustAt(at.Position) : null;
            if (ground is { } colour)
            {
                fx.Color = colour.WithAlpha(0.65f);
                fx.SecondColor = Color.Lerp(colour, Color.White, 0.3f).WithAlpha(0.3f);
                fx.Rate = Math.Clamp(speed * 3f, 6, 40);
                // Up and back off the tyre, whichever way the tractor goes.
                var back = _body != null && speed > 0.1f ? -Vector3.Normalize(new Vector3(_body.Velocity.X, 0, _body.Velocity.Z)) : -Transform.Forward;
                fx.Direction = Vector3.UnitY + back * 0.6f;
                if (!fx.IsPlaying) fx.Play();
            }
            else if (fx.IsPlaying) fx.Stop();
        }

        if (_splash != null && _splashLeft > 0)
        {
            _splashLeft -= Time.DeltaTime;
            if (_splashLeft <= 0) _splash.Stop();
        }
    }

    private Color? DustAt(Vector3 p)
    {
        var at = new Vector2(p.X, p.Z);
        foreach (var g in _grounds)
            if (g.IsActiveAndEnabled && g.DustAt(at) is { } c) return c;
        return null;
    }
}
