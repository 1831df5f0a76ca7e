using System.Numerics;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// Ground-plane geometry for the level designs: headings, offsets, polylines and rounded corners.
/// Points are (X, Z) in metres; headings are degrees with 0 = +Z and 90 = +X, as the engine's yaw.
/// </summary>
public static class Geo
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Unit vector of a heading.</summary>
    public static Vector2 Dir(float yaw) => new(MathF.Sin(yaw * Deg2Rad), MathF.Cos(yaw * Deg2Rad));

    /// <summary>Unit vector to the right of a heading.</summary>
    public static Vector2 Side(float yaw) => new(MathF.Cos(yaw * Deg2Rad), -MathF.Sin(yaw * Deg2Rad));

    /// <summary>Heading from one point to another, degrees.</summary>
    public static float Heading(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) / Deg2Rad;

    /// <summary>An angle folded into −180 … 180.</summary>
    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    public static Vector3 G(Vector2 p, float y = 0) => new(p.X, y, p.Y);
    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Distance from a point to a segment.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance from a point to a polyline.</summary>
    public static float DistanceToPolyline(Vector2 p, IReadOnlyList<Vector2> line)
    {
        if (line.Count == 1) return Vector2.Distance(p, line[0]);
        var best = float.MaxValue;
        for (var i = 0; i + 1 < line.Count; i++) best = MathF.Min(best, DistanceToSegment(p, line[i], line[i + 1]));
        return best;
    }

    public static float Length(IReadOnlyList<Vector2> line)
    {
        var sum = 0f;
        for (var i = 0; i + 1 < line.Count; i++) sum += Vector2.Distance(line[i], line[i + 1]);
        return sum;
    }

    /// <summary>
    /// The polyline with each inner corner replaced by a circular arc of up to <paramref name="radius"/>
    /// (smaller where the legs are too short), sampled about every <paramref name="step"/> metres.
    /// The ends stay where they are. Roads and the routes driven along them use the same curve.
    /// </summary>
    public static Vector2[] Smooth(IReadOnlyList<Vector2> points, float radius, float step = 2f)
    {
        if (points.Count < 3 || radius <= 0) return points.ToArray();
        var result = new List<Vector2> { points[0] };
        for (var i = 1; i + 1 < points.Count; i++)
        {
            var a = points[i - 1]; var b = points[i]; var c = points[i + 1];
            var d1 = Vector2.Normalize(b - a);
            var d2 = Vector2.Normalize(c - b);
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            if (turn < 1e-3f) { result.Add(b); continue; }
            // How far from the corner the arc starts on each leg; at most half of each leg.
            var tan = MathF.Tan(turn / 2);
            var maxCut = MathF.Min(Vector2.Distance(a, b), Vector2.Distance(b, c)) * 0.5f;
            var r = MathF.Min(radius, maxCut / tan);
            var cut = r * tan;
            var p0 = b - d1 * cut;
            var cross = d1.X * d2.Y - d1.Y * d2.X;
            // The arc's centre lies to the inside of the turn.
            var normal = cross > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
            var centre = p0 + normal * r;
            var startAngle = MathF.Atan2(p0.Y - centre.Y, p0.X - centre.X);
            var sweep = cross > 0 ? turn : -turn;
            var n = Math.Max(2, (int)MathF.Ceiling(r * turn / step));
            for (var k = 0; k <= n; k++)
            {
                var ang = startAngle + sweep * k / n;
                result.Add(centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r);
            }
        }
        result.Add(points[^1]);
        return Dedupe(result);
    }

    /// <summary>Points every <paramref name="step"/> metres along a polyline (both ends kept).</summary>
    public static Vector2[] Resample(IReadOnlyList<Vector2> line, float step)
    {
        var result = new List<Vector2> { line[0] };
        var carry = 0f;
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var b = line[i + 1];
            var len = Vector2.Distance(a, b);
            var d = step - carry;
            while (d < len)
            {
                result.Add(Vector2.Lerp(a, b, d / len));
                d += step;
            }
            carry = len - (d - step);
        }
        if (Vector2.Distance(result[^1], line[^1]) > 0.05f) result.Add(line[^1]);
        return result.ToArray();
    }

    /// <summary>The polyline moved sideways by <paramref name="offset"/> metres (positive to the right of travel).</summary>
    public static Vector2[] Offset(IReadOnlyList<Vector2> line, float offset)
    {
        var result = new Vector2[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var prev = line[Math.Max(0, i - 1)];
            var next = line[Math.Min(line.Count - 1, i + 1)];
            var side = Side(Heading(prev, next));
            result[i] = line[i] + side * offset;
        }
        return result;
    }

    /// <summary>True when a point lies inside a box of <paramref name="size"/> placed at <paramref name="pose"/>, grown by <paramref name="margin"/>.</summary>
    public static bool InBox(Vector2 p, Pose pose, Vector2 size, float margin = 0)
    {
        var d = p - pose.Point;
        var x = Vector2.Dot(d, Side(pose.Yaw));
        var z = Vector2.Dot(d, Dir(pose.Yaw));
        return MathF.Abs(x) <= size.X / 2 + margin && MathF.Abs(z) <= size.Y / 2 + margin;
    }

    private static Vector2[] Dedupe(List<Vector2> pts)
    {
        var result = new List<Vector2>(pts.Count);
        foreach (var p in pts)
            if (result.Count == 0 || Vector2.Distance(result[^1], p) > 0.05f) result.Add(p);
        return result.ToArray();
    }
}
