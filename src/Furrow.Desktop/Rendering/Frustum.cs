/*
 * Culls bounding spheres that lie outside the camera's view: the constructor turns the field of
 * view into slopes once, and Sees tests each sphere against them.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Desktop.Rendering;

/// <summary>Rough view volume test in the engine's own space: bounding spheres against the camera's pyramid.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 _pos, _fwd, _right, _up;
    private readonly float _tanY, _tanX, _secY, _secX, _far;

    /// <summary>
    /// The three axes must be unit length and perpendicular, since Sees reads dot products with
    /// them as distances.
    /// </summary>
    public Frustum(Vector3 pos, Vector3 fwd, Vector3 right, Vector3 up, float fovYDegrees, float aspect, float far)
    {
        _pos = pos; _fwd = fwd; _right = right; _up = up; _far = far;
        _tanY = MathF.Tan(fovYDegrees * MathUtil.Deg2Rad / 2);
        _tanX = _tanY * aspect;
        // Moving a side plane out by radius widens its limit by radius * secant: 1.41 * radius at
        // 90 degrees.
        _secY = MathF.Sqrt(1 + _tanY * _tanY);
        _secX = MathF.Sqrt(1 + _tanX * _tanX);
    }

    public bool Sees(Vector3 center, float radius)
    {
        var d = center - _pos;
        var z = Vector3.Dot(d, _fwd);
        if (z < -radius || z - radius > _far) return false;
        if (MathF.Abs(Vector3.Dot(d, _right)) > z * _tanX + radius * _secX) return false;
        if (MathF.Abs(Vector3.Dot(d, _up)) > z * _tanY + radius * _secY) return false;
        return true;
    }
}
