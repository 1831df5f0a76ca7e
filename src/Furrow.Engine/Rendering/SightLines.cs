using System.Numerics;
using System.Runtime.InteropServices;

namespace Furrow.Engine.Rendering;

/// <summary>
/// Lines of sight through the drawn world, headless: what a camera would have between itself and the point
/// it looks at. The solids are the parts of the static renderers (the scenery: buildings, walls, roofs,
/// hills, trees, posts), in world space; vehicles and what they carry (anything under a rigid body) and moving
/// renderers are not scenery and never block. The parts are filed in square cells of the ground plane. Renderers
/// report when they are switched on and off (<see cref="MeshRenderer"/>'s OnEnable and OnDisable), and only those
/// are filed again, at the next query: a farm whose tiles come and go costs little, and a query in a still world
/// tests the few parts near the line. A static renderer's mesh is read when it is filed; a mesh changed later is
/// seen the next time the renderer is switched on.
///
/// Parts smaller than <see cref="MinimumSize"/> in every direction never block. Thin parts (posts, poles,
/// rails: less than <see cref="ThinSize"/> across in two directions) block only within
/// <see cref="NearLens"/> of the line's start, where they would fill a good part of a camera's view.
/// </summary>
public sealed class SightLines
{
    private enum Kind : byte { Box, Wedge, Cylinder, Cone, Sphere }

    /// <summary>
    /// One part: the map from world space into its unit shape (a cube, a sphere… of size 1 at the origin), its
    /// ground-plane bounds, and a ball round it (a line that passes outside the ball cannot touch the part).
    /// </summary>
    private readonly record struct Solid(Matrix4x4 ToUnit, Kind Kind, bool Thin, Vector2 Min, Vector2 Max, Vector3 Centre, float RadiusSquared);

    /// <summary>What one renderer put on file: its solids, for the mesh version they were made from.</summary>
    private sealed class Filed
    {
        public readonly List<int> Solids = new();
    }

    private readonly Engine _engine;
    private readonly List<Solid> _solids = new();
    private readonly List<bool> _alive = new();
    private int _dead;
    private readonly Dictionary<MeshRenderer, Filed> _filed = new();
    private readonly HashSet<MeshRenderer> _switched = new();
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly List<int> _seen = new();
    private readonly List<int> _near = new();
    private int[] _stamp = Array.Empty<int>();
    private int _query;

    // The last view check's question and answer: a lens and a target that stand still ask the same again.
    private bool _lastViewKnown;
    private Vector3 _lastEye, _lastTarget;
    private float _lastNearLens, _lastViewReach;
    private bool _lastViewClear;

    public const float CellSize = 8f;
    public float MinimumSize = 0.5f;
    public float ThinSize = 0.5f;
    public float NearLens = 4f;
    /// <summary>How far the short rays of <see cref="IsViewClear"/> reach, m (thin parts count only within <see cref="NearLens"/>).</summary>
    public float ViewReach = 5f;

    // The short rays of a view check: sideways and upwards from the line of sight (radians), and how far they reach.
    private static readonly (float Yaw, float Pitch)[] ViewRays =
    [
        (-0.8f, 0), (0.8f, 0), (-0.55f, 0.1f), (0.55f, 0.1f), (-0.35f, 0), (0.35f, 0), (0, 0.3f), (-0.35f, 0.25f), (0.35f, 0.25f),
        (0, -0.3f), (-0.35f, -0.22f), (0.35f, -0.22f),
    ];

    internal SightLines(Engine engine) { _engine = engine; }

    /// <summary>Parts on file now.</summary>
    public int SolidCount { get { Refresh(); return _solids.Count - _dead; } }

    /// <summary>Renderers whose parts were filed (again) since the engine started (for measuring).</summary>
    public int RenderersFiled { get; private set; }

    /// <summary>Whether nothing stands on the straight line from a lens at <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool IsClear(Vector3 from, Vector3 to) => !Blocked(from, to);

    /// <summary>Whether anything stands on the line (the first part found will do: which one is first does not matter).</summary>
    private bool Blocked(Vector3 from, Vector3 to) => Find(from, to, out _, anyHit: true) != null;

    /// <summary>
    /// Whether a lens at <paramref name="eye"/> looking at <paramref name="target"/> sees it with nothing in the
    /// way and nothing filling its view close up: the line of sight is clear, and so are short rays fanned out
    /// to its sides and above it (a post or a wall beside the lens would fill half the picture).
    /// </summary>
    public bool IsViewClear(Vector3 eye, Vector3 target)
    {
        Refresh();
        if (_lastViewKnown && eye == _lastEye && target == _lastTarget && NearLens == _lastNearLens && ViewReach == _lastViewReach)
            return _lastViewClear;
        var clear = ViewClear(eye, target);
        (_lastViewKnown, _lastEye, _lastTarget, _lastNearLens, _lastViewReach, _lastViewClear) = (true, eye, target, NearLens, ViewReach, clear);
        return clear;
    }

    private bool ViewClear(Vector3 eye, Vector3 target)
    {
        if (Blocked(eye, target)) return false;
        Span<Vector3> ends = stackalloc Vector3[ShortRayCount];
        if (ShortRays(eye, target, ViewReach, ends) is not { } reach) return true;
        // The short rays all stay within reach of the lens: only the parts whose balls come that near can stop
        // one, and in the open there are none, so the rays are tested against those few and not looked up
        // cell by cell one by one. The answer is the same: a part any ray could touch is among them.
        // The rays all go forwards from the lens, so a part wholly behind it cannot stop one either.
        var ahead = Vector3.Normalize(target - eye);
        foreach (var end in ends)
            if (Vector3.Dot(end - eye, ahead) < 0) ahead = Vector3.Zero;
        if (!GatherNear(eye, reach, ahead)) return true;
        foreach (var end in ends)
            if (BlockedByNear(eye, end)) return false;
        return true;
    }

    /// <summary>How many short rays a view check fans out.</summary>
    internal static int ShortRayCount => ViewRays.Length;

    /// <summary>
    /// Where the short rays of a view check from <paramref name="eye"/> to <paramref name="target"/> end (each
    /// reaching <paramref name="viewReach"/>, or as far as the target if that is nearer), and that reach; null when
    /// the lens is at the target and there are none.
    /// </summary>
    internal static float? ShortRays(Vector3 eye, Vector3 target, float viewReach, Span<Vector3> ends)
    {
        var look = target - eye;
        if (look.LengthSquared() < 1e-6f) return null;
        var forward = Vector3.Normalize(look);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var reach = MathF.Min(viewReach, look.Length());
        for (var i = 0; i < ViewRays.Length; i++)
        {
            var y = yaw + ViewRays[i].Yaw;
            var p = pitch + ViewRays[i].Pitch;
            var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
            ends[i] = eye + dir * reach;
        }
        return reach;
    }

    /// <summary>
    /// Puts in <see cref="_near"/> the living parts whose balls come within <paramref name="reach"/> of
    /// <paramref name="centre"/> and do not lie wholly behind it as seen along <paramref name="ahead"/> (zero for
    /// no such side), with a margin for rounding, so none that a short line going forwards could touch is left
    /// out; false when there are none.
    /// </summary>
    private bool GatherNear(Vector3 centre, float reach, Vector3 ahead)
    {
        _near.Clear();
        if (_solids.Count == 0) return false;
        var margin = reach * 1.001f + 0.01f;
        var (x0, z0) = Cell(new Vector2(centre.X - margin, centre.Z - margin));
        var (x1, z1) = Cell(new Vector2(centre.X + margin, centre.Z + margin));
        _query++;
        for (var cx = x0; cx <= x1; cx++)
            for (var cz = z0; cz <= z1; cz++)
            {
                if (!_cells.TryGetValue((cx, cz), out var list)) continue;
                foreach (var index in list)
                {
                    if (_stamp[index] == _query || !_alive[index]) continue;
                    _stamp[index] = _query;
                    var s = _solids[index];
                    var radius = MathF.Sqrt(s.RadiusSquared);
                    var apart = radius + margin;
                    if (Vector3.DistanceSquared(s.Centre, centre) > apart * apart) continue;
                    if (Vector3.Dot(s.Centre - centre, ahead) + radius < -0.01f) continue;
                    _near.Add(index);
                }
            }
        return _near.Count > 0;
    }

    /// <summary><see cref="Blocked"/> for a line that stays within the reach <see cref="GatherNear"/> was given, among the parts it found.</summary>
    private bool BlockedByNear(Vector3 from, Vector3 to)
    {
        var length = Vector3.Distance(from, to);
        if (length < 1e-4f) return false;
        var nearFraction = MathF.Min(1f, NearLens / length);
        var line = to - from;
        var lineSquared = line.LengthSquared();
        var min = new Vector2(MathF.Min(from.X, to.X), MathF.Min(from.Z, to.Z));
        var max = new Vector2(MathF.Max(from.X, to.X), MathF.Max(from.Z, to.Z));
        var solids = CollectionsMarshal.AsSpan(_solids);
        foreach (var index in _near)
            if (Stops(solids[index], from, to, line, lineSquared, min, max, nearFraction) != null) return true;
        return false;
    }

    /// <summary>Where the line enters the part, as a fraction, or null: its ground-plane bounds, then its ball, then its shape.</summary>
    private static float? Stops(in Solid s, Vector3 from, Vector3 to, Vector3 line, float lineSquared, Vector2 min, Vector2 max, float nearFraction)
    {
        if (s.Max.X < min.X || s.Min.X > max.X || s.Max.Y < min.Y || s.Min.Y > max.Y) return null;
        if (Misses(s, from, line, lineSquared)) return null;
        return Enter(s, from, to, s.Thin ? nearFraction : 1f);
    }

    /// <summary>
    /// Where the line from a lens at <paramref name="from"/> to the point <paramref name="to"/> it looks at first
    /// enters a solid, as a fraction of its length (0 … 1), or null when it is clear. A lens inside a solid is
    /// blocked at 0; a solid that holds <paramref name="to"/> does not count (a tractor in an open shed is seen
    /// from outside it).
    /// </summary>
    public float? FirstHit(Vector3 from, Vector3 to) => Find(from, to, out _);

    /// <summary>
    /// Like <see cref="FirstHit"/>, but posts and rails count all along the line, not only close to the lens: for a
    /// view that holds still on its subject (the end of a level), where a pillar standing across the tractor is
    /// plain to see.
    /// </summary>
    public float? FirstHitWithPosts(Vector3 from, Vector3 to) => Find(from, to, out _, thinEverywhere: true);

    /// <summary>What <see cref="FirstHit"/> ran into, in words (its shape, centre and size), for messages; null when clear.</summary>
    public string? Describe(Vector3 from, Vector3 to)
    {
        if (Find(from, to, out var index) is not { } t) return null;
        Matrix4x4.Invert(_solids[index].ToUnit, out var toWorld);
        var centre = Vector3.Transform(Vector3.Zero, toWorld);
        var size = new Vector3(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(), new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length());
        return FormattableString.Invariant($"a {_solids[index].Kind.ToString().ToLowerInvariant()} of {size.X:0.0}×{size.Y:0.0}×{size.Z:0.0} m at {centre:0.0}, {t * Vector3.Distance(from, to):0.0} m from the lens");
    }

    private float? Find(Vector3 from, Vector3 to, out int found, bool thinEverywhere = false, bool anyHit = false)
    {
        found = -1;
        Refresh();
        if (_solids.Count == 0) return null;
        var length = Vector3.Distance(from, to);
        if (length < 1e-4f) return null;
        var nearFraction = thinEverywhere ? 1f : MathF.Min(1f, NearLens / length);
        var line = to - from;
        var lineSquared = line.LengthSquared();

        _query++;
        float? best = null;
        var min = new Vector2(MathF.Min(from.X, to.X), MathF.Min(from.Z, to.Z));
        var max = new Vector2(MathF.Max(from.X, to.X), MathF.Max(from.Z, to.Z));
        var (x0, z0) = Cell(min);
        var (x1, z1) = Cell(max);
        for (var cx = x0; cx <= x1; cx++)
            for (var cz = z0; cz <= z1; cz++)
            {
                if (!_cells.TryGetValue((cx, cz), out var list)) continue;
                foreach (var index in list)
                {
                    if (_stamp[index] == _query || !_alive[index]) continue;
                    _stamp[index] = _query;
                    var hit = Stops(CollectionsMarshal.AsSpan(_solids)[index], from, to, line, lineSquared, min, max, nearFraction);
                    if (hit is { } t && (best == null || t < best))
                    {
                        best = t; found = index;
                        if (anyHit) return best;
                    }
                }
            }
        return best;
    }

    // ---- filing the parts ----------------------------------------------------------------------------

    private static (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));

    /// <summary>A renderer was switched on or off: it is filed again at the next query.</summary>
    internal void Switched(MeshRenderer renderer) => _switched.Add(renderer);

    private void Refresh()
    {
        if (_switched.Count == 0) return;
        _lastViewKnown = false;
        foreach (var r in _switched)
        {
            if (_filed.Remove(r, out var old)) Unfile(old);
            if (r.IsDestroyed || !r.IsActiveAndEnabled || !r.IsStatic || r.Mesh is not { } mesh || UnderBody(r.Transform)) continue;
            var filed = new Filed();
            _filed[r] = filed;
            RenderersFiled++;
            var world = r.Transform.WorldMatrix;
            var parts = mesh.Parts;
            for (var p = 0; p < parts.Count; p++) Add(parts[p], world, filed);
        }
        _switched.Clear();
        if (_dead > 256 && _dead > _solids.Count / 2) Compact();
        if (_stamp.Length < _solids.Count)
        {
            _stamp = new int[Math.Max(64, _solids.Count * 2)];
            _query = 0;
        }
    }

    private void Unfile(Filed filed)
    {
        foreach (var index in filed.Solids)
        {
            _alive[index] = false;
            _dead++;
        }
        filed.Solids.Clear();
    }

    /// <summary>Files the living solids again from the start, leaving out the dead ones.</summary>
    private void Compact()
    {
        var old = _solids.ToArray();
        var alive = _alive.ToArray();
        _solids.Clear();
        _alive.Clear();
        _dead = 0;
        foreach (var list in _cells.Values) list.Clear();
        var moved = new int[old.Length];
        for (var i = 0; i < old.Length; i++)
        {
            moved[i] = -1;
            if (!alive[i]) continue;
            moved[i] = _solids.Count;
            File(old[i]);
        }
        foreach (var filed in _filed.Values)
            for (var k = 0; k < filed.Solids.Count; k++) filed.Solids[k] = moved[filed.Solids[k]];
        Array.Clear(_stamp);
        _query = 0;
    }

    private static bool UnderBody(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x.GameObject.GetComponent<Rigidbody>() != null) return true;
        return false;
    }

    private void Add(MeshPart part, Matrix4x4 world, Filed filed)
    {
        // The ground and painted marks lie flat; sheets are ground too (meadow, roads, water), and its gentle
        // rises stay well away from where anyone drives.
        if (part.Shape is Shape.Plane or Shape.Sheet) return;
        var kind = part.Shape switch
        {
            Shape.Box => Kind.Box,
            Shape.Wedge => Kind.Wedge,
            Shape.Cylinder => Kind.Cylinder,
            Shape.Cone => Kind.Cone,
            _ => Kind.Sphere,
        };
        var local = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Center);
        var toWorld = local * world;
        // The part's extent along its own three axes, in world metres.
        var ex = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length();
        var ey = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length();
        var ez = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length();
        if (MathF.Max(ex, MathF.Max(ey, ez)) < MinimumSize) return;
        if (!Matrix4x4.Invert(toWorld, out var toUnit)) return;
        var sorted = new[] { ex, ey, ez };
        Array.Sort(sorted);
        var thin = sorted[1] < ThinSize;

        // Ground-plane bounds of the unit cube's corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var centre = Vector3.Transform(Vector3.Zero, toWorld);
        var radiusSquared = 0f;
        for (var c = 0; c < 8; c++)
        {
            var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), toWorld);
            min = Vector2.Min(min, new Vector2(corner.X, corner.Z));
            max = Vector2.Max(max, new Vector2(corner.X, corner.Z));
            radiusSquared = MathF.Max(radiusSquared, Vector3.DistanceSquared(corner, centre));
        }
        // A little wider than the corners, so rounding never lets the ball miss what the exact test would hit.
        var radius = MathF.Sqrt(radiusSquared) * 1.001f + 0.01f;
        filed.Solids.Add(File(new Solid(toUnit, kind, thin, min, max, centre, radius * radius)));
    }

    private int File(Solid solid)
    {
        var index = _solids.Count;
        _solids.Add(solid);
        _alive.Add(true);
        var (x0, z0) = Cell(solid.Min);
        var (x1, z1) = Cell(solid.Max);
        for (var cx = x0; cx <= x1; cx++)
            for (var cz = z0; cz <= z1; cz++)
            {
                if (!_cells.TryGetValue((cx, cz), out var list)) _cells[(cx, cz)] = list = new List<int>();
                list.Add(index);
            }
        return index;
    }

    // ---- one part against one line -------------------------------------------------------------------

    private static readonly (Vector3 Normal, float Offset)[] CubePlanes =
    [
        (Vector3.UnitX, 0.5f), (-Vector3.UnitX, 0.5f),
        (Vector3.UnitY, 0.5f), (-Vector3.UnitY, 0.5f),
        (Vector3.UnitZ, 0.5f), (-Vector3.UnitZ, 0.5f),
    ];

    // The wedge's slope: full height at −Z down to the bottom edge at +Z.
    private static readonly Vector3 SlopeNormal = Vector3.Normalize(new Vector3(0, 1, 1));

    /// <summary>Whether the line from <paramref name="from"/> along <paramref name="line"/> passes outside the part's ball.</summary>
    private static bool Misses(in Solid s, Vector3 from, Vector3 line, float lineSquared)
    {
        var toCentre = s.Centre - from;
        var t = lineSquared > 0 ? Math.Clamp(Vector3.Dot(toCentre, line) / lineSquared, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(from + line * t, s.Centre) > s.RadiusSquared;
    }

    /// <summary>The fraction (up to <paramref name="limit"/>) where the line enters the part, or null.</summary>
    private static float? Enter(in Solid s, Vector3 from, Vector3 to, float limit)
    {
        var a = Vector3.Transform(from, s.ToUnit);
        var b = Vector3.Transform(to, s.ToUnit);
        if (Inside(s.Kind, b)) return null; // what is looked at stands inside it
        if (Inside(s.Kind, a)) return 0;
        var d = b - a;
        // Clip to the unit cube (and the wedge's slope): the part lies inside that.
        float t0 = 0, t1 = limit;
        if (!Clip(a, d, CubePlanes, ref t0, ref t1)) return null;
        if (s.Kind == Kind.Wedge)
        {
            if (!ClipPlane(a, d, SlopeNormal, 0, ref t0, ref t1)) return null;
            return t0;
        }
        if (s.Kind == Kind.Box) return t0;
        // Round shapes: walk the stretch inside the cube and find the first point inside the shape.
        const int steps = 16;
        var step = (t1 - t0) / steps;
        var previous = t0;
        for (var i = 0; i <= steps; i++)
        {
            var t = t0 + step * i;
            if (!Inside(s.Kind, a + d * t)) { previous = t; continue; }
            // Narrow it down between the last point outside and this one.
            var lo = previous; var hi = t;
            for (var k = 0; k < 6; k++)
            {
                var mid = (lo + hi) / 2;
                if (Inside(s.Kind, a + d * mid)) hi = mid; else lo = mid;
            }
            return hi;
        }
        return null;
    }

    private static bool Inside(Kind kind, Vector3 p)
    {
        if (MathF.Abs(p.X) > 0.5f || MathF.Abs(p.Y) > 0.5f || MathF.Abs(p.Z) > 0.5f) return false;
        switch (kind)
        {
            case Kind.Box: return true;
            case Kind.Wedge: return p.Y + p.Z <= 0;
            case Kind.Cylinder: return p.X * p.X + p.Z * p.Z <= 0.25f;
            case Kind.Cone:
                var r = 0.25f - 0.5f * p.Y; // 0.5 at the base (y = −0.5), 0 at the tip
                return p.X * p.X + p.Z * p.Z <= r * r;
            default: return p.LengthSquared() <= 0.25f;
        }
    }

    private static bool Clip(Vector3 a, Vector3 d, (Vector3 Normal, float Offset)[] planes, ref float t0, ref float t1)
    {
        foreach (var (n, o) in planes)
            if (!ClipPlane(a, d, n, o, ref t0, ref t1)) return false;
        return true;
    }

    /// <summary>Keeps the part of the line with n·p ≤ offset.</summary>
    private static bool ClipPlane(Vector3 a, Vector3 d, Vector3 n, float offset, ref float t0, ref float t1)
    {
        var denom = Vector3.Dot(n, d);
        var dist = offset - Vector3.Dot(n, a);
        if (MathF.Abs(denom) < 1e-9f) return dist >= 0;
        var t = dist / denom;
        if (denom > 0) { if (t < t1) t1 = t; }
        else if (t > t0) t0 = t;
        return t0 <= t1;
    }
}
