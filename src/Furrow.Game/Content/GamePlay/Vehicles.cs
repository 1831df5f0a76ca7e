using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Content.Models;
using Furrow.Game.State;

namespace Furrow.Game.Content.GamePlay;

/// <summary>The playable tractors, trolleys (with their cargo sets) and the water tanker of the gameplay scene.</summary>
internal static class Vehicles
{
    /// <summary>Where the end-of-level camera comes to rest, seen from the tractor: ahead and to the right, looking back at it.</summary>
    private static readonly Vector3 EndViewOffset = new(5.5f, 2.6f, 7.5f);

    public static GameObject Tractor(int index, Transform parent)
    {
        var t = VehicleModels.BuildTractor(index, parent);
        t.Tag = "Player";
        t.AddComponent<Rigidbody>(b => b.Mass = 3200f);
        Volumes.Box(t, new(0, 1.3f, -0.1f), new(2.1f, 2.6f, 4.4f), trigger: false);
        var view = new GameObject("EndView", t.Transform);
        view.Transform.LocalPosition = EndViewOffset;
        view.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, 1.1f, 0) - EndViewOffset, Vector3.UnitY);
        t.SetActive(false);
        return t;
    }

    public static GameObject Trolley(int index, Transform parent, Dictionary<string, GameObject[]> cargo)
    {
        var d = VehicleModels.Trolleys[index];
        var t = VehicleModels.BuildTrolley(index, parent);
        t.AddComponent<Rigidbody>(b => b.Mass = 900f);
        Volumes.Box(t, new(0, 1.0f, 0), new(d.Width, 2f, d.Length), trigger: false);
        var deck = t.FindChild("Cargo")!.Transform;
        void Add(string set, Action<MeshKit> draw)
        {
            var go = new GameObject(set, deck);
            var mesh = new Furrow.Engine.Rendering.Mesh(set);
            draw(new MeshKit(mesh));
            MeshKit.Show(go, mesh, isStatic: false);
            go.SetActive(false);
            if (!cargo.TryGetValue(set, out var list)) cargo[set] = list = new GameObject[VehicleNames.TrolleyCount];
            list[index] = go;
        }
        Add("Cows", k => { Props.Cow(k.At(new(-0.45f, 0, -0.6f), 0, 0.85f), 0); Props.Cow(k.At(new(0.45f, 0, 0.7f), 180, 0.85f), 1); });
        Add("Wood", k => Props.LogStack(k, d.Length, d.Width));
        Add("MilkCans", k => Props.MilkCans(k, d.Length, d.Width));
        Add("CementBlocks", k => Props.CementBlocks(k, d.Length, d.Width));
        Add("OilDrums", k => Props.OilDrums(k, d.Length, d.Width));
        Add("Horse", k => Props.Horse(k.At(Vector3.Zero, 0, 0.9f), 0));
        // The fodder load: bales appear one by one as they are collected, in child order.
        var fodder = new GameObject("Fodder", deck);
        for (var i = 0; i < 8; i++)
        {
            var bale = new GameObject("Bale" + (i + 1), fodder.Transform);
            bale.Transform.LocalPosition = new(i % 2 == 0 ? -0.45f : 0.45f, (i / 4) * 0.95f, -d.Length / 2 + 0.7f + ((i / 2) % 2) * 1.3f);
            var mesh = new Furrow.Engine.Rendering.Mesh("bale");
            Props.HayBale(new MeshKit(mesh).At(Vector3.Zero, 90, 0.75f));
            MeshKit.Show(bale, mesh, isStatic: false);
            bale.SetActive(false);
        }
        fodder.SetActive(false);
        if (!cargo.TryGetValue("Fodder", out var fl)) cargo["Fodder"] = fl = new GameObject[VehicleNames.TrolleyCount];
        fl[index] = fodder;

        // The second trolley of a pair rides behind this one.
        var second = VehicleModels.BuildTrolley(d, "Trolley 02", t.Transform);
        second.Transform.LocalPosition = new(0, 0, -(d.Length + 1.45f + 0.4f));
        second.AddComponent<Rigidbody>(b => b.Mass = 900f);
        Volumes.Box(second, new(0, 1.0f, 0), new(d.Width, 2f, d.Length), trigger: false);
        second.SetActive(false);

        t.SetActive(false);
        return t;
    }

    public static GameObject WaterTanker(Transform parent)
    {
        var t = VehicleModels.BuildWaterTanker("KDWaterTanker", parent);
        t.AddComponent<Rigidbody>(b => b.Mass = 1400f);
        Volumes.Box(t, new(0, 1.3f, 0), new(1.9f, 2.6f, 4.8f), trigger: false);
        t.SetActive(false);
        return t;
    }
}

/// <summary>The follow camera and the fireworks of the end-of-level flight.</summary>
internal static class Cameras
{
    public static GameObject Follow(GameObject firstTarget)
    {
        var rig = new GameObject("KDFollowCamera");
        var lens = new GameObject("Camera", rig.Transform);
        lens.AddComponent<Furrow.Engine.Rendering.Camera>(c => { c.Depth = 0; c.FieldOfView = 60; c.FarClip = 450; });
        rig.AddComponent<ChaseCamera>(c => c.Target = firstTarget.Transform);
        return rig;
    }

    public static Transform Fireworks(Transform parent)
    {
        var root = new GameObject("Fireworks", parent);
        Color[] colors = { Color.Hex("#FF5A5A"), Color.Hex("#FFD23F"), Color.Hex("#5AD1FF"), Color.Hex("#8CFF6B"), Color.Hex("#D58CFF") };
        for (var i = 0; i < colors.Length; i++)
        {
            var a = i * MathF.Tau / colors.Length;
            var go = new GameObject("Burst" + i, root.Transform);
            go.Transform.LocalPosition = new(MathF.Cos(a) * 9, 1, MathF.Sin(a) * 9);
            go.AddComponent<Furrow.Engine.Rendering.ParticleEffect>(p =>
            {
                p.Style = Furrow.Engine.Rendering.ParticleStyle.Firework;
                p.Color = colors[i];
                p.SecondColor = colors[(i + 2) % colors.Length];
                p.Rate = 3 + i % 2;
                p.Lifetime = 1.6f;
                p.Speed = 14;
                p.Size = 0.35f;
                p.PlayOnAwake = false;
            });
        }
        return root.Transform;
    }
}

/// <summary>Keeps a camera behind and above the selected tractor, easing after it.</summary>
public class ChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 10f;
    public float Height = 4f;
    public float Smoothing = 4f;

    protected override void LateUpdate()
    {
        var gm = Furrow.Game.Level.GameManager.Instance;
        var target = gm?.CurrentTractorObject?.Transform ?? Target;
        if (target == null) return;
        var back = target.Forward;
        back.Y = 0;
        if (back.LengthSquared() < 1e-6f) back = Vector3.UnitZ;
        back = Vector3.Normalize(back);
        var want = target.Position - back * Distance + new Vector3(0, Height, 0);
        var t = Math.Clamp(Smoothing * Time.DeltaTime, 0, 1);
        Transform.Position = Time.FrameCount <= 2 ? want : Vector3.Lerp(Transform.Position, want, t);
        Transform.Rotation = MathUtil.LookRotation(target.Position + new Vector3(0, 1.2f, 0) - Transform.Position, Vector3.UnitY);
    }
}
