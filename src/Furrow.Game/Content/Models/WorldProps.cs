using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.World;

namespace Furrow.Game.Content.Models;

/// <summary>The parts of a yard gate the rules and the scene use.</summary>
public sealed record GateParts(GameObject Root, GameObject Trigger, Animator Animator, GameObject Blocker);

/// <summary>
/// The tagged things a level is made of, built from shapes: the yard gate, the finish line, the fuel
/// station, water, barriers, animals and their zones, the field entrance, tool pick-up spots and bales.
/// Each comes with the volume or obstacle the tractor's rules react to.
/// </summary>
public static class WorldProps
{
    public static readonly Color Wood = Color.Hex("#8A5A32");
    public static readonly Color DarkWood = Color.Hex("#5E3B1E");
    public static readonly Color Steel = Color.Hex("#7C848C");
    public static readonly Color Hay = Color.Hex("#E2C15A");

    // ---------------- the yard gate ----------------

    /// <summary>
    /// A two-leaf farm gate across an opening of <paramref name="width"/> metres, facing along its local Z.
    /// Its volume (tag "GateTrigger") reaches <paramref name="triggerDepth"/> metres to both sides; the leaves
    /// swing open on the animator's "isDoorOpen" and a closed gate blocks the way until they are mostly open.
    /// </summary>
    public static GateParts BuildGate(Transform parent, string name, Vector3 position, float yaw, float width = 7f, float triggerDepth = 7f)
    {
        var root = Placed(parent, name, position, yaw);
        var half = width / 2;
        var posts = new Mesh("gate posts");
        foreach (var x in new[] { -half - 0.2f, half + 0.2f })
        {
            posts.Box(new Vector3(x, 1.1f, 0), new Vector3(0.32f, 2.2f, 0.32f), DarkWood);
            posts.Cone(new Vector3(x, 2.33f, 0), 0.24f, 0.26f, DarkWood);
        }
        posts.Box(new Vector3(0, 2.55f, 0), new Vector3(width + 0.8f, 0.22f, 0.26f), Wood); // overhead beam
        posts.Box(new Vector3(0, 2.25f, 0.15f), new Vector3(2.6f, 0.5f, 0.06f), Color.Hex("#2F5E2F"));
        Renderer(root, "Posts", posts);

        var animator = root.AddComponent<Animator>();
        foreach (var side in new[] { -1, 1 })
        {
            // Each leaf turns about its hinge post; its frame hangs towards the middle of the opening.
            var hinge = new GameObject(side < 0 ? "LeafLeft" : "LeafRight", root.Transform);
            hinge.Transform.LocalPosition = new Vector3(side * half, 0, 0);
            var leaf = new Mesh("gate leaf");
            var len = half - 0.05f;
            var mid = -side * len / 2;
            foreach (var y in new[] { 0.45f, 0.9f, 1.35f, 1.8f })
                leaf.Box(new Vector3(mid, y, 0), new Vector3(len, 0.12f, 0.08f), Steel);
            leaf.Box(new Vector3(-side * 0.06f, 1.12f, 0), new Vector3(0.12f, 1.6f, 0.1f), Steel);
            leaf.Box(new Vector3(-side * (len - 0.06f), 1.12f, 0), new Vector3(0.12f, 1.6f, 0.1f), Steel);
            var diag = MathF.Atan2(1.35f, len);
            leaf.Box(new Vector3(mid, 1.12f, 0), new Vector3(MathF.Sqrt(len * len + 1.35f * 1.35f), 0.1f, 0.06f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * diag), Steel);
            leaf.Box(new Vector3(mid, 1.12f, 0.06f), new Vector3(0.9f, 0.28f, 0.02f), Color.Hex("#C8302A"));
            Renderer(hinge, "Frame", leaf);
            // Both leaves swing away from the approaching tractor (towards +Z).
            animator.Motions.Add(new SwingMotion
            {
                Target = hinge.Transform,
                Parameter = KDPlayer.DoorParameter,
                Closed = Quaternion.Identity,
                Open = MathUtil.Yaw(side * 100f),
                Speed = 0.7f,
            });
        }

        var blocker = new GameObject("ClosedGate", root.Transform);
        blocker.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(width, 2, 0.4f); });
        root.AddComponent<GateBlocker>(g => { g.Animator = animator; g.Blocker = blocker; });

        var trigger = new GameObject("GateTrigger", root.Transform) { Tag = KDPlayer.GateTag };
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(width + 2, 2, triggerDepth * 2); });
        trigger.AddComponent<KDParkingGate>(g => g.KDEnterenceGate = animator);
        return new GateParts(root, trigger, animator, blocker);
    }

    // ---------------- finish line, fuel station, water ----------------

    /// <summary>A chequered arch over the road with the "Finish" volume under it.</summary>
    public static GameObject BuildFinish(Transform parent, Vector3 position, float yaw, float width = 9f)
    {
        var root = Placed(parent, "Finish", position, yaw);
        root.Tag = KDPlayer.FinishTag;
        var m = new Mesh("finish arch");
        var half = width / 2;
        foreach (var x in new[] { -half, half }) m.Cylinder(new Vector3(x, 2.2f, 0), 0.16f, 4.4f, Color.Hex("#E8E8E8"));
        for (var i = 0; i < 12; i++)
            for (var j = 0; j < 2; j++)
                m.Box(new Vector3(-half + (i + 0.5f) * width / 12, 4.0f + j * 0.35f, 0), new Vector3(width / 12, 0.35f, 0.1f),
                    (i + j) % 2 == 0 ? Color.Hex("#111111") : Color.Hex("#F4F4F4"));
        for (var i = 0; i < 10; i++)
            m.Box(new Vector3(-half + (i + 0.5f) * width / 10, 0.02f, 0), new Vector3(width / 10, 0.02f, 0.6f),
                i % 2 == 0 ? Color.Hex("#111111") : Color.Hex("#F4F4F4"));
        root.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = Plain("finish"); });
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(width, 2, 2.5f); });
        return root;
    }

    /// <summary>A fuel pump on an island; its "Fuel" volume is where the tractor stops to refuel.</summary>
    public static GameObject BuildFuelStation(Transform parent, Vector3 position, float yaw)
    {
        var root = Placed(parent, "FuelStation", position, yaw);
        var m = new Mesh("fuel station");
        m.Box(new Vector3(-3.2f, 0.1f, 0), new Vector3(1.6f, 0.2f, 4f), Color.Hex("#BDBDBD"));
        m.Box(new Vector3(-3.2f, 1.0f, 0), new Vector3(0.8f, 1.6f, 0.6f), Color.Hex("#C8302A"));
        m.Box(new Vector3(-3.2f, 1.35f, 0.31f), new Vector3(0.55f, 0.4f, 0.02f), Color.Hex("#15232D"));
        m.Box(new Vector3(-3.2f, 1.9f, 0), new Vector3(0.9f, 0.25f, 0.7f), Color.Hex("#F2F2F2"));
        m.Cylinder(new Vector3(-2.75f, 1.0f, 0.2f), 0.05f, 0.8f, Color.Hex("#1C1C1C"));
        foreach (var z in new[] { -1.9f, 1.9f }) m.Cylinder(new Vector3(-3.2f, 2.4f, z), 0.1f, 4.8f, Color.Hex("#D0D0D0"));
        m.Box(new Vector3(-1.2f, 4.85f, 0), new Vector3(6.5f, 0.3f, 5f), Color.Hex("#E8E8E8"));
        m.Box(new Vector3(-1.2f, 4.6f, 0), new Vector3(6.6f, 0.2f, 5.1f), Color.Hex("#C8302A"));
        Renderer(root, "Pump", m);
        var volume = new GameObject("FuelPoint", root.Transform) { Tag = KDPlayer.FuelTag };
        volume.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(3.2f, 2, 4.5f); });
        var pad = new Mesh("fuel pad").Plane(new Vector3(0, 0.03f, 0), 3.2f, 4.5f, Color.Hex("#F2B33D"));
        volume.AddComponent<MeshRenderer>(r => { r.Mesh = pad; r.Material = Plain("fuel pad"); });
        return root;
    }

    /// <summary>A pond whose "Water" volume drowns the tractor's engine.</summary>
    public static GameObject BuildWater(Transform parent, Vector3 position, Vector2 size)
    {
        var root = Placed(parent, "Water", position, 0);
        root.Tag = KDPlayer.WaterTag;
        var m = new Mesh("water")
            .Box(new Vector3(0, -0.05f, 0), new Vector3(size.X + 1.2f, 0.1f, size.Y + 1.2f), Color.Hex("#6B5A3A"))
            .Plane(new Vector3(0, 0.04f, 0), size.X, size.Y, Color.Hex("#3D8FC4C8"));
        root.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = new Material("water", Color.White) { Emission = 0.1f }; });
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(size.X, 2, size.Y); });
        return root;
    }

    // ---------------- obstacles ----------------

    /// <summary>A red-and-white road barrier; hitting it counts against the level's allowance.</summary>
    public static GameObject BuildBarrier(Transform parent, Vector3 position, float yaw, float length = 3f)
    {
        var root = Placed(parent, "Barrier", position, yaw);
        root.Tag = KDPlayer.BarrierTag;
        var m = new Mesh("barrier");
        var n = Math.Max(2, (int)MathF.Round(length / 0.5f));
        for (var i = 0; i < n; i++)
            m.Box(new Vector3(-length / 2 + (i + 0.5f) * length / n, 0.75f, 0), new Vector3(length / n, 0.32f, 0.12f),
                i % 2 == 0 ? Color.Hex("#D8261C") : Color.Hex("#F4F4F4"));
        foreach (var x in new[] { -length / 2 + 0.1f, length / 2 - 0.1f })
        {
            m.Box(new Vector3(x, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.1f), Color.Hex("#3A3A3A"));
            m.Box(new Vector3(x, 0.04f, 0), new Vector3(0.15f, 0.08f, 0.6f), Color.Hex("#3A3A3A"));
        }
        root.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = Plain("barrier"); });
        root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.6f, 0); b.Size = new Vector3(length, 1.2f, 0.5f); });
        return root;
    }

    /// <summary>
    /// A cow standing in the way ("AnimalHit": hitting it fails the level), with a warning mark above it as
    /// its first child.
    /// </summary>
    public static GameObject BuildCow(Transform parent, Vector3 position, float yaw)
    {
        var root = Placed(parent, "Cow", position, yaw);
        root.Tag = KDPlayer.AnimalHitTag;
        var warn = WarningMark(root.Transform, new Vector3(0, 2.6f, 0));
        warn.SetActive(false);
        // The same cow as in the herds, a little bigger, grazing and swishing its tail.
        var m = new Mesh("cow");
        var body = new GameObject("Body", root.Transform);
        Herd.Stand(body.Transform, new MeshKit(m), Beast.Cow, 0, Vector3.Zero, 0, 1.08f);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = Plain(m.Name); });
        root.AddComponent<KDAnimals>();
        root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 1, 0.1f); b.Size = new Vector3(0.9f, 2, 2.0f); });
        return root;
    }

    /// <summary>An "Animals" zone: entering shows its first child, a roadside warning sign; leaving hides it.</summary>
    public static GameObject BuildAnimalZone(Transform parent, Vector3 position, float yaw, Vector2 size)
    {
        var root = Placed(parent, "AnimalZone", position, yaw);
        root.Tag = KDPlayer.AnimalsTag;
        var sign = new GameObject("WarningSign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(size.X / 2 + 1f, 0, -size.Y / 2);
        var m = new Mesh("animal sign")
            .Cylinder(new Vector3(0, 1.2f, 0), 0.06f, 2.4f, Color.Hex("#9A9A9A"))
            .Box(new Vector3(0, 2.5f, 0), new Vector3(1.1f, 1.1f, 0.06f), MathUtil.Yaw(0) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), Color.Hex("#F2C12E"))
            .Box(new Vector3(0, 2.5f, 0.04f), new Vector3(0.5f, 0.3f, 0.02f), Color.Hex("#1E1E1E"));
        Renderer(sign, "Board", m);
        sign.SetActive(false);
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(size.X, 2, size.Y); });
        return root;
    }

    // ---------------- field and tools ----------------

    /// <summary>
    /// The field's entrance volume ("FieldEnterTrigger"), covering the field: drawn as a glowing outline until
    /// the tractor enters, with a floating arrow (its first child) over the way in.
    /// </summary>
    public static GameObject BuildFieldEntrance(Transform parent, Vector3 position, float yaw, Vector2 size)
    {
        var root = Placed(parent, "FieldEnterTrigger", position, yaw);
        root.Tag = KDPlayer.FieldEnterTag;
        var arrow = new GameObject("EntryArrow", root.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 3.2f, -size.Y / 2);
        var am = new Mesh("entry arrow")
            .Box(new Vector3(0, 0.6f, 0), new Vector3(0.35f, 1.0f, 0.35f), Color.Hex("#F2B33D"))
            .Add(new MeshPart(Shape.Cone, new Vector3(0, -0.15f, 0), new Vector3(0.9f, 0.7f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#F2B33D")));
        arrow.AddComponent<MeshRenderer>(r => { r.Mesh = am; r.Material = new Material("entry arrow", Color.White) { Emission = 0.7f }; });
        arrow.AddComponent<Animator>(a => a.Motions.Add(new SpinMotion { Target = arrow.Transform, Axis = Vector3.UnitY, DegreesPerSecond = 90 }));
        var outline = new Mesh("field outline");
        var gold = Color.Hex("#F2B33DB0");
        outline.Box(new Vector3(0, 0.05f, -size.Y / 2), new Vector3(size.X, 0.06f, 0.25f), gold)
               .Box(new Vector3(0, 0.05f, size.Y / 2), new Vector3(size.X, 0.06f, 0.25f), gold)
               .Box(new Vector3(-size.X / 2, 0.05f, 0), new Vector3(0.25f, 0.06f, size.Y), gold)
               .Box(new Vector3(size.X / 2, 0.05f, 0), new Vector3(0.25f, 0.06f, size.Y), gold);
        root.AddComponent<MeshRenderer>(r => { r.Mesh = outline; r.Material = new Material("field outline", Color.White) { Emission = 0.6f }; });
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(size.X, 2, size.Y); });
        return root;
    }

    /// <summary>A glowing ring where the tractor picks up its tool ("ToolPick"; removed once driven into).</summary>
    public static GameObject BuildToolPickup(Transform parent, Vector3 position)
    {
        var root = Placed(parent, "ToolPick", position, 0);
        root.Tag = KDPlayer.ToolPickTag;
        var m = new Mesh("tool pick");
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI * 2 / 16;
            m.Box(new Vector3(MathF.Sin(a) * 2.2f, 0.05f, MathF.Cos(a) * 2.2f), new Vector3(0.8f, 0.06f, 0.25f), MathUtil.Yaw(a * MathUtil.Rad2Deg + 90), Color.Hex("#5BD15B"));
        }
        m.Add(new MeshPart(Shape.Cone, new Vector3(0, 3.0f, 0), new Vector3(1.0f, 0.8f, 1.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#5BD15B")));
        m.Box(new Vector3(0, 3.8f, 0), new Vector3(0.4f, 0.9f, 0.4f), Color.Hex("#5BD15B"));
        root.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = new Material("tool pick", Color.White) { Emission = 0.8f }; });
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 1, 0); b.Size = new Vector3(4, 2, 4); });
        return root;
    }

    /// <summary>A round hay bale lying in the field ("Fodder"): the trolley picks it up by driving over it.</summary>
    public static GameObject BuildBale(Transform parent, Vector3 position, float yaw = 0)
    {
        var root = Placed(parent, "Bale", position, yaw);
        root.Tag = TrolleyManager.BaleTag;
        Renderer(root, "Hay", BaleMesh());
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 0.6f, 0); b.Size = new Vector3(1.4f, 1.2f, 1.4f); });
        return root;
    }

    public static Mesh BaleMesh()
        => new Mesh("bale")
            .Cylinder(new Vector3(0, 0.6f, 0), 0.6f, 1.1f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Hay)
            .Cylinder(new Vector3(0, 0.6f, 0), 0.45f, 1.12f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Color.Hex("#C9A440"))
            .Cylinder(new Vector3(0.2f, 0.6f, 0), 0.61f, 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Color.Hex("#B08A30"))
            .Cylinder(new Vector3(-0.2f, 0.6f, 0), 0.61f, 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Color.Hex("#B08A30"));

    // ---------------- helpers ----------------

    private static GameObject WarningMark(Transform parent, Vector3 at)
    {
        var go = new GameObject("Warning", parent);
        go.Transform.LocalPosition = at;
        var m = new Mesh("warning")
            .Box(new Vector3(0, 0.25f, 0), new Vector3(0.14f, 0.45f, 0.14f), Color.Hex("#D8261C"))
            .Box(new Vector3(0, -0.12f, 0), new Vector3(0.14f, 0.14f, 0.14f), Color.Hex("#D8261C"));
        go.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = new Material("warning", Color.White) { Emission = 0.8f }; });
        return go;
    }

    internal static GameObject Placed(Transform parent, string name, Vector3 position, float yaw)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.Yaw(yaw);
        return go;
    }

    internal static void Renderer(GameObject owner, string child, Mesh mesh, Material? material = null)
    {
        var go = new GameObject(child, owner.Transform);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material ?? Plain(mesh.Name); });
    }

    internal static Material Plain(string name) => new(name, Color.White);
}
