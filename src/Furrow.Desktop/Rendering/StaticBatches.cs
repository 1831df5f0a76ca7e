using System.Numerics;
using System.Runtime.CompilerServices;
using Furrow.Engine.Rendering;
using EColor = Furrow.Engine.Color;
using EMaterial = Furrow.Engine.Rendering.Material;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Scenery merged into a few big buffers. Renderers marked static, and others once they have stood still for
/// <see cref="SettleFrames"/> frames, are grouped per patch of ground and per kind of material (picture, glow,
/// see-through) with the material colours baked into the vertices; a group is rebuilt only when one of its
/// members changes, and its geometry is dealt out by where each part lies, so it is culled cell by cell.
/// Each cell also has a coarse version (round parts with fewer sides) for the distance and the sun's picture.
/// </summary>
internal sealed class StaticBatches(MeshCache meshes) : IDisposable
{
    public const float CellSize = 32f;

    /// <summary>
    /// The patch of ground of a group of renderers that are not marked static: such things change (a field's
    /// tiles are cut, sown, watered one by one), and each change rebuilds the whole group, so their groups
    /// are small.
    /// </summary>
    public const float SettledCellSize = 16f;

    /// <summary>
    /// The patch of ground one piece of merged ground or water covers (ground and water shaders). Their sheets
    /// are cheap to send and always under the view, while every piece is one more draw, and each draw costs the
    /// software renderer its setting up: big pieces.
    /// </summary>
    public const float GroundCellSize = 128f;

    /// <summary>
    /// A renderer of at least this many triangles (a map's whole scenery, its roads) is merged in a group of its
    /// own: merging it costs tens of milliseconds, and in a shared group every small thing placed or taken away
    /// in its patch later in the level (a parked trolley, a marker) would merge all of it again in that frame.
    /// </summary>
    public const int AloneTriangles = 4000;

    /// <summary>Frames a renderer must stand still before it is merged with its neighbours (half a second).</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames a renderer seen for the first time must stand still before it is merged.</summary>
    public const int FirstSightFrames = 3;

    /// <summary>
    /// Triangles of standing renderers that may join the merged scenery in one frame. A level's first drawn frame
    /// sees a whole field of tiles at once; half a second later they would all settle together and merge in one
    /// frame of 80 ms. Past the budget a renderer stays drawn on its own for another frame, so the merging is dealt
    /// out over a few frames. One renderer bigger than the whole budget still joins, alone in its frame.
    /// </summary>
    public const int JoinTrianglesPerFrame = 24_000;

    internal static readonly EMaterial DefaultMaterial = new("Default", EColor.White);
    private static readonly Matrix4x4 MirrorDrawMatrix = Matrix4x4.Transpose(SceneRenderer.Mirror);

    /// <summary>
    /// What merged renderers must share: the picture and how it is laid on, the glow, see-through or not,
    /// the shading with its detail picture, whether they cast shadows, the patch of ground, and whether they
    /// are marked static. Material colours are baked into the vertices, so plain materials of any colour merge together.
    /// </summary>
    private readonly record struct MergeKey(Furrow.Engine.Rendering.Texture2D? Texture, float Emission, float Tiling, bool Translucent,
        MaterialShading Shading, Furrow.Engine.Rendering.Texture2D? Detail, float DetailScale, bool CastShadows, int CellX, int CellZ, bool IsStatic,
        MeshRenderer? Alone);

    private sealed class Group
    {
        public EMaterial Material = null!;
        public int Signature;
        /// <summary>The merged geometry, near and coarse buffers per cell of ground its parts lie in.</summary>
        public readonly List<(GpuMesh Near, GpuMesh Coarse)> Cells = new();
        public bool Built;
        public bool IsStatic;
        public long LastSeen;
        public bool CastShadows;
        public readonly List<MeshRenderer> Members = new();
    }

    /// <summary>When a moving renderer last changed place, to tell standing ones from moving ones.</summary>
    private sealed class Motion
    {
        public int Version;
        public long Changed;
        public long LastSeen;
        /// <summary>It has joined the merged scenery (and stays there until it moves).</summary>
        public bool Joined;
    }

    private readonly Dictionary<MergeKey, Group> _groups = new();
    private readonly Dictionary<MeshRenderer, Motion> _motion = new(ReferenceEqualityComparer.Instance);
    // Kept between rebuilds so that a rebuild of a changing group does not allocate them again.
    private readonly MeshGeometry _near = new(), _coarse = new();
    private readonly List<(MeshGeometry Near, MeshGeometry Coarse)> _split = new();
    private readonly List<MergeKey> _staleGroups = new();
    private readonly List<MeshRenderer> _staleMotion = new();
    /// <summary>Buffer objects of rebuilt groups, emptied, for the next rebuild to load again.</summary>
    private readonly Stack<GpuMesh> _spare = new();

    private int _joinBudget, _joinedThisFrame;

    /// <summary>A new frame: every group starts empty and is filled by <see cref="Add"/>.</summary>
    public void BeginFrame()
    {
        foreach (var g in _groups.Values) g.Members.Clear();
        _joinBudget = JoinTrianglesPerFrame;
        _joinedThisFrame = 0;
    }

    /// <summary>
    /// Whether a renderer not marked static (of <paramref name="triangles"/> triangles) is merged this frame: it
    /// has stood still long enough, and it joined before or this frame's <see cref="JoinTrianglesPerFrame"/> has room.
    /// </summary>
    public bool Settled(MeshRenderer r, long frame, int triangles)
    {
        var version = r.Transform.Version;
        if (!_motion.TryGetValue(r, out var m))
        {
            // Seen for the first time (the level's first frame, a tile just laid): what has not moved for
            // FirstSightFrames is taken as standing, so a whole field is not drawn tile by tile for half a second,
            // while a car that drives off from where it appeared never joins.
            m = new Motion { Version = version, Changed = frame - SettleFrames + FirstSightFrames };
            _motion[r] = m;
        }
        m.LastSeen = frame;
        if (m.Version != version) { m.Version = version; m.Changed = frame; m.Joined = false; return false; }
        if (m.Joined) return true;
        if (frame - m.Changed < SettleFrames) return false;
        if (triangles > _joinBudget && _joinedThisFrame > 0) return false;
        _joinBudget -= triangles;
        _joinedThisFrame++;
        m.Joined = true;
        return true;
    }

    /// <summary>
    /// Puts a renderer into the group of its patch and material this frame; one of <paramref name="triangles"/>
    /// at least <see cref="AloneTriangles"/> gets a group of its own.
    /// </summary>
    public void Add(MeshRenderer r, EMaterial material, bool translucent, int triangles)
    {
        var pos = r.Transform.Position;
        var size = r.IsStatic ? CellSize : SettledCellSize;
        var key = new MergeKey(material.MainTexture, material.Emission, material.TextureTiling <= 0 ? 1 : material.TextureTiling, translucent,
            material.Shading, material.DetailMap, material.DetailScale, r.CastShadows,
            (int)MathF.Floor(pos.X / size), (int)MathF.Floor(pos.Z / size), r.IsStatic, triangles >= AloneTriangles ? r : null);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = new Group
            {
                Material = new EMaterial("merged", EColor.White)
                {
                    MainTexture = key.Texture, Emission = key.Emission, TextureTiling = key.Tiling,
                    Shading = key.Shading, DetailMap = key.Detail, DetailScale = key.DetailScale,
                },
                CastShadows = key.CastShadows,
                Signature = int.MinValue,
                IsStatic = key.IsStatic,
            };
            _groups[key] = group;
        }
        group.Members.Add(r);
    }

    /// <summary>Rebuilds the groups whose members changed and adds every cell of this frame's groups to the draw lists.</summary>
    public void AddCells(DrawLists lists, in Frustum frustum, Vector3 camPos, long frame, ref SceneStats stats)
    {
        foreach (var g in _groups.Values)
        {
            if (g.Members.Count == 0) continue;
            g.LastSeen = frame;
            var signature = Signature(g.Members);
            if (signature != g.Signature || !g.Built)
            {
                DisposeCells(g);
                Build(g, frame);
                g.Signature = signature;
                stats.StaticRebuilds++;
                stats.RebuiltTriangles += _near.TriangleCount;
            }
            foreach (var (near, coarse) in g.Cells)
            {
                stats.StaticChunks++;
                var c = near.BoundsCenter;
                lists.Add(new DrawItem(near, coarse, g.Material, MirrorDrawMatrix, c, near.BoundsRadius, Vector3.Distance(c, camPos), false, g.CastShadows), frustum, ref stats);
            }
        }
    }

    private static int Signature(List<MeshRenderer> members)
    {
        var h = new HashCode();
        foreach (var r in members)
        {
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.Transform.Version);
            h.Add(RuntimeHelpers.GetHashCode(r.Mesh));
            h.Add(r.Mesh!.Version);
            var m = r.Material ?? DefaultMaterial;
            h.Add(m.Color);
            h.Add(m.IgnoreVertexColors);
        }
        h.Add(members.Count);
        return h.ToHashCode();
    }

    private void Build(Group g, long frame)
    {
        _near.Clear();
        _coarse.Clear();
        foreach (var r in g.Members)
        {
            var m = r.Material ?? DefaultMaterial;
            var entry = meshes.Get(r.Mesh!, frame);
            var world = r.Transform.WorldMatrix;
            // Standing things: their bottoms resting on the ground are never seen.
            _near.AppendTransformed(entry.Geometry, world, m.Color, m.IgnoreVertexColors, dropResting: true);
            _coarse.AppendTransformed(entry.Coarse, world, m.Color, m.IgnoreVertexColors, dropResting: true);
        }
        // A renderer's parts may reach far beyond its own patch (a whole wood in one mesh): split by where
        // the parts lie, so what is out of view, fogged out or outside the shadowed square is not sent.
        // A group of changing things is small already and rebuilt often: it is never split, so a rebuild
        // allocates nothing even where a tile's tufts reach over a cell's edge.
        var cell = g.Material.Shading == MaterialShading.Standard ? CellSize : GroundCellSize;
        if (!g.IsStatic || MeshGeometry.InOneCell(_near, cell)) AddCell(g, _near, _coarse);
        else
        {
            MeshGeometry.SplitByCell(_near, _coarse, cell, _split);
            foreach (var (near, coarse) in _split) AddCell(g, near, coarse);
            _split.Clear();
        }
        g.Built = true;
    }

    private void AddCell(Group g, MeshGeometry near, MeshGeometry coarse)
    {
        var nearGpu = Upload(near);
        var coarseGpu = coarse.TriangleCount < near.TriangleCount * MeshCache.CoarseWorthIt ? Upload(coarse) : nearGpu;
        g.Cells.Add((nearGpu, coarseGpu));
    }

    private GpuMesh Upload(MeshGeometry geometry)
    {
        if (!_spare.TryPop(out var gpu)) return new GpuMesh(geometry);
        gpu.Load(geometry);
        return gpu;
    }

    private void Spare(GpuMesh gpu)
    {
        gpu.Unload();
        if (_spare.Count < 512) _spare.Push(gpu); // emptied objects are small; enough for the busiest rebuilds
    }

    private void DisposeCells(Group g)
    {
        foreach (var (near, coarse) in g.Cells)
        {
            Spare(near);
            if (!ReferenceEquals(coarse, near)) Spare(coarse);
        }
        g.Cells.Clear();
        g.Built = false;
    }

    /// <summary>Lets go of groups and motion records not seen for 300 frames.</summary>
    public void Prune(long frame)
    {
        foreach (var (key, g) in _groups)
            if (frame - g.LastSeen > 300) _staleGroups.Add(key);
        foreach (var key in _staleGroups) { DisposeCells(_groups[key]); _groups.Remove(key); }
        _staleGroups.Clear();
        foreach (var (r, m) in _motion)
            if (frame - m.LastSeen > 300) _staleMotion.Add(r);
        foreach (var r in _staleMotion) _motion.Remove(r);
        _staleMotion.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) DisposeCells(g);
        _groups.Clear();
        _spare.Clear();
    }
}
