using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.State;

namespace Furrow.Game.Content.Models;

/// <summary>The look of one tractor model (tuning data; the builder below turns it into shapes).</summary>
public sealed record TractorDesign(
    string Name,
    string Body,
    string Trim,
    string Rim,
    float RearWheelRadius,
    float FrontWheelRadius,
    float BonnetLength,
    float CabHeight,
    bool TwinExhaust,
    bool Beacon,
    bool FrontWeights,
    bool DualRearWheels,
    bool RoofLights,
    bool WhiteRoof);

/// <summary>The look of one trolley model.</summary>
public enum TrolleyKind { Flatbed, HighSided, Tipper, Livestock }

public sealed record TrolleyDesign(
    string Name,
    TrolleyKind Kind,
    string Body,
    string Trim,
    float Length,
    float Width,
    float SideHeight,
    bool TandemAxle);

/// <summary>
/// Low-poly tractor and trolley models built from shapes, shared by the garage and the gameplay scene.
/// A model is visual only; the gameplay scene adds the physics and vehicle components.
/// <para>Children of a tractor: "Body" and "Trim" (paintable renderers), "Chassis" (fixed parts),
/// "Wheels/WheelFL|WheelFR|WheelRL|WheelRR" (each turns about its own X axis; the running face of each tyre is
/// its child "Tread"), "Lights" (headlamp glow and the pool of light they throw ahead, hidden until the engine
/// starts), "Indicators/Left|Right" (amber lamps, hidden), "Driver" (the driver on the seat), "Flag" (hidden until
/// a flag is chosen), "Hitch" (tow point), "ExhaustTip".</para>
/// <para>Children of a trolley: "Body", "Trim", "Chassis", "Wheels/…", "Lights" (tail lamps), "Indicators/Left|Right"
/// (amber lamps, hidden), "Flag",
/// "KDTrolleyAttachPoint" (the hitch marker over the drawbar), "Hitch" (the drawbar eye), "SupportLeg",
/// "Cargo" (deck top, where loads are placed).</para>
/// </summary>
public static class VehicleModels
{
    public static readonly IReadOnlyList<TractorDesign> Tractors = new TractorDesign[]
    {
        new(VehicleNames.Tractors[0], "#C8302A", "#E8E2D0", "#E8E2D0", 0.78f, 0.46f, 1.70f, 1.20f, false, false, false, false, false, true),
        new(VehicleNames.Tractors[1], "#2F7D32", "#F2C12E", "#F2C12E", 0.82f, 0.48f, 1.80f, 1.25f, false, true, true, false, true, false),
        new(VehicleNames.Tractors[2], "#1F5FA8", "#D9DEE4", "#D9DEE4", 0.80f, 0.50f, 2.00f, 1.20f, true, false, false, false, true, false),
        new(VehicleNames.Tractors[3], "#E57A1E", "#3A3A3A", "#3A3A3A", 0.70f, 0.42f, 1.50f, 1.10f, false, true, true, false, false, true),
        new(VehicleNames.Tractors[4], "#E3C02C", "#2F6B3A", "#2F6B3A", 0.86f, 0.60f, 2.10f, 1.30f, true, true, false, true, true, false),
    };

    public static readonly IReadOnlyList<TrolleyDesign> Trolleys = new TrolleyDesign[]
    {
        new(VehicleNames.Trolleys[0], TrolleyKind.Flatbed, "#5A7A94", "#C8C2B0", 3.4f, 1.9f, 0.35f, false),
        new(VehicleNames.Trolleys[1], TrolleyKind.HighSided, "#3D7A3F", "#D8C79A", 3.8f, 2.0f, 0.85f, true),
        new(VehicleNames.Trolleys[2], TrolleyKind.Tipper, "#A8322C", "#E6DCC8", 3.4f, 1.9f, 0.75f, false),
        new(VehicleNames.Trolleys[3], TrolleyKind.Livestock, "#8B5A2B", "#D2B48C", 3.8f, 2.0f, 1.10f, true),
    };

    /// <summary>Height of a trolley's deck top above the ground (where cargo stands).</summary>
    public const float DeckTop = 1.05f;
    /// <summary>Height of the tow point of tractors and trolley drawbars.</summary>
    public const float HitchHeight = 0.6f;

    internal static readonly Color Rubber = Color.Hex("#1C1C1E");
    internal static readonly Color DarkSteel = Color.Hex("#34383C");
    internal static readonly Color Steel = Color.Hex("#6E757C");
    internal static readonly Color Chrome = Color.Hex("#C9CED3");
    internal static readonly Color Glass = Color.Hex("#B4DCEE80");
    internal static readonly Color Lamp = Color.Hex("#FFF4C2");
    internal static readonly Color TailLamp = Color.Hex("#D8261C");
    internal static readonly Color Indicator = Color.Hex("#FFA21F");
    internal static readonly Color Seat = Color.Hex("#2A2A2A");
    internal static readonly Color Sidewall = Color.Hex("#262628");
    /// <summary>The driver's shirt, on the seat and in the cut-scenes that walk him out to the tractor.</summary>
    internal static readonly Color DriverShirt = Color.Hex("#E9E4D6");

    private static readonly Quaternion AxisZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // cylinder lying along Z

    /// <summary>Distance from a tractor's origin (ground, between the axles) to its tow point, backwards.</summary>
    public static float TractorHitchZ(int index) => -Rear(Tractors[Clamp(index, Tractors.Count)]) - 0.95f;

    /// <summary>Where a tractor's axles and nose are along it (local Z) and its wheel sizes.</summary>
    public static (float RearAxleZ, float FrontAxleZ, float RearRadius, float FrontRadius, float NoseZ) TractorGeometry(int index)
    {
        var d = Tractors[Clamp(index, Tractors.Count)];
        var rearZ = -Rear(d);
        var frontZ = FrontAxle(d);
        var nose = rearZ + 0.75f + d.BonnetLength + 0.35f + (d.FrontWeights ? 0.45f : 0.1f);
        return (rearZ, frontZ, d.RearWheelRadius, d.FrontWheelRadius, nose);
    }

    private static float FrontAxle(TractorDesign d) => 1.25f + (d.BonnetLength - 1.7f) * 0.6f;

    private static float Rear(TractorDesign d) => 0.9f + (d.RearWheelRadius - 0.78f);

    /// <summary>Builds tractor model <paramref name="index"/> (0 … 4) under <paramref name="parent"/>.</summary>
    /// <param name="index">Which tractor (clamped to the models there are).</param>
    /// <param name="parent">Where the model goes; null makes it a root object.</param>
    /// <param name="bodyMaterial">Material of the paintable body; null draws the factory colours.</param>
    /// <param name="trimMaterial">Material of the paintable trim; null draws the factory colours.</param>
    public static GameObject BuildTractor(int index, Transform? parent, Material? bodyMaterial = null, Material? trimMaterial = null)
    {
        var d = Tractors[Clamp(index, Tractors.Count)];
        var root = new GameObject(d.Name, parent);
        var body = new Mesh(d.Name + " body");
        var trim = new Mesh(d.Name + " trim");
        var chassis = new Mesh(d.Name + " chassis");
        var bc = Color.Hex(d.Body);
        var tc = Color.Hex(d.Trim);

        float rr = d.RearWheelRadius, rf = d.FrontWheelRadius;
        float rearZ = -Rear(d), frontZ = FrontAxle(d);
        var deck = rr + 0.58f; // cab floor height
        var bonnetBottom = MathF.Max(rf * 2f + 0.06f, 0.95f);
        var bonnetTop = bonnetBottom + 0.48f;
        var bonnetBack = rearZ + 0.75f;
        var bonnetFront = bonnetBack + d.BonnetLength + 0.35f;

        // Frame, engine and axles.
        chassis.Box(new(0, rf + 0.18f, (bonnetFront + rearZ) / 2), new(0.62f, 0.32f, bonnetFront - rearZ + 0.2f), DarkSteel);
        chassis.Box(new(0, (bonnetBottom + rf) / 2 + 0.1f, (bonnetBack + bonnetFront) / 2), new(0.7f, bonnetBottom - rf, bonnetFront - bonnetBack - 0.1f), Steel);
        chassis.Box(new(0, rf, frontZ), new(1.35f, 0.14f, 0.2f), DarkSteel);
        chassis.Box(new(0, rr, rearZ), new(1.5f, 0.2f, 0.24f), DarkSteel);

        // Bonnet with a sloped nose, side vents and the grille.
        body.Box(new(0, (bonnetBottom + bonnetTop) / 2, (bonnetBack + bonnetFront) / 2), new(0.92f, bonnetTop - bonnetBottom, bonnetFront - bonnetBack), bc);
        body.Wedge(new(0, bonnetTop + 0.05f, (bonnetBack + bonnetFront) / 2 + 0.1f), new(0.86f, 0.1f, bonnetFront - bonnetBack - 0.3f), Quaternion.Identity, bc);
        for (var s = -1; s <= 1; s += 2)
            for (var i = 0; i < 3; i++)
                chassis.Box(new(s * 0.465f, bonnetTop - 0.14f - i * 0.09f, bonnetFront - 0.55f), new(0.02f, 0.04f, 0.5f), DarkSteel);
        trim.Box(new(0, (bonnetBottom + bonnetTop) / 2, bonnetFront + 0.02f), new(0.86f, bonnetTop - bonnetBottom - 0.04f, 0.05f), tc);
        chassis.Box(new(0, (bonnetBottom + bonnetTop) / 2 - 0.02f, bonnetFront + 0.05f), new(0.62f, bonnetTop - bonnetBottom - 0.14f, 0.03f), DarkSteel);
        for (var i = 0; i < 4; i++)
            trim.Box(new(0, bonnetBottom + 0.12f + i * 0.085f, bonnetFront + 0.07f), new(0.58f, 0.025f, 0.02f), tc);
        // Headlamps in chrome rings, both sides of the grille.
        foreach (var x in new[] { -0.34f, 0.34f })
        {
            chassis.Cylinder(new(x, bonnetTop - 0.1f, bonnetFront + 0.04f), 0.085f, 0.06f, AxisZ, Chrome);
            chassis.Cylinder(new(x, bonnetTop - 0.1f, bonnetFront + 0.07f), 0.065f, 0.03f, AxisZ, Lamp);
        }
        if (d.FrontWeights)
        {
            for (var i = 0; i < 5; i++)
                chassis.Box(new(0, rf + 0.35f, bonnetFront + 0.22f + i * 0.001f), new(0.9f - i * 0.04f, 0.5f - i * 0.02f, 0.08f + i * 0.05f), i % 2 == 0 ? DarkSteel : Steel);
            trim.Box(new(0, rf + 0.62f, bonnetFront + 0.3f), new(0.5f, 0.06f, 0.3f), tc);
        }

        // Exhaust stack(s) and the air intake.
        var stackZ = bonnetBack + 0.35f;
        var stacks = d.TwinExhaust ? new[] { -0.3f, 0.3f } : new[] { 0.3f };
        foreach (var x in stacks)
        {
            chassis.Cylinder(new(x, bonnetTop + 0.5f, stackZ), 0.055f, 1.0f, DarkSteel);
            chassis.Cylinder(new(x, bonnetTop + 0.15f, stackZ), 0.09f, 0.3f, Chrome);
            chassis.Cylinder(new(x, bonnetTop + 1.02f, stackZ), 0.07f, 0.06f, Rubber);
        }
        if (!d.TwinExhaust) chassis.Cylinder(new(-0.3f, bonnetTop + 0.22f, stackZ), 0.07f, 0.44f, Rubber);

        // Cab: floor, lower panels, pillars, glass, roof, seat and wheel.
        float cabBack = rearZ - 0.55f, cabFront = bonnetBack + 0.05f;
        float cabZ = (cabBack + cabFront) / 2, cabDepth = cabFront - cabBack;
        var top = deck + d.CabHeight;
        var sill = deck + 0.36f;
        chassis.Box(new(0, deck - 0.05f, cabZ), new(1.3f, 0.1f, cabDepth + 0.1f), DarkSteel);
        body.Box(new(0, (deck + sill) / 2, cabFront), new(1.26f, sill - deck, 0.05f), bc);
        body.Box(new(0, (deck + sill) / 2, cabBack), new(1.26f, sill - deck, 0.05f), bc);
        foreach (var x in new[] { -0.63f, 0.63f })
        {
            body.Box(new(x, (deck + sill) / 2, cabZ), new(0.05f, sill - deck, cabDepth), bc);
            foreach (var z in new[] { cabBack, cabFront })
                body.Box(new(x, (deck + top) / 2, z), new(0.08f, top - deck, 0.08f), bc);
            chassis.Box(new(x, (sill + top) / 2, cabZ), new(0.03f, top - sill - 0.06f, cabDepth - 0.08f), Glass);
            chassis.Box(new(x * 1.02f, (sill + top) / 2, cabZ + 0.1f), new(0.02f, 0.05f, 0.22f), Chrome); // door handle bar
        }
        chassis.Box(new(0, (sill + top) / 2, cabFront), new(1.18f, top - sill - 0.06f, 0.03f), Glass);
        chassis.Box(new(0, (sill + top) / 2, cabBack), new(1.18f, top - sill - 0.06f, 0.03f), Glass);
        var roofColor = d.WhiteRoof ? Color.Hex("#F1F1EE") : bc;
        body.Box(new(0, top + 0.06f, cabZ), new(1.46f, 0.12f, cabDepth + 0.3f), roofColor);
        body.Box(new(0, top + 0.15f, cabZ), new(1.2f, 0.06f, cabDepth), roofColor);
        chassis.Box(new(0, deck + 0.2f, cabZ - 0.2f), new(0.5f, 0.14f, 0.45f), Seat);
        chassis.Box(new(0, deck + 0.5f, cabZ - 0.45f), new(0.5f, 0.5f, 0.1f), Seat);
        chassis.Cylinder(new(0, deck + 0.28f, cabFront - 0.35f), 0.04f, 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), DarkSteel);
        chassis.Cylinder(new(0, deck + 0.55f, cabFront - 0.22f), 0.2f, 0.04f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f), Rubber);
        // Mirrors.
        foreach (var x in new[] { -0.82f, 0.82f })
        {
            chassis.Box(new(x * 0.9f, top - 0.2f, cabFront + 0.02f), new(0.22f, 0.03f, 0.03f), DarkSteel);
            chassis.Box(new(x, top - 0.32f, cabFront + 0.02f), new(0.04f, 0.2f, 0.12f), DarkSteel);
        }
        if (d.Beacon)
        {
            chassis.Cylinder(new(0.45f, top + 0.26f, cabZ + 0.2f), 0.08f, 0.16f, Color.Hex("#FF9A1F"));
            chassis.Cylinder(new(0.45f, top + 0.19f, cabZ + 0.2f), 0.1f, 0.04f, DarkSteel);
        }
        if (d.RoofLights)
            foreach (var x in new[] { -0.4f, -0.15f, 0.15f, 0.4f })
                chassis.Box(new(x, top + 0.1f, cabFront + 0.16f), new(0.14f, 0.09f, 0.05f), Lamp);

        // Mudguards arching over the big wheels, with tail lamps at their back edge.
        var guardX = 0.6f + 0.26f + (d.DualRearWheels ? 0.22f : 0f);
        var guardW = d.DualRearWheels ? 0.95f : 0.56f;
        var guardR = rr + 0.1f;
        foreach (var s in new[] { -1f, 1f })
        {
            for (var i = -3; i <= 3; i++)
            {
                var a = i * 0.36f; // angle from the top of the wheel, forwards positive
                var at = new Vector3(s * guardX, rr + guardR * MathF.Cos(a), rearZ + guardR * MathF.Sin(a));
                body.Box(at, new(guardW, 0.05f, guardR * 0.38f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a), bc);
            }
            var back = -3 * 0.36f;
            chassis.Box(new(s * (guardX + guardW / 2 - 0.08f), rr + guardR * MathF.Cos(back) - 0.05f, rearZ + guardR * MathF.Sin(back) - 0.03f), new(0.12f, 0.09f, 0.05f), TailLamp);
            // Front wheel guards and a cab step.
            trim.Box(new(s * 0.74f, rf * 2 + 0.1f, frontZ), new(0.36f, 0.04f, rf * 1.4f), tc);
            trim.Box(new(s * 0.7f, deck - 0.35f, cabFront - 0.2f), new(0.2f, 0.04f, 0.34f), tc);
        }

        // Tow hitch at the back.
        var hitchZ = rearZ - 0.95f;
        chassis.Box(new(0, HitchHeight, rearZ - 0.5f), new(0.24f, 0.14f, 0.95f), DarkSteel);
        chassis.Cylinder(new(0, HitchHeight + 0.06f, hitchZ + 0.05f), 0.05f, 0.22f, Chrome);
        chassis.Box(new(0, rr + 0.05f, rearZ - 0.3f), new(0.8f, 0.1f, 0.25f), Steel); // three-point linkage bar

        Renderer(root, "Body", body, bodyMaterial ?? new Material(d.Name + " factory body", Color.White));
        Renderer(root, "Trim", trim, trimMaterial ?? new Material(d.Name + " factory trim", Color.White));
        Renderer(root, "Chassis", chassis, new Material(d.Name + " chassis", Color.White));

        var wheels = new GameObject("Wheels", root.Transform);
        var rim = Color.Hex(d.Rim);
        float rearX = 0.6f + 0.26f, frontX = 0.72f;
        WheelObject(wheels.Transform, "WheelRL", new(-rearX, rr, rearZ), rr, 0.5f, rim, d.DualRearWheels);
        WheelObject(wheels.Transform, "WheelRR", new(rearX, rr, rearZ), rr, 0.5f, rim, d.DualRearWheels);
        WheelObject(wheels.Transform, "WheelFL", new(-frontX, rf, frontZ), rf, 0.32f, rim, false);
        WheelObject(wheels.Transform, "WheelFR", new(frontX, rf, frontZ), rf, 0.32f, rim, false);

        // Headlamp glow and beams, shown while the engine runs.
        var lights = new GameObject("Lights", root.Transform);
        var glow = new Mesh(d.Name + " lights");
        foreach (var x in new[] { -0.34f, 0.34f })
        {
            glow.Sphere(new(x, bonnetTop - 0.1f, bonnetFront + 0.1f), 0.1f, Lamp);
        }
        if (d.RoofLights)
            glow.Box(new(0, top + 0.1f, cabFront + 0.2f), new(1.0f, 0.1f, 0.04f), Lamp);
        Renderer(lights, null, glow, new Material(d.Name + " lamps", Color.White) { Emission = 1f });
        // The lamps' light on the ground ahead: a soft pool, faint in daylight, plain at dusk.
        Renderer(lights, "Beam", new Mesh(d.Name + " beam").Sheet(LightPool(bonnetFront + 0.3f), Color.White),
            new Material(d.Name + " beam", Color.White) { Emission = 1f });
        lights.SetActive(false);

        // Indicator lamps, lit in turn while an indicator is on: a front corner of the bonnet and the back of the mudguard.
        var indicators = new GameObject("Indicators", root.Transform);
        var rearAngle = -3 * 0.36f;
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var lamp = new Mesh(d.Name + " indicator " + side);
            lamp.Box(new(s * 0.43f, bonnetTop - 0.07f, bonnetFront + 0.06f), new(0.11f, 0.08f, 0.05f), Indicator);
            lamp.Box(new(s * (guardX + guardW / 2 - 0.09f), rr + guardR * MathF.Cos(rearAngle) + 0.08f, rearZ + guardR * MathF.Sin(rearAngle) - 0.04f), new(0.17f, 0.11f, 0.06f), Indicator);
            var go = new GameObject(side, indicators.Transform);
            Renderer(go, null, lamp, new Material(d.Name + " indicator", Color.White) { Emission = 1f });
            go.SetActive(false);
        }

        // The driver on the seat, hands on the wheel, his head in the middle of the windows as a real driver's is
        // (the game hides him while a cut-scene walks him out to the tractor).
        var driver = new GameObject("Driver", root.Transform);
        Renderer(driver, null, SeatedDriver(deck + 0.27f, cabZ - 0.2f, cabFront - 0.22f, deck + 0.55f, deck + 0.8f * d.CabHeight), new Material(d.Name + " driver", Color.White));

        BuildFlag(root.Transform, new(-0.55f, top + 0.1f, cabBack + 0.05f));
        new GameObject("Hitch", root.Transform).Transform.LocalPosition = new(0, HitchHeight, hitchZ);
        var tip = new GameObject("ExhaustTip", root.Transform);
        tip.Transform.LocalPosition = new(stacks[^1], bonnetTop + 1.06f, stackZ);
        return root;
    }

    /// <summary>Builds trolley model <paramref name="index"/> (0 … 3) under <paramref name="parent"/>.</summary>
    public static GameObject BuildTrolley(int index, Transform? parent, Material? bodyMaterial = null, Material? trimMaterial = null)
    {
        var d = Trolleys[Clamp(index, Trolleys.Count)];
        return BuildTrolley(d, d.Name, parent, bodyMaterial, trimMaterial);
    }

    /// <summary>Builds a trolley of a design under any object name (the second trolley of a pair is "Trolley 02").</summary>
    public static GameObject BuildTrolley(TrolleyDesign d, string objectName, Transform? parent, Material? bodyMaterial = null, Material? trimMaterial = null)
    {
        var root = new GameObject(objectName, parent);
        var body = new Mesh(objectName + " body");
        var trim = new Mesh(objectName + " trim");
        var chassis = new Mesh(objectName + " chassis");
        var bc = Color.Hex(d.Body);
        var tc = Color.Hex(d.Trim);
        float hl = d.Length / 2, hw = d.Width / 2;
        var wheelR = 0.5f;
        var deckY = DeckTop - 0.06f;

        // Chassis beams and the deck.
        foreach (var x in new[] { -hw + 0.3f, hw - 0.3f })
            chassis.Box(new(x, deckY - 0.16f, 0), new(0.14f, 0.2f, d.Length - 0.1f), DarkSteel);
        body.Box(new(0, deckY, 0), new(d.Width, 0.12f, d.Length), bc);
        trim.Box(new(0, deckY - 0.07f, hl - 0.02f), new(d.Width, 0.06f, 0.06f), tc);

        switch (d.Kind)
        {
            case TrolleyKind.Flatbed:
                Boards(body, trim, d, deckY, bc, tc, slats: 1);
                break;
            case TrolleyKind.HighSided:
                Boards(body, trim, d, deckY, bc, tc, slats: 3);
                // Corner stakes.
                foreach (var x in new[] { -hw, hw })
                    foreach (var z in new[] { -hl, 0f, hl })
                        trim.Box(new(x, deckY + d.SideHeight / 2 + 0.06f, z), new(0.09f, d.SideHeight + 0.1f, 0.09f), tc);
                break;
            case TrolleyKind.Tipper:
                // A steel bucket whose sides lean outwards, with a ram under its front.
                foreach (var s in new[] { -1f, 1f })
                    body.Box(new(s * (hw - 0.02f), deckY + d.SideHeight / 2 + 0.04f, 0), new(0.07f, d.SideHeight, d.Length), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * -0.18f), bc);
                body.Box(new(0, deckY + d.SideHeight / 2 + 0.04f, hl - 0.03f), new(d.Width + 0.1f, d.SideHeight, 0.08f), bc);
                body.Box(new(0, deckY + d.SideHeight / 2 + 0.04f, -hl + 0.03f), new(d.Width + 0.1f, d.SideHeight, 0.08f), bc);
                trim.Box(new(0, deckY + d.SideHeight + 0.08f, 0), new(d.Width + 0.3f, 0.06f, 0.08f), tc);
                for (var i = -1; i <= 1; i++)
                    trim.Box(new(hw + 0.05f, deckY + d.SideHeight * 0.5f, i * hl * 0.6f), new(0.06f, d.SideHeight * 0.9f, 0.1f), tc);
                chassis.Cylinder(new(0, deckY - 0.3f, hl - 0.4f), 0.09f, 0.5f, Chrome);
                break;
            case TrolleyKind.Livestock:
                // Open rails so the animals show through.
                foreach (var s in new[] { -1f, 1f })
                {
                    for (var i = 0; i < 4; i++)
                        trim.Box(new(s * hw, deckY + 0.25f + i * 0.27f, 0), new(0.06f, 0.08f, d.Length), tc);
                    for (var i = 0; i <= 5; i++)
                        body.Box(new(s * hw, deckY + d.SideHeight / 2 + 0.06f, -hl + i * d.Length / 5f), new(0.09f, d.SideHeight + 0.1f, 0.09f), bc);
                }
                for (var i = 0; i < 4; i++)
                {
                    trim.Box(new(0, deckY + 0.25f + i * 0.27f, hl), new(d.Width, 0.08f, 0.06f), tc);
                    trim.Box(new(0, deckY + 0.25f + i * 0.27f, -hl), new(d.Width, 0.08f, 0.06f), tc);
                }
                break;
        }

        // Drawbar (an A-frame meeting at the hitch eye) and the support leg.
        var eyeZ = hl + 1.35f;
        foreach (var s in new[] { -1f, 1f })
        {
            var from = new Vector3(s * (hw - 0.35f), deckY - 0.2f, hl - 0.1f);
            var to = new Vector3(0, HitchHeight, eyeZ);
            var mid = (from + to) / 2;
            var dir = to - from;
            var yaw = MathF.Atan2(dir.X, dir.Z);
            var pitch = -MathF.Asin(dir.Y / dir.Length());
            chassis.Box(mid, new(0.1f, 0.1f, dir.Length()), Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0), DarkSteel);
        }
        chassis.Cylinder(new(0, HitchHeight, eyeZ), 0.09f, 0.06f, Chrome);

        // Wheels on one axle or two, with mudguards.
        var wheels = new GameObject("Wheels", root.Transform);
        var axles = d.TandemAxle ? new[] { -0.58f, 0.58f } : new[] { 0f };
        var wx = hw - 0.12f;
        var n = 0;
        foreach (var z in axles)
        {
            chassis.Box(new(0, wheelR, z), new(d.Width - 0.2f, 0.1f, 0.1f), DarkSteel);
            foreach (var s in new[] { -1f, 1f })
            {
                WheelObject(wheels.Transform, "Wheel" + (n++), new(s * wx, wheelR, z), wheelR, 0.34f, tc, false);
                trim.Box(new(s * wx, deckY + 0.0f, z), new(0.42f, 0.04f, 1.1f), tc);
            }
        }
        foreach (var s in new[] { -1f, 1f })
        {
            chassis.Box(new(s * (hw - 0.12f), deckY - 0.12f, -hl + 0.03f), new(0.16f, 0.1f, 0.04f), TailLamp);
            chassis.Box(new(s * (hw - 0.32f), deckY - 0.12f, -hl + 0.03f), new(0.1f, 0.1f, 0.04f), Color.Hex("#F59A23"));
        }
        chassis.Box(new(0, deckY - 0.2f, -hl - 0.01f), new(0.5f, 0.14f, 0.02f), Color.Hex("#F4F1E8"));

        Renderer(root, "Body", body, bodyMaterial ?? new Material(objectName + " factory body", Color.White));
        Renderer(root, "Trim", trim, trimMaterial ?? new Material(objectName + " factory trim", Color.White));
        Renderer(root, "Chassis", chassis, new Material(objectName + " chassis", Color.White));

        var leg = new GameObject("SupportLeg", root.Transform);
        leg.Transform.LocalPosition = new(0, 0, hl + 0.5f);
        Renderer(leg, null, new Mesh("leg").Box(new(0, (deckY - 0.2f) / 2, 0), new(0.09f, deckY - 0.2f, 0.09f), Steel)
            .Box(new(0, 0.03f, 0), new(0.3f, 0.06f, 0.3f), DarkSteel), new Material(objectName + " leg", Color.White));

        var lights = new GameObject("Lights", root.Transform);
        var glow = new Mesh(objectName + " lights");
        foreach (var s in new[] { -1f, 1f }) glow.Sphere(new(s * (hw - 0.12f), deckY - 0.12f, -hl - 0.02f), 0.07f, TailLamp);
        Renderer(lights, null, glow, new Material(objectName + " lamps", Color.White) { Emission = 1f });
        lights.SetActive(false);

        // Indicator lamps over the amber lenses at the back, lit in turn with the tractor's.
        var indicators = new GameObject("Indicators", root.Transform);
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var go = new GameObject(side, indicators.Transform);
            Renderer(go, null, new Mesh(objectName + " indicator " + side).Box(new(s * (hw - 0.32f), deckY - 0.12f, -hl + 0.025f), new(0.12f, 0.12f, 0.05f), Indicator),
                new Material(objectName + " indicator", Color.White) { Emission = 1f });
            go.SetActive(false);
        }

        BuildFlag(root.Transform, new(-hw + 0.1f, deckY + MathF.Max(d.SideHeight, 0.35f) + 0.1f, hl - 0.1f));

        var attach = new GameObject("KDTrolleyAttachPoint", root.Transform);
        attach.Transform.LocalPosition = new(0, HitchHeight, eyeZ);
        Renderer(attach, null, new Mesh("attach point")
            .Cylinder(new(0, 0.55f, 0), 0.22f, 0.05f, Color.Hex("#FFD23F"))
            .Add(new MeshPart(Shape.Cone, new(0, 0.95f, 0), new(0.32f, 0.35f, 0.32f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#FFD23F"))),
            new Material("attach point", Color.White) { Emission = 0.8f });

        var cargo = new GameObject("Cargo", root.Transform);
        cargo.Transform.LocalPosition = new(0, DeckTop, 0);
        new GameObject("Hitch", root.Transform).Transform.LocalPosition = new(0, HitchHeight, eyeZ);
        return root;
    }

    /// <summary>The water tanker towed at the watering level: a tank on a single axle with a spray bar.</summary>
    public static GameObject BuildWaterTanker(string objectName, Transform? parent)
    {
        var root = new GameObject(objectName, parent);
        var m = new Mesh(objectName);
        var tank = Color.Hex("#2E86C1");
        var band = Color.Hex("#D9DEE4");
        m.Box(new(0, 0.75f, 0), new(1.2f, 0.14f, 3.4f), DarkSteel);
        m.Cylinder(new(0, 1.5f, 0), 0.8f, 3.2f, AxisZ, tank);
        m.Sphere(new(0, 1.5f, 1.6f), 0.8f, tank);
        m.Sphere(new(0, 1.5f, -1.6f), 0.8f, tank);
        foreach (var z in new[] { -1.0f, 0f, 1.0f }) m.Cylinder(new(0, 1.5f, z), 0.82f, 0.1f, AxisZ, band);
        m.Cylinder(new(0, 2.35f, 0.4f), 0.25f, 0.16f, band);
        m.Box(new(0, 0.7f, -2.25f), new(2.2f, 0.08f, 0.08f), Steel); // spray bar
        for (var i = -4; i <= 4; i++) m.Cone(new(i * 0.26f, 0.62f, -2.25f), 0.04f, 0.1f, Steel);
        foreach (var s in new[] { -1f, 1f })
        {
            var from = new Vector3(s * 0.45f, 0.75f, 1.6f);
            var to = new Vector3(0, HitchHeight, 3.0f);
            var dir = to - from;
            m.Box((from + to) / 2, new(0.1f, 0.1f, dir.Length()), Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), -MathF.Asin(dir.Y / dir.Length()), 0), DarkSteel);
        }
        Renderer(root, "Body", m, new Material(objectName + " body", Color.White));
        var wheels = new GameObject("Wheels", root.Transform);
        WheelObject(wheels.Transform, "Wheel0", new(-0.95f, 0.55f, -0.4f), 0.55f, 0.36f, band, false);
        WheelObject(wheels.Transform, "Wheel1", new(0.95f, 0.55f, -0.4f), 0.55f, 0.36f, band, false);
        var attach = new GameObject("KDTrolleyAttachPoint", root.Transform);
        attach.Transform.LocalPosition = new(0, HitchHeight, 3.0f);
        Renderer(attach, null, new Mesh("attach point").Cylinder(new(0, 0.55f, 0), 0.22f, 0.05f, Color.Hex("#FFD23F"))
            .Add(new MeshPart(Shape.Cone, new(0, 0.95f, 0), new(0.32f, 0.35f, 0.32f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#FFD23F"))),
            new Material("attach point", Color.White) { Emission = 0.8f });
        new GameObject("Hitch", root.Transform).Transform.LocalPosition = new(0, HitchHeight, 3.0f);
        return root;
    }

    /// <summary>The pool of headlamp light on the ground ahead of <paramref name="z"/>: brightest near the lamps, fading forwards and to the sides.</summary>
    private static Surface LightPool(float z)
    {
        var s = new Surface();
        var warm = Color.Hex("#FFF1C4");
        (float Ahead, float Half, float Alpha)[] rows = [(0, 0.8f, 0.16f), (4.5f, 2.2f, 0.12f), (11, 3.2f, 0)];
        foreach (var (ahead, half, alpha) in rows)
        {
            s.Point(new(-half, 0.06f, z + ahead), warm.WithAlpha(0));
            s.Point(new(0, 0.06f, z + ahead), warm.WithAlpha(alpha));
            s.Point(new(half, 0.06f, z + ahead), warm.WithAlpha(0));
        }
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < 2; c++)
            {
                var a = r * 3 + c;
                s.Quad(a, a + 1, a + 4, a + 3);
            }
        return s;
    }

    /// <summary>
    /// A driver sitting on a seat whose top is at <paramref name="seatTop"/>, hands on the wheel at
    /// (<paramref name="wheelZ"/>, <paramref name="wheelY"/>), the top of his cap at <paramref name="capTop"/>: the cabs
    /// are drawn smaller than life, so he is scaled to sit in his (about 1 m from the seat to the top of his cap at full size).
    /// </summary>
    private static Mesh SeatedDriver(float seatTop, float seatZ, float wheelZ, float wheelY, float capTop)
    {
        var m = new Mesh("driver");
        var scale = Math.Clamp((capTop - seatTop) / 1.0f, 0.5f, 1f);
        var origin = new Vector3(0, seatTop, seatZ);
        var k = new MeshKit(m, origin, 0, scale);
        var shirt = DriverShirt; var denim = Color.Hex("#3B5B8C"); var skin = Color.Hex("#E2B48C"); var cap = Color.Hex("#C8302A");
        foreach (var x in new[] { -0.11f, 0.11f })
        {
            k.Box(new(x, 0.07f, 0.16f), new(0.15f, 0.14f, 0.44f), denim);                 // thigh
            k.Box(new(x, -0.16f, 0.38f), new(0.13f, 0.42f, 0.13f), denim);                 // shin
            k.Box(new(x, -0.36f, 0.44f), new(0.13f, 0.07f, 0.22f), Color.Hex("#3A2E26"));  // boot
        }
        k.Box(new(0, 0.36f, -0.04f), new(0.42f, 0.56f, 0.24f), shirt);
        k.Box(new(0, 0.34f, 0.09f), new(0.3f, 0.44f, 0.02f), denim);                      // bib of the overalls
        foreach (var x in new[] { -0.25f, 0.25f })
        {
            // The hands are where the wheel is, whatever his size: the arm reaches from the shoulder to them.
            var hand = (new Vector3(x * 0.6f, wheelY + 0.02f, wheelZ - 0.02f) - origin) / scale;
            var shoulder = new Vector3(x, 0.58f, 0);
            var arm = hand - shoulder;
            k.Box((hand + shoulder) / 2, new(0.1f, 0.1f, arm.Length()), Quaternion.CreateFromYawPitchRoll(MathF.Atan2(arm.X, arm.Z), -MathF.Asin(arm.Y / arm.Length()), 0), shirt);
            k.Box(hand, new(0.09f, 0.09f, 0.09f), skin);
        }
        k.Box(new(0, 0.8f, 0), new(0.24f, 0.26f, 0.24f), skin);
        k.Box(new(0, 0.96f, 0.02f), new(0.27f, 0.08f, 0.28f), cap);
        k.Box(new(0, 0.93f, 0.19f), new(0.25f, 0.03f, 0.12f), cap);
        return m;
    }

    private static void Boards(Mesh body, Mesh trim, TrolleyDesign d, float deckY, Color bc, Color tc, int slats)
    {
        float hl = d.Length / 2, hw = d.Width / 2, h = d.SideHeight;
        foreach (var s in new[] { -1f, 1f })
        {
            body.Box(new(s * hw, deckY + h / 2 + 0.06f, 0), new(0.07f, h, d.Length), bc);
            for (var i = 1; i <= slats; i++)
                trim.Box(new(s * (hw + 0.04f), deckY + 0.06f + h * i / (slats + 1), 0), new(0.02f, 0.04f, d.Length - 0.1f), tc);
        }
        body.Box(new(0, deckY + h / 2 + 0.06f, hl), new(d.Width, h, 0.07f), bc);
        body.Box(new(0, deckY + h / 2 + 0.06f, -hl), new(d.Width, h, 0.07f), bc);
        trim.Box(new(0, deckY + h + 0.08f, -hl), new(d.Width + 0.04f, 0.05f, 0.09f), tc);
        trim.Box(new(0, deckY + h + 0.08f, hl), new(d.Width + 0.04f, 0.05f, 0.09f), tc);
    }

    /// <summary>
    /// A tyre, a coloured rim and a hub, as its own object so it can turn. The running face is a child, "Tread",
    /// drawn with the tread picture (<see cref="TyreArt"/>); a sidewall just wider than it covers its ends.
    /// </summary>
    private static void WheelObject(Transform parent, string name, Vector3 center, float r, float width, Color rim, bool dual)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = center;
        var m = new Mesh(name);
        var tread = new Mesh(name + " tread");
        void Tyre(float x)
        {
            tread.Wheel(new(x, 0, 0), r - 0.01f, width, Color.White);
            m.Wheel(new(x, 0, 0), r - 0.07f, width + 0.012f, Sidewall);
            m.Wheel(new(x, 0, 0), r * 0.62f, width + 0.02f, rim);
            m.Wheel(new(x, 0, 0), r * 0.24f, width + 0.08f, Steel);
        }
        Tyre(0);
        if (dual) Tyre(MathF.Sign(center.X == 0 ? 1 : center.X) * (width + 0.04f));
        Renderer(go, null, m, new Material(name, Color.White));
        Renderer(go, "Tread", tread, TyreArt.TreadMaterial);
    }

    /// <summary>A short pole with a cloth, hidden until the player's flag is shown on the vehicle.</summary>
    private static void BuildFlag(Transform parent, Vector3 at)
    {
        var flag = new GameObject("Flag", parent);
        flag.Transform.LocalPosition = at;
        Renderer(flag, "Pole", new Mesh("flag pole").Cylinder(new(0, 0.45f, 0), 0.025f, 0.9f, Chrome), new Material("flag pole", Color.White));
        var cloth = new GameObject("Cloth", flag.Transform);
        cloth.Transform.LocalPosition = new(0, 0.72f, -0.3f);
        cloth.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("flag cloth").Box(Vector3.Zero, new(0.02f, 0.34f, 0.56f), Color.White);
            // The one flag material the flag panel paints, so every vehicle shows the chosen design.
            r.Material = FlagArt.SharedMaterial;
        });
        flag.SetActive(false);
    }

    internal static Mesh Cone(Mesh m, Vector3 center, float radius, float height, Quaternion rotation, Color color)
        => m.Add(new MeshPart(Shape.Cone, center, new Vector3(radius * 2, height, radius * 2), rotation, color));

    private static void Renderer(GameObject owner, string? child, Mesh mesh, Material material)
    {
        var go = child == null ? owner : new GameObject(child, owner.Transform);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    private static int Clamp(int index, int count) => Math.Clamp(index, 0, count - 1);
}
