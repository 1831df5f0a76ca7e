using EMesh = Furrow.Engine.Rendering.Mesh;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Each engine mesh built into triangles once per <see cref="EMesh.Version"/>, and uploaded when it is drawn on
/// its own (merged scenery only needs the triangles). Entries not used for 300 frames are let go.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    public sealed class Entry
    {
        public int Version = -1;
        public MeshGeometry Geometry = null!;
        public GpuMesh? Gpu;
        public long LastUsed;
    }

    private readonly Dictionary<EMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mesh's entry, rebuilt when the mesh changed; with <paramref name="upload"/> its <see cref="Entry.Gpu"/> is set.</summary>
    public Entry Get(EMesh mesh, long frame, bool upload = false)
    {
        if (!_meshes.TryGetValue(mesh, out var e)) { e = new Entry(); _meshes[mesh] = e; }
        if (e.Version != mesh.Version)
        {
            e.Gpu?.Dispose();
            e.Geometry = MeshGeometry.Build(mesh);
            e.Gpu = null;
            e.Version = mesh.Version;
        }
        if (upload) e.Gpu ??= new GpuMesh(e.Geometry);
        e.LastUsed = frame;
        return e;
    }

    public void Prune(long frame)
    {
        foreach (var (key, e) in _meshes.ToArray())
            if (frame - e.LastUsed > 300) { e.Gpu?.Dispose(); _meshes.Remove(key); }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Gpu?.Dispose();
        _meshes.Clear();
    }
}
