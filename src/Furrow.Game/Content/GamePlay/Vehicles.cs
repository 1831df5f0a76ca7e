using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Audio;
using Furrow.Game.Content.Models;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Content.GamePlay;

/// <summary>What the vehicles share with the rest of the scene while they are built.</summary>
internal sealed class VehicleContext
{
    public required FieldTemplates Templates;
    public required GameObject[] ToolsOnGround;
    public required GameObject FieldGuide;
    public required Furrow.Engine.UI.Label FodderLabel;
    public readonly Dictionary<string, GameObject[]> Cargo = new();
}

/// <summary>The playable tractors, trolleys (with their cargo sets) and the water tanker of the gameplay scene.</summary>
internal static class Vehicles
{
    /// <summary>Where the end-of-level camera comes to rest, seen from the tractor: ahead and to the right, looking back at it.</summary>
    private static readonly Vector3 EndViewOffset = new(5.5f, 2.6f, 7.5f);

    /// <summary>Follow-camera distance and height per tractor while nothing is towed.</summary>
    private static readonly (float Distance, float Height)[] TractorCamera = { (9.5f, 4.6f), (10f, 4.8f), (10.5f, 4.8f), (9f, 4.4f), (11f, 5.2f) };
    /// <summary>Follow-camera distance and height per trolley while it is towed.</summary>
    private static readonly (float Distance, float Height)[] TrolleyCamera = { (14f, 5.5f), (15f, 6f), (14f, 5.5f), (15f, 6.2f) };

    public static GameObject Tractor(int index, Transform parent, VehicleContext ctx)
    {
        var name = VehicleNames.Tractors[index];
        var paint = VehiclePaints.For(name);
        var t = VehicleModels.BuildTractor(index, parent, paint.Body, paint.Trim);
        t.Tag = "Player";
        var g = VehicleModels.TractorGeometry(index);
        t.AddComponent<Rigidbody>(b => b.Mass = 3200f);
        Volumes.Box(t, new(0, 1.3f, (g.NoseZ + g.RearAxleZ - g.RearRadius) / 2), new(2.0f, 2.6f, g.NoseZ - g.RearAxleZ + g.RearRadius), trigger: false);
        t.AddComponent<VehicleController>(v =>
        {
            v.Wheelbase = g.FrontAxleZ - g.RearAxleZ;
            v.RearAxleOffset = g.RearAxleZ;
            v.TopSpeed = 32f + index * 2f;
            v.Acceleration = 3.0f + index * 0.15f;
        });
        foreach (var wheel in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
        {
            var go = t.FindChild("Wheels/" + wheel)!;
            var front = wheel.StartsWith("WheelF", StringComparison.Ordinal);
            go.AddComponent<VehicleWheel>(w => { w.Radius = front ? g.FrontRadius : g.RearRadius; w.Steers = front; });
        }
        t.AddComponent<CabDriver>(c => c.Driver = t.FindChild("Driver"));
        var hitch = t.FindChild("Hitch")!;
        Volumes.Box(hitch, Vector3.Zero, new(0.5f, 0.5f, 0.5f), trigger: true);
        hitch.AddComponent<TractorHitch>();

        var flag = t.FindChild("Flag");
        VehiclePaints.AddPaintComponent(t, flag);
        var tools = FarmTools.MountTools(t, g.NoseZ, g.RearAxleZ - 0.7f, ctx.Templates);
        var cam = TractorCamera[index];
        t.AddComponent<KDPlayer>(p =>
        {
            p.CameraDistance = cam.Distance;
            p.CameraHieght = cam.Height;
            p.FieldTrigger = ctx.FieldGuide;
            p.Tools = tools;
            p.ToolsOnGround = ctx.ToolsOnGround;
            p.KDFlag = flag;
        });
        new GameObject("EngineSound", t.Transform).AddComponent<TractorEngineSound>();
        t.AddComponent<Level.IndicatorLamps>(l => { l.Left = t.FindChild("Indicators/Left"); l.Right = t.FindChild("Indicators/Right"); });
        var view = new GameObject("EndView", t.Transform);
        view.Transform.LocalPosition = EndViewOffset;
        view.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0, 1.1f, 0) - EndViewOffset, Vector3.UnitY);
        t.SetActive(false);
        return t;
    }

    public static GameObject Trolley(int index, Transform parent, VehicleContext ctx)
    {
        var d = VehicleModels.Trolleys[index];
        var paint = VehiclePaints.For(d.Name);
        var t = VehicleModels.BuildTrolley(index, parent, paint.Body, paint.Trim);
        MakeTowed(t, d.Width, d.Length, TrolleyCamera[index]);
        VehiclePaints.AddPaintComponent(t, t.FindChild("Flag"));
        var deck = t.FindChild("Cargo")!.Transform;
        void Add(string set, Action<MeshKit> draw)
        {
            var go = new GameObject(set, deck);
            var mesh = new Furrow.Engine.Rendering.Mesh(set);
            draw(new MeshKit(mesh));
            MeshKit.Show(go, mesh, isStatic: false);
            go.SetActive(false);
            Slot(ctx, set)[index] = go;
        }
        Add("Cows", k => { Props.Cow(k.At(new(-0.42f, 0, -0.6f), 0, 0.7f), 0); Props.Cow(k.At(new(0.42f, 0, 0.7f), 180, 0.7f), 1); });
        Add("Wood", k => Props.LogStack(k, d.Length, d.Width));
        Add("MilkCans", k => Props.MilkCans(k, d.Length, d.Width));
        Add("CementBlocks", k => Props.CementBlocks(k, d.Length, d.Width));
        Add("OilDrums", k => Props.OilDrums(k, d.Length, d.Width));
        Add("Horse", k => Props.Horse(k.At(Vector3.Zero, 0, 0.9f), 0));
        // The fodder load: bales appear one by one as they are collected, in child order.
        // Two layers of four, the upper one resting on the lower's bands (1.22 m across, the bale drawn at three quarters).
        const float baleScale = 0.75f, baleHeight = 1.22f * baleScale;
        var fodder = new GameObject("Fodder", deck);
        for (var i = 0; i < 8; i++)
        {
            var bale = new GameObject("Bale" + (i + 1), fodder.Transform);
            bale.Transform.LocalPosition = new(i % 2 == 0 ? -0.45f : 0.45f, (i / 4) * baleHeight, -d.Length / 2 + 0.7f + ((i / 2) % 2) * 1.3f);
            var mesh = new Furrow.Engine.Rendering.Mesh("bale");
            Props.HayBale(new MeshKit(mesh).At(Vector3.Zero, 90, baleScale));
            MeshKit.Show(bale, mesh, isStatic: false);
            bale.SetActive(false);
        }
        fodder.SetActive(false);
        Slot(ctx, "Fodder")[index] = fodder;
        t.AddComponent<TrolleyManager>(m => { m.KDFlag = t.FindChild("Flag"); m.Fodder = fodder; m.t_Fooder = ctx.FodderLabel; });

        // The second trolley of a pair rides behind this one, pinned to it.
        var second = VehicleModels.BuildTrolley(d, KDTrailer.SecondTrolleyName, t.Transform, paint.Body, paint.Trim);
        second.Transform.LocalPosition = new(0, 0, -(d.Length + 1.45f + 0.5f));
        var secondTrailer = MakeTowed(second, d.Width, d.Length, (TrolleyCamera[index].Distance + 6, TrolleyCamera[index].Height + 2));
        // Pin its drawbar eye where it stands now, at the first trolley's tail, so the pair keeps its spacing.
        var eye = second.FindChild("Hitch")!.Transform.LocalPosition;
        var onLeader = t.Transform.InverseTransformPoint(second.Transform.TransformPoint(eye));
        secondTrailer.Joint.Anchor = new Vector3(eye.X, 0, eye.Z);
        secondTrailer.Joint.ConnectedAnchor = new Vector3(onLeader.X, 0, onLeader.Z);
        secondTrailer.Joint.ConnectedBody = t.GetComponent<Rigidbody>();
        second.SetActive(false);

        t.SetActive(false);
        return t;
    }

    public static GameObject WaterTanker(Transform parent, VehicleContext ctx)
    {
        var t = VehicleModels.BuildWaterTanker("KDWaterTanker", parent);
        MakeTowed(t, 1.9f, 4.8f, (14f, 5.5f));
        FarmTools.MakeWateringTool(t, -2.25f, ctx.Templates);
        t.SetActive(false);
        return t;
    }

    private static GameObject[] Slot(VehicleContext ctx, string set)
    {
        if (!ctx.Cargo.TryGetValue(set, out var list)) ctx.Cargo[set] = list = new GameObject[VehicleNames.TrolleyCount];
        return list;
    }

    /// <summary>Body, collider, hitch sensor at the drawbar eye, wheels that roll, and the game's trailer component.</summary>
    private static KDTrailer MakeTowed(GameObject t, float width, float length, (float Distance, float Height) camera)
    {
        // Each wheel stands on the ground, so the height of its hub is its rolling radius.
        foreach (var wheel in t.FindChild("Wheels")?.Transform.Children ?? [])
            wheel.GameObject.AddComponent<VehicleWheel>(w => w.Radius = wheel.LocalPosition.Y);
        t.AddComponent<Rigidbody>(b => { b.Mass = 1100f; b.IsKinematic = true; });
        Volumes.Box(t, new(0, 1.0f, 0), new(width, 2f, length), trigger: false);
        var eye = t.FindChild("Hitch")!;
        var sensorObject = new GameObject("HitchSensor", t.Transform);
        sensorObject.Transform.LocalPosition = eye.Transform.LocalPosition;
        var sensor = Volumes.Box(sensorObject, Vector3.Zero, new(0.6f, 0.6f, 0.6f), trigger: true);
        if (t.FindChild("Indicators") != null)
            t.AddComponent<Level.IndicatorLamps>(l => { l.Left = t.FindChild("Indicators/Left"); l.Right = t.FindChild("Indicators/Right"); l.FollowsTractor = true; });
        var leg = t.FindChild("SupportLeg");
        var lights = t.FindChild("Lights");
        return t.AddComponent<KDTrailer>(k =>
        {
            k.HitchSensor = sensor;
            k.CameraDistance = camera.Distance;
            k.CameraHieght = camera.Height;
            k.KDTrolleyAttachPoint = t.FindChild("KDTrolleyAttachPoint");
            k.SupportLegs = leg != null ? new[] { leg } : Array.Empty<GameObject>();
            k.Lights = lights != null ? new[] { lights } : Array.Empty<GameObject>();
        });
    }
}

/// <summary>The fireworks of the end-of-level flight.</summary>
internal static class Cameras
{
    public static Transform Fireworks(Transform? parent)
    {
        var root = new GameObject("Fireworks", parent);
        Color[] colors = { Color.Hex("#FF5A5A"), Color.Hex("#FFD23F"), Color.Hex("#5AD1FF"), Color.Hex("#8CFF6B"), Color.Hex("#D58CFF"), Color.Hex("#FF9A3C") };
        // Behind the tractor as the end camera sees it (the camera rests ahead and to its right).
        var spots = new[] { new Vector3(-8, 6, -14), new Vector3(0, 8, -20), new Vector3(8, 5.5f, -16), new Vector3(-3, 4.5f, -26), new Vector3(12, 7, -24), new Vector3(-12, 6.5f, -22) };
        for (var i = 0; i < spots.Length; i++)
        {
            var go = new GameObject("Burst" + i, root.Transform);
            go.Transform.LocalPosition = spots[i];
            var c = i;
            go.AddComponent<Furrow.Engine.Rendering.ParticleEffect>(p =>
            {
                p.Style = Furrow.Engine.Rendering.ParticleStyle.Firework;
                p.Color = colors[c];
                p.SecondColor = colors[(c + 2) % colors.Length];
                p.Rate = 70;
                p.Lifetime = 1.3f + 0.15f * c;
                p.Speed = 3.2f;
                p.Size = 0.55f;
                p.PlayOnAwake = false;
            });
        }
        return root.Transform;
    }
}

/// <summary>
/// Hands the selected tractor to the follow camera and the dashboard when the level starts (after the
/// level controller has placed it).
/// </summary>
public class PlayBinder : Component
{
    public FollowCamera? Follow;
    public DashboardInputs? Dashboard;

    protected override void Start()
    {
        var gm = Furrow.Game.Level.GameManager.Instance;
        var tractor = gm?.CurrentTractorObject;
        if (tractor == null) return;
        if (Follow != null)
        {
            Follow.Target = tractor.Transform;
            Follow.SnapToTarget();
        }
        if (Dashboard != null) Dashboard.Vehicle = gm!.CurrentVehicle;
    }
}
