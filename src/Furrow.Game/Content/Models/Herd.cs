using System.Collections.Concurrent;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.World;

namespace Furrow.Game.Content.Models;

/// <summary>The animals that stand about in the worlds.</summary>
public enum Beast { Cow, Horse, Sheep }

/// <summary>
/// Animals that idle: the body is drawn into a shared mesh (merged scenery, or an animal's own body), the head
/// and tail are small meshes of their own, shared by every animal of a kind, that <see cref="AnimalIdle"/> turns.
/// </summary>
public static class Herd
{
    private static readonly ConcurrentDictionary<(Beast, int, bool Tail), Mesh> s_parts = new();

    /// <summary>
    /// An animal standing at <paramref name="at"/> (in <paramref name="parent"/>'s space, which is also the space
    /// of <paramref name="bodies"/>), turned <paramref name="yaw"/> degrees: its body into <paramref name="bodies"/>,
    /// its moving head and tail as objects under <paramref name="parent"/>. Returns the object that holds them.
    /// </summary>
    public static GameObject Stand(Transform parent, MeshKit bodies, Beast beast, int variant, Vector3 at, float yaw, float scale = 1)
    {
        variant &= 1;
        var body = bodies.At(at, yaw, scale);
        var (neck, tailRoot, graze) = beast switch
        {
            Beast.Cow => (Props.CowNeck, Props.CowTailRoot, 42f),
            Beast.Horse => (Props.HorseNeck, Props.HorseTailRoot, 62f),
            _ => (Props.SheepNeck, (Vector3?)null, 50f),
        };
        switch (beast)
        {
            case Beast.Cow: Props.CowBody(body, variant); break;
            case Beast.Horse: Props.HorseBody(body, variant); break;
            default: Props.SheepBody(body); break;
        }

        var holder = new GameObject(beast.ToString(), parent);
        holder.Transform.LocalPosition = at;
        holder.Transform.LocalRotation = MathUtil.Yaw(yaw);
        holder.Transform.LocalScale = new Vector3(scale);
        var head = Part(holder.Transform, "Head", neck, Mesh(beast, variant, tail: false));
        var tail = tailRoot is { } root ? Part(holder.Transform, "Tail", root, Mesh(beast, variant, tail: true)) : null;
        // Each animal starts somewhere else in its round, from where it stands (the same every run).
        var phase = MathF.Abs(MathF.Sin(at.X * 12.9898f + at.Z * 78.233f) * 43758.547f) % 1f;
        holder.AddComponent<AnimalIdle>(a => { a.Head = head; a.Tail = tail; a.GrazeDegrees = graze; a.Phase = phase; a.Cycle = 9f + 5f * phase; });
        return holder;
    }

    private static Transform Part(Transform holder, string name, Vector3 pivot, Mesh mesh)
    {
        var go = new GameObject(name, holder);
        go.Transform.LocalPosition = pivot;
        MeshKit.Show(go, mesh, isStatic: false);
        return go.Transform;
    }

    private static Mesh Mesh(Beast beast, int variant, bool tail) => s_parts.GetOrAdd((beast, variant, tail), key =>
    {
        var m = new Mesh($"{key.Item1} {(key.Tail ? "tail" : "head")}");
        var k = new MeshKit(m);
        switch (key.Item1, key.Tail)
        {
            case (Beast.Cow, false): Props.CowHead(k); break;
            case (Beast.Cow, true): Props.CowTail(k); break;
            case (Beast.Horse, false): Props.HorseHead(k, key.Item2); break;
            case (Beast.Horse, true): Props.HorseTail(k); break;
            default: Props.SheepHead(k); break;
        }
        return m;
    });
}
