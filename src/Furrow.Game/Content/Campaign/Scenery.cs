/*
 * Two switches over PropKind carry the work: Footprint answers with the ground a kind blocks, and
 * Draw builds its shape. They are separate tables, so a change to a model's size must be matched
 * by hand in Footprint. Draw on a Prop sets up a local frame, a colour and a variant, then passes
 * them to the second overload, which calls the shared Props models or one of the private builders
 * below. Those builders work in metres with the ground at y = 0 and the front towards +Z, and keep
 * no state between calls.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Content.Models;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// How each kind of prop looks (drawn into a shared mesh) and how much ground it blocks. The footprints are
/// what the route checks and the solid colliders use, so a road can never be laid through a barn.
/// </summary>
public static class Scenery
{
    /// <summary>The board colour of a sign that names none.</summary>
    public static readonly Color SignGreen = Color.Hex("#2F6B3A");

    /// <summary>The ground a prop blocks (width across its heading, depth along it), or null when it blocks nothing.</summary>
    public static Vector2? Footprint(PropKind kind, float scale = 1f)
    {
        // Bush, Bench, Cow, Horse, Sheep and Farmer fall through to null, and so does a new kind
        // until it gets a line here: it would be drawn but block nothing. The sizes describe what
        // stands in the way at ground level; overhanging roofs and the windmill's wheel are left
        // out.
        Vector2? f = kind switch
        {
            PropKind.Tree or PropKind.Pine => new Vector2(0.6f, 0.6f),
            PropKind.Rock => new Vector2(1.6f, 1.2f),
            PropKind.LampPost => new Vector2(0.3f, 0.3f),
            PropKind.SignBoard => new Vector2(2.0f, 0.3f),
            PropKind.HayBale => new Vector2(1.2f, 1.2f),
            PropKind.LogPile => new Vector2(2.2f, 4.4f),
            PropKind.Crate => new Vector2(1.1f, 1.1f),
            PropKind.Well => new Vector2(1.8f, 1.8f),
            PropKind.Windmill => new Vector2(3f, 3f),
            PropKind.House => new Vector2(8.2f, 6.2f),
            PropKind.Barn => new Vector2(10f, 14f),
            PropKind.Shed => new Vector2(10.4f, 6.4f),
            PropKind.Silo => new Vector2(4.4f, 4.4f),
            PropKind.Stable => new Vector2(12f, 6f),
            PropKind.Office => new Vector2(14f, 8f),
            PropKind.Warehouse => new Vector2(16f, 11f),
            PropKind.MarketStall => new Vector2(3f, 1.6f),
            PropKind.FuelStation => new Vector2(1.4f, 1.0f),
            PropKind.WaterTower => new Vector2(4.4f, 4.4f),
            PropKind.Trough => new Vector2(0.8f, 2.6f),
            PropKind.Car => new Vector2(1.9f, 4.2f),
            _ => null,
        };
        // The multiplication is lifted, so null stays null. A Barn at scale 0.5 gives 5 by 7
        // metres.
        return f * scale;
    }

    /// <summary>Which of a kind's looks a prop takes (0 … 3), from where it stands.</summary>
    public static int Variant(Prop prop) => Math.Abs((int)(prop.Pose.X * 7 + prop.Pose.Z * 13)) % 4;

    /// <summary>Draws a prop at its pose and scale into a shared mesh.</summary>
    public static void Draw(MeshKit kit, Prop prop)
    {
        // The frame carries position, yaw and scale, so the builders can use plain local sizes. It
        // takes the same scale a caller must hand to Footprint for the blocked ground to match the
        // drawing.
        var k = kit.At(Geo.G(prop.Pose.Point), prop.Pose.Yaw, prop.Scale);
        // White only fills the gap when the prop names no colour; the flag passed on below keeps
        // it from being painted.
        var colour = prop.Colour != null ? Color.Hex(prop.Colour) : Color.White;
        var variant = Variant(prop);
        Draw(k, prop.Kind, colour, variant, prop.Colour != null);
    }

    /// <summary>
    /// Draws a kind in a frame that is already placed. When `coloured` is false, `colour` is
    /// ignored and each kind uses its own default; only Tree, Cow and Horse read `variant`.
    /// </summary>
    public static void Draw(MeshKit k, PropKind kind, Color colour, int variant, bool coloured)
    {
        // With no default case, an unlisted kind draws nothing and raises no error.
        switch (kind)
        {
            // Of the variants 0 to 3 only 1 passes the test, so one value in four gives look 2 and
            // the rest look 0. A tree at X = 1, Z = 2 gives 7 + 26 = 33, variant 1, look 2. Look 1
            // is kept for Pine.
            case PropKind.Tree: Props.Tree(k, variant % 3 == 1 ? 2 : 0); break;
            case PropKind.Pine: Props.Tree(k, 1); break;
            case PropKind.Bush: Props.Bush(k); break;
            case PropKind.Rock: Props.Rock(k, 1.2f); break;
            case PropKind.LampPost: Props.LampPost(k); break;
            case PropKind.SignBoard: Props.SignBoard(k, coloured ? colour : SignGreen); break;
            case PropKind.HayBale: Props.HayBale(k); break;
            case PropKind.LogPile: Props.LogStack(k.At(new Vector3(0, 0, 0)), 4.4f, 2.2f); break;
            case PropKind.Crate: Crate(k); break;
            case PropKind.Well: Well(k); break;
            case PropKind.Windmill: Windmill(k); break;
            case PropKind.House: Props.House(k, coloured ? colour : Props.Roof); break;
            case PropKind.Barn: Props.Barn(k); break;
            case PropKind.Shed: Props.Shed(k); break;
            case PropKind.Silo: Props.Silo(k); break;
            // Here a colour selects a different building, not just a tint. Both share the one
            // Stable footprint, so the cowshed's walls must stay 12 by 6.
            case PropKind.Stable: if (coloured) Cowshed(k, colour); else Props.Stable(k); break;
            case PropKind.Office: Office(k); break;
            case PropKind.Warehouse: Warehouse(k); break;
            case PropKind.MarketStall: Props.MarketStall(k, coloured ? colour : Color.Hex("#D23B2E")); break;
            case PropKind.FuelStation: Props.FuelStation(k); break;
            case PropKind.WaterTower: WaterTower(k); break;
            case PropKind.Trough: Trough(k); break;
            case PropKind.Cow: Props.Cow(k, variant); break;
            case PropKind.Horse: Props.Horse(k, variant); break;
            case PropKind.Sheep: Props.Sheep(k); break;
            case PropKind.Farmer: Props.Farmer(k, coloured ? colour : Color.Hex("#2E6DB4")); break;
            case PropKind.Car: Car(k, coloured ? colour : Color.Hex("#C8302A")); break;
            case PropKind.Bench: Bench(k); break;
        }
    }

    private static void Crate(MeshKit k)
    {
        k.Box(new(0, 0.5f, 0), new(1f, 1f, 1f), Color.Hex("#A97B45"));
        // The battens' inner faces lie on the crate's side at 0.50 and their outer faces at 0.52,
        // within the 0.55 half-width of the footprint.
        k.Box(new(0, 0.5f, 0.51f), new(0.9f, 0.12f, 0.02f), Color.Hex("#7C5530"));
        k.Box(new(0, 0.5f, -0.51f), new(0.9f, 0.12f, 0.02f), Color.Hex("#7C5530"));
    }

    private static void Well(MeshKit k)
    {
        k.Cylinder(new(0, 0.45f, 0), 0.85f, 0.9f, Props.Stone);
        k.Cylinder(new(0, 0.92f, 0), 0.65f, 0.04f, Color.Hex("#2E4F6A"));
        foreach (var x in new[] { -0.8f, 0.8f }) k.Box(new(x, 1.4f, 0), new(0.12f, 1.9f, 0.12f), Props.WoodDark);
        k.Box(new(0, 2.45f, 0), new(2.1f, 0.12f, 1.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f), Color.Hex("#7C3A2A"));
        // Cylinders stand along Y, so a quarter turn about Z lays this one along X. At 1.5 long it
        // reaches 0.75 each way, just into the posts, whose inner faces are at 0.74.
        k.Cylinder(new(0, 1.9f, 0), 0.06f, 1.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Props.Wood);
    }

    private static void Windmill(MeshKit k)
    {
        for (var i = 0; i < 4; i++)
        {
            // The extra eighth of a turn puts the feet at the corners of a square, about 0.99 out
            // on each axis, inside the 3 by 3 footprint.
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            k.Beam(new(MathF.Cos(a) * 1.4f, 0, MathF.Sin(a) * 1.4f), new(MathF.Cos(a) * 0.25f, 9f, MathF.Sin(a) * 0.25f), 0.14f, 0.14f, Color.Hex("#9AA3AA"));
        }
        k.Box(new(0, 9.3f, 0.2f), new(0.6f, 0.6f, 1.2f), Color.Hex("#8E959C"));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            // A blade is long in Y, which already points at a quarter turn, so that much is taken
            // off its angle to make it radial: at a = 0 it turns to lie along X. Blades span 0.3
            // to 1.9 from the hub, 7.4 metres up at the lowest, and sit just ahead of the head's
            // front face at z = 0.8.
            k.Box(new(MathF.Cos(a) * 1.1f, 9.3f + MathF.Sin(a) * 1.1f, 0.85f), new(0.35f, 1.6f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a - MathF.PI / 2), Color.Hex("#D9DEE4"));
        }
        k.Box(new(0, 9.3f, -1.4f), new(0.05f, 1.2f, 1.8f), Color.Hex("#C8302A"));
    }

    private static void Cowshed(MeshKit k, Color walls)
    {
        k.Box(new(0, 1.5f, 0), new(12, 3f, 6), walls);
        // A positive turn about X lowers the +Z side, so the roof slopes down towards the front
        // panels.
        k.Box(new(0, 3.3f, 0), new(12.8f, 0.2f, 7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), Props.Roof);
        // Five panels centred from -4.6 to 4.6 reach 5.4 at the outer edge, inside the wall's 6.
        // Each is sunk a centimetre into the wall and stands 5 cm out, so the faces never
        // coincide.
        for (var i = -2; i <= 2; i++) k.Box(new(i * 2.3f, 1.1f, 3.02f), new(1.6f, 2.2f, 0.06f), Props.Wall);
    }

    private static void Office(MeshKit k)
    {
        k.Box(new(0, 3.2f, 0), new(14, 6.4f, 8), Color.Hex("#D9D4C7"));
        k.Box(new(0, 6.5f, 0), new(14.4f, 0.25f, 8.4f), Color.Hex("#5A6068"));
        // Six columns, from -5.5 to 5.5, on two floors make twelve windows.
        for (var x = -5.5f; x <= 5.5f; x += 2.2f)
            foreach (var y in new[] { 1.6f, 4.6f })
                k.Box(new(x, y, 4.02f), new(1.5f, 1.4f, 0.05f), Color.Hex("#8FC3DE"));
        // The door's face is at z = 4.08, in front of the windows' 4.045, so it covers the inner
        // parts of the two middle ground-floor windows.
        k.Box(new(0, 1.3f, 4.05f), new(2.4f, 2.6f, 0.06f), Color.Hex("#3E5566"));
        k.Box(new(0, 2.9f, 4.6f), new(4f, 0.15f, 1.4f), Color.Hex("#2E6DB4"));
        k.Box(new(0, 5.8f, 4.06f), new(6f, 0.8f, 0.05f), Color.Hex("#2E6DB4"));
    }

    private static void Warehouse(MeshKit k)
    {
        k.Box(new(0, 3f, 0), new(16, 6f, 11), Color.Hex("#9AA7A8"));
        // The bound lies a little past the last rib at 7.5, giving sixteen ribs. Their faces at
        // 5.54 stay behind the doors' 5.59, so the doors hide the ribs they cross.
        for (var x = -7.5f; x <= 7.6f; x += 1f) k.Box(new(x, 3f, 5.52f), new(0.08f, 6f, 0.04f), Color.Hex("#87949A"));
        k.Box(new(0, 6.2f, 0), new(16.6f, 0.3f, 11.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.06f), Color.Hex("#5A6068"));
        k.Box(new(-3, 2.2f, 5.56f), new(4.4f, 4.4f, 0.06f), Color.Hex("#D8B347"));
        k.Box(new(4, 1.2f, 5.56f), new(1.2f, 2.4f, 0.06f), Color.Hex("#3E5566"));
    }

    private static void WaterTower(MeshKit k)
    {
        // Each leg leans in to 0.8 of its foot's offset, 1.6 to 1.28, and ends at 8 metres, where
        // the tank's underside begins. The footprint follows the wider tank, 4.4 across.
        foreach (var (x, z) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (-1.6f, 1.6f), (1.6f, 1.6f) })
            k.Beam(new(x, 0, z), new(x * 0.8f, 8f, z * 0.8f), 0.22f, 0.22f, Props.WoodDark);
        k.Cylinder(new(0, 9.6f, 0), 2.2f, 3.2f, Color.Hex("#8A6A48"));
        // Four hoops, at 8.4, 9.2, 10.0 and 10.8, stand 5 cm proud of the tank.
        for (var y = 8.4f; y < 11; y += 0.8f) k.Cylinder(new(0, y, 0), 2.25f, 0.1f, Color.Hex("#3A3A3A"));
        k.Cone(new(0, 11.8f, 0), 2.5f, 1.2f, Props.Roof);
    }

    private static void Trough(MeshKit k)
    {
        k.Box(new(0, 0.35f, 0), new(0.8f, 0.5f, 2.5f), Props.Stone);
        k.Box(new(0, 0.58f, 0), new(0.6f, 0.04f, 2.3f), Color.Hex("#4D86A8"));
    }

    private static void Car(MeshKit k, Color body)
    {
        k.Box(new(0, 0.6f, 0), new(1.8f, 0.7f, 4.1f), body);
        // The cabin's base is 5 cm below the body's top so no gap shows, and it runs from z = -1.3
        // to 0.9, where the two panes below are set against its ends.
        k.Box(new(0, 1.2f, -0.2f), new(1.6f, 0.6f, 2.2f), body.Scale(0.9f));
        k.Box(new(0, 1.2f, 0.92f), new(1.5f, 0.5f, 0.04f), Color.Hex("#8FC3DE"));
        k.Box(new(0, 1.2f, -1.32f), new(1.5f, 0.5f, 0.04f), Color.Hex("#8FC3DE"));
        foreach (var x in new[] { -0.85f, 0.85f })
            foreach (var z in new[] { -1.3f, 1.3f })
                k.Cylinder(new(x, 0.35f, z), 0.35f, 0.25f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Color.Hex("#1C1C1E"));
        k.Box(new(0.6f, 0.65f, 2.06f), new(0.35f, 0.15f, 0.03f), Color.Hex("#FFF4C2"));
        k.Box(new(-0.6f, 0.65f, 2.06f), new(0.35f, 0.15f, 0.03f), Color.Hex("#FFF4C2"));
    }

    private static void Bench(MeshKit k)
    {
        k.Box(new(0, 0.45f, 0), new(1.8f, 0.06f, 0.5f), Props.Wood);
        // The backrest at negative Z makes the seat face +Z, like the other fronts.
        k.Box(new(0, 0.75f, -0.22f), new(1.8f, 0.4f, 0.05f), Props.Wood);
        foreach (var x in new[] { -0.8f, 0.8f }) k.Box(new(x, 0.22f, 0), new(0.08f, 0.45f, 0.45f), Props.WoodDark);
    }
}
