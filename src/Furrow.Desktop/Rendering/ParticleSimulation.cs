/*
 * Simulates the particles of one effect on the CPU, one emitter per effect. ParticleRenderer calls
 * Step each frame, then reads Particles and asks DrawSize and Alpha how each one looks at its age.
 * Step moves the particles already out before it emits, so a new one is first seen at its starting
 * point with age zero. Fireworks emit through Burst, driven by the play count and a timer; the
 * other styles emit through Spawn, driven by a fractional debt.
 */
using System.Numerics;
using Furrow.Engine.Rendering;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>One visual particle in world space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public EColor Color;
    public float Spin;
}

/// <summary>
/// The particles of one effect, simulated for looks only (nothing in the game reads them): a steady
/// stream while the effect plays, a burst for fireworks on every Play, each style with its own
/// motion. Particles already out finish their life after the effect stops.
/// </summary>
internal sealed class ParticleEmitter
{
    public const int MaxParticles = 1500;
    private readonly List<Particle> _particles = new();
    private readonly Random _random;
    /// <summary>
    /// Particles owed but not yet emitted, carried between steps so slow rates work at short
    /// frames: at rate 20 and dt 0.016 each step adds 0.32, so the fourth emits one and keeps 0.28.
    /// </summary>
    private float _spawnDebt;
    private int _seenPlayCount;
    private float _burstTimer;

    public ParticleEmitter(int seed) { _random = new Random(seed); }

    public IReadOnlyList<Particle> Particles => _particles;
    public ParticleStyle Style { get; private set; }

    /// <summary>Advances by <paramref name="dt"/> seconds; emits at <paramref name="origin"/> while <paramref name="playing"/>.</summary>
    public void Step(ParticleEffect fx, Vector3 origin, bool playing, float dt)
    {
        Style = fx.Style;
        // A dt of zero freezes ages and motion, but a changed play count still sets off a firework
        // burst.
        if (dt < 0) dt = 0;
        // Runs backwards so that RemoveAt shifts only particles already handled. Particle is a
        // struct, so the changed copy must be written back.
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            Move(ref p, dt);
            _particles[i] = p;
        }

        if (fx.Style == ParticleStyle.Firework)
        {
            // A burst per Play, and another now and then while it keeps playing.
            if (fx.PlayCount != _seenPlayCount)
            {
                // Recorded even when not playing, so a Play missed while hidden does not burst
                // later.
                _seenPlayCount = fx.PlayCount;
                if (playing) { Burst(fx, origin); _burstTimer = 0; }
            }
            else if (playing)
            {
                _burstTimer += dt;
                // A lifetime of 2 gives a burst every 2.2 s; one of 0.2 is held at 0.4 s.
                var interval = MathF.Max(0.4f, fx.Lifetime * 1.1f);
                if (_burstTimer >= interval) { _burstTimer -= interval; Burst(fx, origin + Jitter(1.5f)); }
            }
            return;
        }

        _seenPlayCount = fx.PlayCount;
        if (!playing) { _spawnDebt = 0; return; }
        _spawnDebt += MathF.Max(0, fx.Rate) * dt;
        while (_spawnDebt >= 1f)
        {
            _spawnDebt -= 1f;
            // Dropping the debt at the cap keeps a backlog from pouring out once room appears.
            if (_particles.Count >= MaxParticles) { _spawnDebt = 0; break; }
            _particles.Add(Spawn(fx, origin));
        }
    }

    private void Burst(ParticleEffect fx, Vector3 origin)
    {
        // Rate 40 gives 60 particles, rate 10 is raised to 24 and rate 200 is cut to 240; the
        // emitter's cap can end the burst sooner.
        var count = Math.Clamp((int)(fx.Rate * 1.5f), 24, 240);
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var dir = RandomDirection();
            var p = new Particle
            {
                Position = origin,
                Velocity = dir * fx.Speed * (0.7f + 0.3f * (float)_random.NextDouble()) * 3f,
                Life = fx.Lifetime * (0.7f + 0.5f * (float)_random.NextDouble()),
                Size = fx.Size,
                Color = i % 2 == 0 ? fx.Color : fx.SecondColor,
            };
            _particles.Add(p);
        }
    }

    private Particle Spawn(ParticleEffect fx, Vector3 origin)
    {
        // Normalizing a zero vector would give NaN, so a missing direction becomes straight up.
        var dir = fx.Direction.LengthSquared() > 1e-6f ? Vector3.Normalize(fx.Direction) : Vector3.UnitY;
        // Spread stays below 1 so the random offset can never cancel the unit direction; 0.18
        // keeps spray within about 10 degrees of it.
        var spread = fx.Style switch
        {
            ParticleStyle.Spray => 0.18f,
            ParticleStyle.Sparks => 0.6f,
            ParticleStyle.Smoke => 0.25f,
            _ => 0.5f,
        };
        var v = Vector3.Normalize(dir + RandomDirection() * spread) * fx.Speed * (0.6f + 0.6f * (float)_random.NextDouble());
        var t = (float)_random.NextDouble();
        return new Particle
        {
            Position = origin + Jitter(fx.Style == ParticleStyle.Dust ? fx.Size : fx.Size * 0.3f),
            Velocity = v,
            Life = fx.Lifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
            Size = fx.Size * (0.7f + 0.6f * (float)_random.NextDouble()),
            Color = EColor.Lerp(fx.Color, fx.SecondColor, t),
            Spin = (float)_random.NextDouble() * MathF.Tau,
        };
    }

    private void Move(ref Particle p, float dt)
    {
        switch (Style)
        {
            case ParticleStyle.Dust:
                // Without the floor at zero, a step longer than about 0.56 s would turn the drag
                // into a reversal.
                p.Velocity *= MathF.Max(0, 1 - 1.8f * dt);
                p.Velocity.Y += 0.35f * dt;
                break;
            case ParticleStyle.Smoke:
                p.Velocity *= MathF.Max(0, 1 - 0.9f * dt);
                p.Velocity.Y += 0.8f * dt;
                break;
            case ParticleStyle.Spray:
                p.Velocity.Y -= 9.81f * dt;
                break;
            case ParticleStyle.Sparks:
                p.Velocity.Y -= 9.81f * dt;
                p.Velocity *= MathF.Max(0, 1 - 0.5f * dt);
                break;
            case ParticleStyle.Firework:
                p.Velocity.Y -= 2.5f * dt;
                p.Velocity *= MathF.Max(0, 1 - 1.2f * dt);
                break;
        }
        p.Position += p.Velocity * dt;
    }

    /// <summary>Size drawn now: dust and smoke grow as they age, sparks shrink.</summary>
    public static float DrawSize(in Particle p, ParticleStyle style)
    {
        var t = p.Age / p.Life;
        return style switch
        {
            ParticleStyle.Smoke => p.Size * (1 + 2.5f * t),
            ParticleStyle.Dust => p.Size * (1 + 1.5f * t),
            ParticleStyle.Sparks or ParticleStyle.Firework => p.Size * (1 - 0.6f * t),
            _ => p.Size,
        };
    }

    /// <summary>Opacity now: a quick fade in and a fade out over the last part of the life.</summary>
    public static float Alpha(in Particle p)
    {
        // Opacity is full from t = 0.125 to 0.6; at t = 0.05 it is 0.4 and at t = 0.8 it is 0.5,
        // times the colour's own alpha.
        var t = p.Age / p.Life;
        var fadeIn = MathF.Min(1, t * 8);
        var fadeOut = MathF.Min(1, (1 - t) * 2.5f);
        return MathF.Max(0, fadeIn * fadeOut) * p.Color.A;
    }

    private Vector3 RandomDirection()
    {
        // An even height and an even angle spread directions evenly over the sphere, without
        // crowding at the poles.
        var z = (float)_random.NextDouble() * 2 - 1;
        var a = (float)_random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private Vector3 Jitter(float radius) => RandomDirection() * radius * (float)_random.NextDouble();
}
