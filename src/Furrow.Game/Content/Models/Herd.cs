using System.Collections.Concurrent;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.World;

namespace Furrow.Game.Content.Models;

/// <summary>The animals that stand about in the worlds.</summary>
public enum Beast { Cow, Horse, Sheep }

/// <summary>
/// Animals that idle: the body is drawn into a shared mesh (merged scenery, or an animal's own body) with its
/// tail swinging in the shader's wind; the head is a small mesh of its own, shared by every animal of a kind,
/// that <see cref="AnimalIdle"/> lowers to graze. One moving part an animal keeps the cost at one draw each.
/// </summary>
public static class Herd
{
    /// <summary>How far a tail's tip swings with the wind, metres.</summary>
    public const float TailSwing = 0.1f;

    private static readonly ConcurrentDictionary<(Beast, int), Mesh> s_heads = new();

    /// <summary>
    /// An animal standing at <paramref name="at"/> (in <paramref name="parent"/>'s space, which is also the space
    /// of <paramref name="bodies"/>), turned <paramref name="yaw"/> degrees: its body and tail into
    /// <paramref name="bodies"/>, its grazing head as an object under <paramref name="parent"/>. Returns the object
    /// that holds the head.
    /// </summary>
    public static GameObject Stand(Transform parent, MeshKit bodies, Beast beast, int variant, Vector3 at, float yaw, float scale = 1)
    {
        variant &= 1;
        var body = bodies.At(at, yaw, scale);
        var tail = body.Swaying(TailSwing);
        var (neck, graze) = beast switch
        {
            Beast.Cow => (Props.CowNeck, 42f),
            Beast.Horse => (Props.HorseNeck, 62f),
            _ => (Props.SheepNeck, 50f),
        };
        switch (beast)
        {
            case Beast.Cow: Props.CowBody(body, variant); Props.CowTail(tail.At(Props.CowTailRoot)); break;
            case Beast.Horse: Props.HorseBody(body, variant); Props.HorseTail(tail.At(Props.HorseTailRoot)); break;
            default: Props.SheepBody(body); break;
        }

        var holder = new GameObject(beast.ToString(), parent);
        holder.Transform.LocalPosition = at;
        holder.Transform.LocalRotation = MathUtil.Yaw(yaw);
        holder.Transform.LocalScale = new Vector3(scale);
        var head = new GameObject("Head", holder.Transform);
        head.Transform.LocalPosition = neck;
        MeshKit.Show(head, Head(beast, variant), isStatic: false);
        // Each animal starts somewhere else in its round, from where it stands (the same every run).
        var phase = MathF.Abs(MathF.Sin(at.X * 12.9898f + at.Z * 78.233f) * 43758.547f) % 1f;
        holder.AddComponent<AnimalIdle>(a => { a.Head = head.Transform; a.GrazeDegrees = graze; a.Phase = phase; a.Cycle = 9f + 5f * phase; });
        return holder;
    }

    private static Mesh Head(Beast beast, int variant) => s_heads.GetOrAdd((beast, variant), key =>
    {
        var m = new Mesh($"{key.Item1} head");
        var k = new MeshKit(m);
        switch (key.Item1)
        {
            case Beast.Cow: Props.CowHead(k); break;
            case Beast.Horse: Props.HorseHead(k, key.Item2); break;
            default: Props.SheepHead(k); break;
        }
        return m;
    });
}
