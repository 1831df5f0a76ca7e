using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Furrow.Engine.Physics;

/// <summary>A collider's shape on the ground plane, as the library's polygon.</summary>
internal static class ColliderOutline
{
    /// <summary>The collider's corners in the frame of the body it belongs to (at <paramref name="framePos"/>, turned by <paramref name="frameAngle"/>).</summary>
    public static AVector2[] Of(Collider c, AVector2 framePos, float frameAngle)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var n = c.GetLocalOutline(corners);
        var m = c.Transform.WorldMatrix;
        var cos = MathF.Cos(-frameAngle);
        var sin = MathF.Sin(-frameAngle);
        var result = new AVector2[n];
        for (var i = 0; i < n; i++)
        {
            var w = Vector3.Transform(corners[i], m);
            var dx = w.X - framePos.X;
            var dy = w.Z - framePos.Y;
            result[i] = new AVector2(cos * dx - sin * dy, sin * dx + cos * dy);
        }
        return result;
    }

    /// <summary>The outline as the library's polygon, counter-clockwise.</summary>
    public static Vertices ToVertices(AVector2[] outline)
    {
        var v = new Vertices(outline.Length);
        foreach (var p in outline) v.Add(p);
        if (Area(v) < 0 || !v.IsCounterClockWise()) v.ForceCounterClockWise();
        return v;
    }

    /// <summary>The area of a polygon, whichever way round it runs.</summary>
    public static float Area(IReadOnlyList<AVector2> v)
    {
        float a = 0;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    /// <summary>Whether two outlines are the same to within a hundredth of a millimetre.</summary>
    public static bool Same(AVector2[]? a, AVector2[] b)
    {
        if (a == null || a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (MathF.Abs(a[i].X - b[i].X) > 1e-5f || MathF.Abs(a[i].Y - b[i].Y) > 1e-5f) return false;
        return true;
    }
}
