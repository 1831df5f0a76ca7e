using System.Numerics;
using Furrow.Game.Content.Campaign;

namespace Furrow.Game.Autopilot;

/// <summary>How hard the autopilot may drive: the comfort limits of a careful driver.</summary>
public sealed record DrivingLimits
{
    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float LateralAcceleration { get; init; } = 2.0f;
    /// <summary>Planned braking, m/s² (the tractor can do much more).</summary>
    public float Deceleration { get; init; } = 1.4f;
    /// <summary>Slowest speed planned while still moving, m/s.</summary>
    public float CrawlSpeed { get; init; } = 0.7f;
    /// <summary>Share of the wheels' full lock the planned bends may use.</summary>
    public float SteerMargin { get; init; } = 0.8f;

    public static readonly DrivingLimits Careful = new();
}

/// <summary>What the speed plan needs to know of the tractor's steering.</summary>
public readonly record struct SteeringGeometry(float Wheelbase, float MaxSteerAngle, float TopSpeedSteerAngle, float TopSpeedMs)
{
    /// <summary>The front wheels' greatest angle at a speed, degrees.</summary>
    public float LockAt(float speedMs) => MaxSteerAngle + (TopSpeedSteerAngle - MaxSteerAngle) * Math.Clamp(MathF.Abs(speedMs) / MathF.Max(0.1f, TopSpeedMs), 0f, 1f);
}

/// <summary>
/// One stretch to drive: a polyline the tractor's origin follows, forwards or backwards, with a planned
/// speed at every point (slower in bends, braking ahead of them and to a stop at the end when asked).
/// </summary>
public sealed class DrivePath
{
    private readonly Vector2[] _p;
    private readonly float[] _along;
    private readonly float[] _speed;

    /// <param name="points">The polyline, start first (a point within 5 cm of the one before is dropped).</param>
    /// <param name="direction">+1 forwards, −1 backwards.</param>
    /// <param name="cruise">Speed on the open stretches, m/s.</param>
    /// <param name="endSpeed">Speed to arrive at the end with, m/s (0 to stop there).</param>
    /// <param name="steering">The tractor's steering, which limits the speed in tight bends.</param>
    /// <param name="limits">The accelerations the plan keeps within.</param>
    public DrivePath(IReadOnlyList<Vector2> points, int direction, float cruise, float endSpeed, SteeringGeometry steering, DrivingLimits limits)
    {
        _p = Clean(points);
        if (_p.Length < 2) throw new ArgumentException("a path needs two points some way apart", nameof(points));
        Direction = direction >= 0 ? 1 : -1;
        _along = new float[_p.Length];
        for (var i = 1; i < _p.Length; i++) _along[i] = _along[i - 1] + Vector2.Distance(_p[i - 1], _p[i]);
        Length = _along[^1];
        Cruise = cruise;

        // Speed each point allows: the step's cruise, the bend's sideways limit and what the steering can do.
        _speed = new float[_p.Length];
        for (var i = 0; i < _p.Length; i++)
        {
            var k = Curvature(i, 2.5f);
            var v = cruise;
            if (k > 1e-4f)
            {
                v = MathF.Min(v, MathF.Sqrt(limits.LateralAcceleration / k));
                var needed = MathF.Atan(steering.Wheelbase * k) / Geo.Deg2Rad;
                // Fastest speed at which the lock still covers the bend with some to spare.
                for (var guess = v; guess > limits.CrawlSpeed; guess -= 0.25f)
                {
                    v = guess;
                    if (steering.LockAt(guess) * limits.SteerMargin >= needed) break;
                }
            }
            _speed[i] = MathF.Max(limits.CrawlSpeed, v);
        }
        _speed[^1] = MathF.Min(_speed[^1], endSpeed);
        // Braking ahead of the slow places.
        for (var i = _p.Length - 2; i >= 0; i--)
        {
            var d = _along[i + 1] - _along[i];
            _speed[i] = MathF.Min(_speed[i], MathF.Sqrt(_speed[i + 1] * _speed[i + 1] + 2 * limits.Deceleration * d));
        }
        EndSpeed = endSpeed;
    }

    public int Direction { get; }
    public float Length { get; }
    public float Cruise { get; }
    public float EndSpeed { get; }
    public IReadOnlyList<Vector2> Points => _p;
    public Vector2 End => _p[^1];

    /// <summary>The point <paramref name="along"/> metres from the start; past the end it carries on straight.</summary>
    public Vector2 PointAt(float along)
    {
        if (along <= 0) return _p[0];
        if (along >= Length)
        {
            var dir = Vector2.Normalize(_p[^1] - _p[^2]);
            return _p[^1] + dir * (along - Length);
        }
        var i = Segment(along);
        var t = (along - _along[i]) / MathF.Max(1e-5f, _along[i + 1] - _along[i]);
        return Vector2.Lerp(_p[i], _p[i + 1], t);
    }

    /// <summary>Planned speed at a distance along the path, m/s.</summary>
    public float SpeedAt(float along)
    {
        if (along <= 0) return _speed[0];
        if (along >= Length) return EndSpeed;
        var i = Segment(along);
        var t = (along - _along[i]) / MathF.Max(1e-5f, _along[i + 1] - _along[i]);
        return _speed[i] + (_speed[i + 1] - _speed[i]) * t;
    }

    /// <summary>
    /// Where a point is along the path: the nearest place between <paramref name="from"/> − 2 and
    /// <paramref name="from"/> + <paramref name="window"/> metres, so a path that comes back near itself is
    /// followed in order.
    /// </summary>
    public float Project(Vector2 p, float from, float window = 12f, bool anywhere = false)
    {
        var lo = anywhere ? 0 : Math.Max(0, from - 2f);
        var hi = anywhere ? Length : Math.Min(Length, from + window);
        var best = from; var bestD = float.MaxValue;
        for (var i = Segment(lo); i + 1 < _p.Length && _along[i] <= hi; i++)
        {
            var a = _p[i]; var b = _p[i + 1];
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            var d = Vector2.DistanceSquared(p, a + ab * t);
            var s = _along[i] + t * (_along[i + 1] - _along[i]);
            if (s < lo || s > hi) continue;
            if (d < bestD) { bestD = d; best = s; }
        }
        // Past the end: how far beyond it along the last leg.
        var lastDir = Vector2.Normalize(_p[^1] - _p[^2]);
        var beyond = Vector2.Dot(p - _p[^1], lastDir);
        if (best >= Length - 0.01f && beyond > 0) best = Length + beyond;
        return best;
    }

    /// <summary>How far a point is from the path at a given place along it.</summary>
    public float Offset(Vector2 p, float along) => Vector2.Distance(p, PointAt(along));

    private int Segment(float along)
    {
        var i = Array.BinarySearch(_along, along);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, _p.Length - 2);
    }

    /// <summary>Heading change per metre around point <paramref name="i"/>, measured over about ±<paramref name="span"/> metres.</summary>
    private float Curvature(int i, float span)
    {
        var a = PointAt(_along[i] - span);
        var b = _p[i];
        var c = PointAt(_along[i] + span);
        if (Vector2.Distance(a, b) < 0.2f || Vector2.Distance(b, c) < 0.2f) return 0;
        var h1 = Geo.Heading(a, b); var h2 = Geo.Heading(b, c);
        var dist = (Vector2.Distance(a, b) + Vector2.Distance(b, c)) / 2;
        return MathF.Abs(Geo.Wrap(h2 - h1)) * Geo.Deg2Rad / dist;
    }

    private static Vector2[] Clean(IReadOnlyList<Vector2> pts)
    {
        var list = new List<Vector2>(pts.Count);
        foreach (var p in pts)
            if (list.Count == 0 || Vector2.Distance(list[^1], p) > 0.05f) list.Add(p);
        return list.ToArray();
    }
}
