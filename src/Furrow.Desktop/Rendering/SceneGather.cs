using System.Numerics;
using Furrow.Engine.Rendering;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Gathers what the renderer draws: the mesh renderers and particle effects of active objects (lists the
/// engine keeps until the hierarchy changes, so a still scene of thousands of objects is not walked each
/// frame). Standing renderers go to the merged scenery; moving ones become draw items of their own.
/// </summary>
internal sealed class SceneGather(TextureCache textures, MeshCache meshes, StaticBatches batches)
{
    public IReadOnlyList<MeshRenderer> Renderers { get; private set; } = [];
    public IReadOnlyList<ParticleEffect> Effects { get; private set; } = [];

    /// <summary>Fills <paramref name="lists"/> with this frame's visible things and shadow casters.</summary>
    public void Collect(Engine.Engine engine, DrawLists lists, in Frustum frustum, Vector3 camPos, long frame, ref SceneStats stats)
    {
        lists.Clear();
        batches.BeginFrame();

        Renderers = engine.Objects.Live<MeshRenderer>();
        Effects = engine.Objects.Live<ParticleEffect>();
        var renderers = Renderers;
        for (var i = 0; i < renderers.Count; i++) // by index: a read-only list's enumerator would be allocated each frame
        {
            var r = renderers[i];
            if (!r.Enabled || r.Mesh is not { Parts.Count: > 0 } mesh) continue;
            stats.Renderers++;
            var material = r.Material ?? StaticBatches.DefaultMaterial;
            // Static scenery, and anything else that has stood still for a moment (field tiles that only
            // change paint, parked machines), is merged; what moves is drawn on its own.
            var geometry = meshes.Get(mesh, frame).Geometry;
            if (r.IsStatic || batches.Settled(r, frame, geometry.TriangleCount))
            {
                stats.StaticRenderers++;
                var translucent = material.Color.A < 0.999f || (!material.IgnoreVertexColors && geometry.HasTranslucency)
                    || (material.MainTexture != null && textures.HasTransparency(material.MainTexture));
                batches.Add(r, material, translucent, geometry.TriangleCount);
                continue;
            }
            var entry = meshes.Get(mesh, frame, upload: true);
            var gpu = entry.Gpu!;
            var world = r.Transform.WorldMatrix;
            var center = Vector3.Transform(gpu.BoundsCenter, world);
            var radius = gpu.BoundsRadius * MaxScale(world);
            lists.Add(new DrawItem(gpu, entry.CoarseGpu ?? gpu, material, SceneRenderer.DrawMatrix(world), center, radius, Vector3.Distance(center, camPos), world.GetDeterminant() < 0, r.CastShadows), frustum, ref stats);
        }

        batches.AddCells(lists, frustum, camPos, frame, ref stats);
    }

    private static float MaxScale(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).Length();
        var y = new Vector3(m.M21, m.M22, m.M23).Length();
        var z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }
}
