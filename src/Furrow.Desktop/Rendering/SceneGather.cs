using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// What the renderer draws: the mesh renderers and particle effects of active objects. The engine keeps
/// these lists until the hierarchy changes, so a still scene of thousands of objects is not walked each frame.
/// </summary>
internal sealed class SceneGather
{
    public IReadOnlyList<MeshRenderer> Renderers { get; private set; } = [];
    public IReadOnlyList<ParticleEffect> Effects { get; private set; } = [];

    /// <summary>The lists are the engine's own, kept until the hierarchy changes.</summary>
    public void Collect(Engine.Engine engine)
    {
        Renderers = engine.Objects.Live<MeshRenderer>();
        Effects = engine.Objects.Live<ParticleEffect>();
    }
}
