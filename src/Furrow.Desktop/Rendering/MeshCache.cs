using EMesh = Furrow.Engine.Rendering.Mesh;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Each engine mesh built into triangles once per <see cref="EMesh.Version"/> (and into its coarse version when
/// asked), and uploaded when it is drawn on its own (merged scenery only needs the triangles). Entries not used
/// for 300 frames are let go.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>A coarse version that saves less than this share of the triangles is not worth its own buffers.</summary>
    public const float CoarseWorthIt = 0.85f;

    public sealed class Entry
    {
        public int Version = -1;
        public MeshGeometry Geometry = null!;
        public GpuMesh? Gpu;
        /// <summary>The coarse buffers of a mesh drawn on its own; null where the coarse version would save too little.</summary>
        public GpuMesh? CoarseGpu;
        public long LastUsed;
        internal EMesh Mesh = null!;
        private MeshGeometry? _coarse;

        /// <summary>The mesh's coarse triangles (built on first use).</summary>
        public MeshGeometry Coarse => _coarse ??= MeshGeometry.Build(Mesh, coarse: true);

        internal void Reset()
        {
            Gpu?.Dispose(); Gpu = null;
            CoarseGpu?.Dispose(); CoarseGpu = null;
            _coarse = null;
        }
    }

    private readonly Dictionary<EMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _stale = new();

    /// <summary>The mesh's entry, rebuilt when the mesh changed; with <paramref name="upload"/> its buffers are made.</summary>
    public Entry Get(EMesh mesh, long frame, bool upload = false)
    {
        if (!_meshes.TryGetValue(mesh, out var e)) { e = new Entry { Mesh = mesh }; _meshes[mesh] = e; }
        if (e.Version != mesh.Version)
        {
            e.Reset();
            e.Geometry = MeshGeometry.Build(mesh);
            e.Version = mesh.Version;
        }
        if (upload && e.Gpu == null)
        {
            e.Gpu = new GpuMesh(e.Geometry);
            if (e.Coarse.TriangleCount < e.Geometry.TriangleCount * CoarseWorthIt) e.CoarseGpu = new GpuMesh(e.Coarse);
        }
        e.LastUsed = frame;
        return e;
    }

    public void Prune(long frame)
    {
        _stale.Clear();
        foreach (var (key, e) in _meshes)
            if (frame - e.LastUsed > 300) _stale.Add(key);
        foreach (var key in _stale) { _meshes[key].Reset(); _meshes.Remove(key); }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Reset();
        _meshes.Clear();
    }
}
