using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// One walk over the live hierarchy per frame that picks up what the renderer draws. Inactive branches
/// are skipped whole, and nothing is allocated, which matters with a thousand objects in a scene.
/// </summary>
internal sealed class SceneGather
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<ParticleEffect> Effects = new();

    public void Collect(Engine.Engine engine)
    {
        Renderers.Clear();
        Effects.Clear();
        var roots = engine.Objects.SceneRoots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i]);
        var persistent = engine.Objects.PersistentRoots;
        for (var i = 0; i < persistent.Count; i++) Walk(persistent[i]);
    }

    private void Walk(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsDestroyed: false } r: Renderers.Add(r); break;
                case ParticleEffect { IsDestroyed: false } p: Effects.Add(p); break;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject);
    }
}
