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
/// </summary>
internal sealed class StaticBatches(MeshCache meshes) : IDisposable
{
    public const float CellSize = 32f;

    /// <summary>Frames a renderer must stand still before it is merged with its neighbours (half a second).</summary>
    public const int SettleFrames = 30;

    internal static readonly EMaterial DefaultMaterial = new("Default", EColor.White);
    private static readonly Matrix4x4 MirrorDrawMatrix = Matrix4x4.Transpose(SceneRenderer.Mirror);

    /// <summary>
    /// What merged renderers must share: the picture and how it is laid on, the glow, see-through or not,
    /// the shading with its detail picture, whether they cast shadows, the patch of ground, and whether they
    /// are marked static. Material colours are baked into the vertices, so plain materials of any colour merge together.
    /// </summary>
    private readonly record struct MergeKey(Furrow.Engine.Rendering.Texture2D? Texture, float Emission, float Tiling, bool Translucent,
        MaterialShading Shading, Furrow.Engine.Rendering.Texture2D? Detail, float DetailScale, bool CastShadows, int CellX, int CellZ, bool IsStatic);

    private sealed class Group
    {
        public EMaterial Material = null!;
        public int Signature;
        /// <summary>The merged geometry, one buffer per cell of ground its parts lie in.</summary>
        public List<GpuMesh>? Cells;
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
    }

    private readonly Dictionary<MergeKey, Group> _groups = new();
    private readonly Dictionary<MeshRenderer, Motion> _motion = new(ReferenceEqualityComparer.Instance);

    /// <summary>A new frame: every group starts empty and is filled by <see cref="Add"/>.</summary>
    public void BeginFrame()
    {
        foreach (var g in _groups.Values) g.Members.Clear();
    }

    /// <summary>Whether a renderer not marked static has stood still long enough to be merged.</summary>
    public bool Settled(MeshRenderer r, long frame)
    {
        var version = r.Transform.Version;
        if (!_motion.TryGetValue(r, out var m))
        {
            _motion[r] = new Motion { Version = version, Changed = frame, LastSeen = frame };
            return false;
        }
        m.LastSeen = frame;
        if (m.Version != version) { m.Version = version; m.Changed = frame; return false; }
        return frame - m.Changed >= SettleFrames;
    }

    /// <summary>Puts a renderer into the group of its patch and material this frame.</summary>
    public void Add(MeshRenderer r, EMaterial material, bool translucent)
    {
        var pos = r.Transform.Position;
        var key = new MergeKey(material.MainTexture, material.Emission, material.TextureTiling <= 0 ? 1 : material.TextureTiling, translucent,
            material.Shading, material.DetailMap, material.DetailScale, r.CastShadows,
            (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize), r.IsStatic);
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
            if (signature != g.Signature || g.Cells == null)
            {
                DisposeCells(g);
                g.Cells = Build(g.Members, frame);
                g.Signature = signature;
                stats.StaticRebuilds++;
            }
            foreach (var cell in g.Cells)
            {
                stats.StaticChunks++;
                var c = cell.BoundsCenter;
                lists.Add(new DrawItem(cell, g.Material, MirrorDrawMatrix, c, cell.BoundsRadius, Vector3.Distance(c, camPos), false, g.CastShadows), frustum, ref stats);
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

    private List<GpuMesh> Build(List<MeshRenderer> members, long frame)
    {
        var merged = new MeshGeometry();
        foreach (var r in members)
        {
            var m = r.Material ?? DefaultMaterial;
            merged.AppendTransformed(meshes.Get(r.Mesh!, frame).Geometry, r.Transform.WorldMatrix, m.Color, m.IgnoreVertexColors);
        }
        // A renderer's parts may reach far beyond its own patch (a whole wood in one mesh): split by where
        // the parts lie, so what is out of view, fogged out or outside the shadowed square is not sent.
        var cells = new List<GpuMesh>();
        foreach (var cell in merged.SplitByCell(CellSize)) cells.Add(new GpuMesh(cell));
        return cells;
    }

    private static void DisposeCells(Group g)
    {
        if (g.Cells == null) return;
        foreach (var c in g.Cells) c.Dispose();
        g.Cells = null;
    }

    /// <summary>Lets go of groups and motion records not seen for 300 frames.</summary>
    public void Prune(long frame)
    {
        foreach (var (key, g) in _groups.ToArray())
            if (frame - g.LastSeen > 300) { DisposeCells(g); _groups.Remove(key); }
        foreach (var (r, m) in _motion.ToArray())
            if (frame - m.LastSeen > 300) _motion.Remove(r);
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) DisposeCells(g);
        _groups.Clear();
    }
}
