/*
 * Builds a driving yard in code and holds the small components that react while it runs. Build
 * places the ground, scenery, tractor, trolley, interface and finish pad, then a camera that
 * follows the tractor. The order matters: the interface needs the tractor's controller, and the
 * pad needs the hidden finish panel that the interface creates. After that, behaviour comes from
 * components and click handlers: SandboxHud refreshes the labels, SandboxFinishPad reveals the
 * panel, and SandboxTrolley changes the camera distance when it is hitched or released.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Models;

namespace Furrow.Game.Content.Sandbox;

/// <summary>
/// The driving sandbox: a fenced yard with a tractor, a parked trolley behind it to back up to and hitch,
/// a finish pad at the far end of the track, trees, bales and a barn so movement reads, the on-screen
/// driving controls, a follow camera, a pause button and a small speed readout.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    /// <summary>The interface canvas, a root object of the scene.</summary>
    public const string CanvasName = "Canvas";

    // Layout (metres): the tractor starts at the origin facing +Z; the trolley waits behind it.
    public static readonly Vector3 TractorStart = Vector3.Zero;
    /// <summary>
    /// Directly behind the tractor on the same X, so reversing straight back for 12 m, less the two
    /// body lengths, lines the hitches up without steering.
    /// </summary>
    public static readonly Vector3 TrolleyStart = new(0, 0, -12f);
    /// <summary>
    /// The gravel lane runs from z = 2 to z = 58, so it ends at the pad's centre. Move this and the
    /// lane box in BuildGround has to move with it.
    /// </summary>
    public static readonly Vector3 FinishCentre = new(0, 0, 58f);
    /// <summary>
    /// Side of the square pad in metres, shared by its mesh, its trigger and the banner poles, so
    /// they resize together.
    /// </summary>
    public const float FinishSize = 9f;
    private const float YardHalfWidth = 20f;
    /// <summary>
    /// The two ends of the yard on Z, 102 m apart. The side fences and the rows of trees are both
    /// laid out from these, so changing them changes the number of posts and trees.
    /// </summary>
    private const float YardBack = -30f, YardFront = 72f;

    /// <summary>
    /// Hands Build over as a delegate; no object is created at registration.
    /// </summary>
    public static void Register(Engine.Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Engine.Engine engine)
    {
        BuildGround();
        BuildScenery();
        var tractor = BuildTractor();
        BuildTrolley();
        var (canvas, finishLabel) = BuildInterface(tractor);
        BuildFinishPad(finishLabel);

        // Distance 10 and height 5 are repeated in SandboxTrolley.Detach, which returns the camera
        // to this view. Change both places together.
        var camera = FollowCamera.Create("Follow Camera", tractor.Transform);
        camera.Distance = 10f;
        camera.Height = 5f;
        _ = canvas;
    }

    // ---- world ----------------------------------------------------------------------------------

    private static void BuildGround()
    {
        var grass = new Material("sandbox grass", Color.White)
        {
            MainTexture = Texture2D.Generate(128, 128, (u, v) =>
            {
                // Two noise layers, 31 by 29 cells and 97 by 89 cells across the texture, weighted
                // by half each so that the sum stays within 0 to 1 for the colour blend.
                var n = Noise(u * 31f, v * 29f) * 0.5f + Noise(u * 97f, v * 89f) * 0.5f;
                // Cuts the texture into eight mown bands along u and darkens the odd ones by 6%.
                // For example u = 0.3 gives band 2 at full brightness, and u = 0.4 gives band 3 at
                // 0.94.
                var stripe = (int)(u * 8) % 2 == 0 ? 1f : 0.94f;
                return Color.Lerp(Color.Hex("#5F8F3E"), Color.Hex("#7BAA4F"), n).Scale(stripe);
            }, "sandbox grass"),
            TextureTiling = 0.08f,
        };
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            // The slab is 0.1 thick and centred at -0.05, which puts its top surface at exactly y
            // = 0, the height the vehicles and scenery are placed at.
            r.Mesh = new Mesh("sandbox ground").Box(new Vector3(0, -0.05f, 20), new Vector3(260, 0.1f, 260), Color.White);
            r.Material = grass;
            r.IsStatic = true;
        });

        var gravel = new Material("sandbox gravel", Color.White)
        {
            MainTexture = Texture2D.Generate(64, 64, (u, v) => Color.Lerp(Color.Hex("#A89A80"), Color.Hex("#C9BC9F"), Noise(u * 53f, v * 47f)), "sandbox gravel"),
            TextureTiling = 0.25f,
        };
        var track = new GameObject("Track");
        track.AddComponent<MeshRenderer>(r =>
        {
            // Both slabs have their top at y = 0.015, just above the grass, so the gravel is not
            // hidden by or flickering against it. The yard covers z = -20 to 4 and the lane z = 2
            // to 58, so the two join without a gap.
            r.Mesh = new Mesh("sandbox track")
                .Box(new Vector3(0, 0.005f, -8f), new Vector3(16f, 0.02f, 24f), Color.White)        // the yard
                .Box(new Vector3(0, 0.005f, 30f), new Vector3(7f, 0.02f, 56f), Color.White);         // the lane to the pad
            r.Material = gravel;
            r.IsStatic = true;
        });
    }

    private static void BuildScenery()
    {
        var scenery = new GameObject("Scenery");
        var wood = Color.Hex("#8A6A44");
        var darkWood = Color.Hex("#6B5034");

        // Fences down both sides and across the back, with gaps left nowhere: the yard is closed.
        var post = new Mesh("fence post").Box(new Vector3(0, 0.6f, 0), new Vector3(0.16f, 1.2f, 0.16f), darkWood);
        // Builds one straight fence between two ground points. The rails, collider and posts are
        // laid out along local Z around the midpoint, and the run is then turned to face from one
        // end to the other, so a single layout serves every direction.
        void FenceRun(string name, Vector3 from, Vector3 to)
        {
            var run = new GameObject(name, scenery.Transform);
            var mid = (from + to) / 2;
            var span = to - from;
            var length = span.Length();
            run.Transform.Position = mid;
            // Yaw is measured from +Z towards +X, hence X before Z in Atan2. A side fence spans
            // (0, 0, 102) and gets 0 degrees; the back fence spans (40, 0, 0) and gets 90.
            run.Transform.Yaw = MathF.Atan2(span.X, span.Z) * MathUtil.Rad2Deg;
            var rails = new Mesh(name)
                .Box(new Vector3(0, 0.55f, 0), new Vector3(0.06f, 0.12f, length), wood)
                .Box(new Vector3(0, 0.95f, 0), new Vector3(0.06f, 0.12f, length), wood);
            run.AddComponent<MeshRenderer>(r => { r.Mesh = rails; r.Material = new Material(name, Color.White); r.IsStatic = true; });
            // One box covers the whole run, so the gaps between rails and posts are solid too and
            // the posts need no colliders of their own.
            run.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 1.2f, length); c.Center = new Vector3(0, 0.6f, 0); });
            // Rounding up keeps the spacing at 3 m or less. The 102 m sides get 34 bays of 3 m,
            // and the 40 m ends get 14 bays of about 2.86 m.
            var posts = (int)MathF.Ceiling(length / 3f);
            // Inclusive on purpose: n bays need n + 1 posts, so both ends of the run get one.
            for (var i = 0; i <= posts; i++)
            {
                var p = new GameObject("Post", run.Transform);
                // The float length is multiplied first, so the division by posts is not integer
                // division. Position runs from -length / 2 to +length / 2, relative to the run.
                p.Transform.LocalPosition = new Vector3(0, 0, -length / 2 + length * i / posts);
                p.AddComponent<MeshRenderer>(r => { r.Mesh = post; r.Material = new Material("post", Color.White); r.IsStatic = true; });
            }
        }
        FenceRun("Fence Left", new Vector3(-YardHalfWidth, 0, YardBack), new Vector3(-YardHalfWidth, 0, YardFront));
        FenceRun("Fence Right", new Vector3(YardHalfWidth, 0, YardBack), new Vector3(YardHalfWidth, 0, YardFront));
        FenceRun("Fence Back", new Vector3(-YardHalfWidth, 0, YardBack), new Vector3(YardHalfWidth, 0, YardBack));
        FenceRun("Fence Front", new Vector3(-YardHalfWidth, 0, YardFront), new Vector3(YardHalfWidth, 0, YardFront));

        // Trees outside the fences and a few inside, each with a solid trunk.
        var tree = new Mesh("tree")
            .Cylinder(new Vector3(0, 1.2f, 0), 0.22f, 2.4f, Color.Hex("#6B4A2B"))
            .Cone(new Vector3(0, 3.2f, 0), 1.6f, 2.6f, Color.Hex("#2F6B2F"))
            .Cone(new Vector3(0, 4.4f, 0), 1.2f, 2.2f, Color.Hex("#3A7D36"))
            .Cone(new Vector3(0, 5.4f, 0), 0.8f, 1.6f, Color.Hex("#46903F"));
        var round = new Mesh("round tree")
            .Cylinder(new Vector3(0, 1.1f, 0), 0.25f, 2.2f, Color.Hex("#6B4A2B"))
            .Sphere(new Vector3(0, 3.3f, 0), 1.7f, Color.Hex("#4E8A3A"))
            .Sphere(new Vector3(0.8f, 2.8f, 0.4f), 1.1f, Color.Hex("#5A9A42"));
        // Running tree count, used in place of random numbers, so the planting comes out the same
        // on each build.
        var n = 0;
        for (var z = YardBack; z <= YardFront; z += 7f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Pushes the tree 4 to 8 m beyond the side fence: the remainder is 0 to 4. For n =
                // 0 on the left x is -24, and for n = 1 on the right it is 26.
                var x = side * (YardHalfWidth + 4f + (n * 37 % 5));
                // Arguments are evaluated left to right, so the z offset already sees the
                // incremented n: the first tree lands at z = -30 + 13 % 4 = -29. With two trees
                // per row, the left side gets the cone tree and the right side the round one.
                Tree(scenery.Transform, n++ % 2 == 0 ? tree : round, new Vector3(x, 0, z + (n * 13 % 4)));
            }
        }
        Tree(scenery.Transform, round, new Vector3(-13f, 0, 18f));
        Tree(scenery.Transform, tree, new Vector3(12f, 0, 32f));
        Tree(scenery.Transform, round, new Vector3(-11f, 0, 46f));

        // Hay bales beside the lane and a barn at the back corner of the yard.
        var bale = new Mesh("bale")
            .Cylinder(new Vector3(0, 0.7f, 0), 0.7f, 1.2f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Color.Hex("#D9B65A"))
            .Cylinder(new Vector3(0, 0.7f, 0), 0.55f, 1.24f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Color.Hex("#C9A24A"));
        foreach (var (x, z) in new[] { (7f, 14f), (8.6f, 14.4f), (-7.5f, 26f), (7.5f, 40f), (-8f, 52f) })
        {
            var b = new GameObject("Bale", scenery.Transform);
            b.Transform.Position = new Vector3(x, 0, z);
            b.AddComponent<MeshRenderer>(r => { r.Mesh = bale; r.Material = new Material("bale", Color.White); r.IsStatic = true; });
            // Matches the outer cylinder lying down: 1.2 long on X and 1.4 across on Y and Z.
            b.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.2f, 1.4f, 1.4f); c.Center = new Vector3(0, 0.7f, 0); });
        }

        var barn = new GameObject("Barn", scenery.Transform);
        barn.Transform.Position = new Vector3(-12f, 0, -20f);
        var red = Color.Hex("#A23B2C");
        barn.AddComponent<MeshRenderer>(r =>
        {
            // Two wedges, the second turned by 180 degrees, make the pitched roof. The door panel
            // sits just outside the wall at x = 4 and its red centre strip slightly further out,
            // so neither is buried. The door faces +X, towards the middle of the yard.
            r.Mesh = new Mesh("barn")
                .Box(new Vector3(0, 2f, 0), new Vector3(8f, 4f, 10f), red)
                .Wedge(new Vector3(0, 5f, 2.5f), new Vector3(8.4f, 2f, 5.2f), Quaternion.Identity, Color.Hex("#4A4A4A"))
                .Wedge(new Vector3(0, 5f, -2.5f), new Vector3(8.4f, 2f, 5.2f), MathUtil.Yaw(180), Color.Hex("#4A4A4A"))
                .Box(new Vector3(4.02f, 1.6f, 0), new Vector3(0.05f, 3.2f, 3.6f), Color.Hex("#F1EDE4"))
                .Box(new Vector3(4.05f, 1.6f, 0), new Vector3(0.05f, 3.0f, 0.12f), red);
            r.Material = new Material("barn", Color.White);
            r.IsStatic = true;
        });
        barn.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8f, 4f, 10f); c.Center = new Vector3(0, 2f, 0); });
    }

    private static void Tree(Transform parent, Mesh mesh, Vector3 at)
    {
        var t = new GameObject("Tree", parent);
        t.Transform.Position = at;
        t.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material("tree", Color.White); r.IsStatic = true; });
        // Sized for the trunk, so the much wider crown does not block a vehicle.
        t.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 2f, 0.6f));
    }

    // ---- vehicles -------------------------------------------------------------------------------

    private static VehicleController BuildTractor()
    {
        // The model supplies the shape and the named children; physics and driving parts are
        // attached here. Hitch, Wheels and ExhaustTip must exist under those names, or building
        // the scene throws.
        var root = VehicleModels.BuildTractor(0, null);
        root.Name = "Tractor";
        root.Tag = "Player";
        root.Transform.Position = TractorStart;
        root.AddComponent<Rigidbody>(r => { r.Mass = 3500f; r.AngularDamping = 2f; });
        // Half of the 2.6 height equals the centre's Y, so the underside of the box rests at y =
        // 0.
        root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.0f, 2.6f, 3.7f); c.Center = new Vector3(0, 1.3f, 0.1f); });

        var hitch = root.FindChild("Hitch")!;
        // A trigger, so it detects overlap without pushing the trolley away as the tractor backs
        // up to it.
        hitch.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 0.4f, 0.5f); c.IsTrigger = true; });
        hitch.AddComponent<TractorHitch>();

        var vehicle = root.AddComponent<VehicleController>(v =>
        {
            v.StartEngineOnStart = true;
            v.RearAxleOffset = -0.9f;
            v.Wheelbase = 2.15f;
        });
        var wheels = root.FindChild("Wheels")!;
        for (var i = 0; i < wheels.ChildCount; i++)
        {
            var w = wheels.GetChild(i);
            // The child's name decides the wheel's role: a name starting with WheelF gets the
            // small radius and steers, and anything else under Wheels is treated as a large, fixed
            // rear wheel.
            var front = w.Name.StartsWith("WheelF", StringComparison.Ordinal);
            w.AddComponent<VehicleWheel>(c => { c.Radius = front ? 0.46f : 0.78f; c.Steers = front; });
        }
        var lamps = new GameObject("Head Lamps", root.Transform);
        lamps.AddComponent<VehicleLight>(l => { l.Kind = VehicleLightKind.Head; l.Glow = root.FindChild("Lights"); });

        var tip = root.FindChild("ExhaustTip")!;
        tip.AddComponent<ParticleEffect>(p =>
        {
            p.Style = ParticleStyle.Smoke;
            p.Color = new Color(0.3f, 0.3f, 0.32f, 0.6f);
            p.SecondColor = new Color(0.6f, 0.6f, 0.62f, 0.2f);
            p.Rate = 12f;
            p.Lifetime = 1.4f;
            p.Speed = 1.2f;
            p.Size = 0.18f;
        });
        return vehicle;
    }

    private static Trailer BuildTrolley()
    {
        // The collider below takes its width and length from this design, so picking another entry
        // keeps body and collider in step. The wheel radius is a fixed 0.5 and does not follow the
        // design.
        var design = VehicleModels.Trolleys[0];
        var root = VehicleModels.BuildTrolley(design, "Trolley", null);
        root.Transform.Position = TrolleyStart;
        root.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.IsKinematic = true; });
        root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(design.Width, 1.2f, design.Length); c.Center = new Vector3(0, 0.6f, 0); });

        var sensor = root.FindChild("Hitch")!;
        // Kept in a variable because the trolley component is added last and needs this exact
        // collider as its hitch sensor.
        var sensorCollider = sensor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.0f, 0.5f, 0.8f); c.IsTrigger = true; });

        var wheels = root.FindChild("Wheels")!;
        for (var i = 0; i < wheels.ChildCount; i++) wheels.GetChild(i).AddComponent<VehicleWheel>(w => w.Radius = 0.5f);

        var lamp = new GameObject("Tail Lamps", root.Transform);
        lamp.AddComponent<VehicleLight>(l => { l.Kind = VehicleLightKind.Brake; l.Glow = root.FindChild("Lights"); });

        return root.AddComponent<SandboxTrolley>(t =>
        {
            t.HitchSensor = sensorCollider;
            t.SupportLegs = new[] { root.FindChild("SupportLeg")! };
            t.Lights = new[] { lamp };
        });
    }

    private static void BuildFinishPad(GameObject label)
    {
        var pad = new GameObject("FinishPad") { Tag = "Finish" };
        pad.Transform.Position = FinishCentre;
        var chequer = new Material("finish chequer", Color.White)
        {
            MainTexture = Texture2D.Generate(64, 64, (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? Color.Hex("#F4F1E8") : Color.Hex("#1E1E1E"), "finish chequer"),
        };
        // Keeps the square edges sharp instead of blending neighbouring texels.
        chequer.MainTexture!.PointFilter = true;
        pad.AddComponent<MeshRenderer>(r =>
        {
            // Spans y = 0.01 to 0.05, so its top stays above the gravel lane that runs underneath
            // it.
            r.Mesh = new Mesh("finish pad").Box(new Vector3(0, 0.03f, 0), new Vector3(FinishSize, 0.04f, FinishSize), Color.White);
            r.Material = chequer;
        });
        pad.AddComponent<BoxCollider>(c => { c.Size = new Vector3(FinishSize, 1f, FinishSize); c.IsTrigger = true; });
        pad.AddComponent<SandboxFinishPad>(f => f.Label = label);

        // Two poles with a banner across the pad's far edge.
        var gate = new GameObject("Finish Banner", pad.Transform);
        gate.AddComponent<MeshRenderer>(r =>
        {
            // Coordinates are relative to the pad, so +FinishSize / 2 on Z is the edge furthest
            // from the start. The poles stand 9.6 m apart, matching the board's width, and the
            // board's lower edge is at 3.2 m, above the tractor's 2.6 m collider. The gate has no
            // collider.
            r.Mesh = new Mesh("finish banner")
                .Cylinder(new Vector3(-FinishSize / 2 - 0.3f, 2f, FinishSize / 2), 0.12f, 4f, Color.Hex("#D9DEE4"))
                .Cylinder(new Vector3(FinishSize / 2 + 0.3f, 2f, FinishSize / 2), 0.12f, 4f, Color.Hex("#D9DEE4"))
                .Box(new Vector3(0, 3.6f, FinishSize / 2), new Vector3(FinishSize + 0.6f, 0.8f, 0.06f), Color.Hex("#F2B33D"));
            r.Material = new Material("finish banner", Color.White) { Emission = 0.2f };
        });
    }

    // ---- interface ------------------------------------------------------------------------------

    private static (GameObject Canvas, GameObject FinishLabel) BuildInterface(VehicleController tractor)
    {
        var canvas = Ui.Canvas(CanvasName);
        var inputs = canvas.AddComponent<DashboardInputs>(d => d.Vehicle = tractor);

        var controls = new GameObject("Driving Controls", canvas.Transform);
        controls.AddComponent<OnScreenControls>(c => c.Inputs = inputs);

        var hint = Ui.Panel(canvas.Transform, "Hint", Anchor.TopLeft, new Vector2(40, 40), new Vector2(700, 150));
        Ui.Text(hint.Transform, "Title", "Sandbox", Anchor.TopLeft, new Vector2(32, 18), new Vector2(640, 56), 44, Ui.AccentColor, TextAlign.Left, bold: true);
        Ui.Text(hint.Transform, "Keys", "Arrows or WASD drive, Space brakes. Back onto the trolley to hitch, then reach the pad.",
            Anchor.TopLeft, new Vector2(32, 74), new Vector2(640, 64), 26, Ui.TextColor, TextAlign.Left);

        var gauge = Ui.Panel(canvas.Transform, "Speedometer", Anchor.Top, new Vector2(0, 40), new Vector2(320, 120));
        var speed = Ui.Text(gauge.Transform, "Speed", "0 km/h", Anchor.Stretch, new Vector2(0, -12), new Vector2(-20, -40), 52, Ui.TextColor, TextAlign.Center, bold: true);
        var status = Ui.Text(gauge.Transform, "Status", "", Anchor.Bottom, new Vector2(0, -12), new Vector2(300, 34), 24, Ui.AccentColor, TextAlign.Center);
        canvas.AddComponent<SandboxHud>(h => { h.Vehicle = tractor; h.Speed = speed; h.Status = status; });

        var pause = Ui.Button(canvas.Transform, "PauseButton", "Pause", Anchor.TopRight, new Vector2(-40, 40), new Vector2(240, 96), Color.Hex("#2D6FA3"));
        var pausedBanner = Ui.Text(canvas.Transform, "PausedLabel", "Paused", Anchor.Center, new Vector2(0, -200), new Vector2(800, 140), 110, Color.White, TextAlign.Center, bold: true);
        pausedBanner.GameObject.SetActive(false);
        var caption = pause.GameObject.FindChild("Text")!.GetComponent<Label>()!;
        pause.OnClick += () =>
        {
            // The time scale itself is the pause state, with no separate flag to drift from it. A
            // click while time runs stops it; a click at zero sets the scale to 1, not to whatever
            // it was before.
            var paused = Time.TimeScale > 0f;
            Time.TimeScale = paused ? 0f : 1f;
            caption.Text = paused ? "Resume" : "Pause";
            pausedBanner.GameObject.SetActive(paused);
        };

        // Pause reaches 40 + 240 = 280 units in from the right edge, so starting this button at
        // 300 leaves a gap of 20.
        var mode = Ui.Button(canvas.Transform, "ControlModeButton", ModeCaption(), Anchor.TopRight, new Vector2(-300, 40), new Vector2(300, 96), Color.Hex("#5B6770"), fontSize: 32);
        // The HUD was added before this button existed, so its caption label is supplied
        // afterwards. SandboxHud.Update accepts a null label until then.
        canvas.GetComponent<SandboxHud>()!.ModeCaption = mode.GameObject.FindChild("Text")!.GetComponent<Label>()!;
        // Changes the setting alone. The caption follows from SandboxHud.Update, which also picks
        // up a mode changed somewhere else.
        mode.OnClick += () =>
            VehicleSettings.ControlMode = VehicleSettings.ControlMode == ControlMode.TouchScreen ? ControlMode.SteeringWheel : ControlMode.TouchScreen;

        var finish = Ui.Panel(canvas.Transform, "FinishBanner", Anchor.Center, new Vector2(0, -120), new Vector2(760, 170), Color.Hex("#2F7D32EE"));
        Ui.Text(finish.Transform, "FinishLabel", "Finish reached", Anchor.Stretch, Vector2.Zero, new Vector2(-40, -20), 80, Color.White, TextAlign.Center, bold: true);
        // Hidden until SandboxFinishPad activates it.
        finish.SetActive(false);
        return (canvas, finish);
    }

    /// <summary>
    /// Names the mode a click would switch to, not the current one: in TouchScreen mode it reads
    /// "Use wheel".
    /// </summary>
    internal static string ModeCaption() => VehicleSettings.ControlMode == ControlMode.TouchScreen ? "Use wheel" : "Use buttons";

    /// <summary>Smooth value noise in 0…1 for the painted ground textures.</summary>
    private static float Noise(float x, float y)
    {
        // Turns a grid point into a repeatable value from 0 to 1. The multiplications are meant to
        // overflow and wrap, hence unchecked; the mask keeps the low 16 bits, which also removes
        // the sign before dividing by 65535.
        static float Hash(int i, int j)
        {
            var h = unchecked(i * 374761393 + j * 668265263);
            h = unchecked((h ^ (h >> 13)) * 1274126177);
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        // Floor rather than a plain cast, so the fraction stays at 0 or above for negative
        // coordinates as well.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Eases the fractions so that the slope is zero at cell borders and the grid does not show
        // as creases. For example 0.25 becomes 0.0625 * 2.5 = 0.156, while 0 and 1 stay put.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // Blends the four surrounding grid values: a along the lower edge, b along the upper edge,
        // then between the two by fy.
        var a = Hash(xi, yi) + (Hash(xi + 1, yi) - Hash(xi, yi)) * fx;
        var b = Hash(xi, yi + 1) + (Hash(xi + 1, yi + 1) - Hash(xi, yi + 1)) * fx;
        return a + (b - a) * fy;
    }
}

/// <summary>
/// The sandbox's trolley: the package's attach steps with two of its own in between, as the game's
/// implements do: the hitch marker disappears and the camera pulls back to show the pair.
/// </summary>
public sealed class SandboxTrolley : Trailer
{
    /// <summary>
    /// Runs the attach steps itself and does not call the base method, so a step dropped here is
    /// not made up for elsewhere. During the cooldown it returns before anything has changed,
    /// leaving marker and camera as they were.
    /// </summary>
    public override void Attach(VehicleController tractor)
    {
        if (CooldownActive) return;
        PackageBeginAttach(tractor);
        PackageConnectJoint();
        PackageApplyLimits();
        GameObject.FindChild("KDTrolleyAttachPoint")?.SetActive(false);
        // Skipped when no follow camera is active; hitching still completes.
        if (FollowCamera.Active is { } camera) { camera.Distance = 14f; camera.Height = 6.5f; }
        PackageHandLights();
        PackageRegisterWithTractor();
        PackageReleaseBody();
        PackageFocusCamera();
    }

    /// <summary>
    /// Lets the base class do the release, then undoes the two additions from Attach: the marker
    /// returns and the camera goes back to the distance and height set in SandboxScene.Build.
    /// </summary>
    public override void Detach()
    {
        base.Detach();
        GameObject.FindChild("KDTrolleyAttachPoint")?.SetActive(true);
        if (FollowCamera.Active is { } camera) { camera.Distance = 10f; camera.Height = 5f; }
    }
}

/// <summary>Shows the finish banner when a vehicle drives onto the pad.</summary>
public sealed class SandboxFinishPad : Component
{
    public GameObject? Label;
    /// <summary>
    /// Goes from false to true on the first arrival and is not reset by this class.
    /// </summary>
    public bool Reached { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        // Looks for the controller on the collider's rigidbody, so a child collider of the tractor
        // counts as well. The trolley has a body but no VehicleController, so it does not trigger
        // the finish. Entering again merely repeats the same two assignments.
        if (other.AttachedRigidbody?.GetComponent<VehicleController>() == null) return;
        Reached = true;
        Label?.SetActive(true);
    }
}

/// <summary>The speed readout and the gear and hitch line under it.</summary>
public sealed class SandboxHud : Component
{
    public VehicleController? Vehicle;
    public Label? Speed;
    public Label? Status;
    public Label? ModeCaption;

    protected override void Update()
    {
        // Comes before the vehicle check, so the mode button's caption stays current even when
        // there is no vehicle.
        if (ModeCaption != null) ModeCaption.Text = SandboxScene.ModeCaption();
        // A destroyed component can still be referenced, so the null test alone is not enough. The
        // labels then keep their last text.
        if (Vehicle == null || Vehicle.IsDestroyed) return;
        // The 0 format rounds to a whole number, so 12.7 shows as 13 km/h.
        if (Speed != null) Speed.Text = $"{Vehicle.CurrentSpeed:0} km/h";
        if (Status != null)
            Status.Text = (Vehicle.IsReversing ? "Reverse" : "Forward") + (Vehicle.AttachedTrailer != null ? ", trolley hitched" : "");
    }
}
