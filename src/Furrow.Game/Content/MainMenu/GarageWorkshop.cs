using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The garage: a lit workshop round the turntable the garages show their vehicles on. A concrete floor with
/// painted bays and hazard stripes, a tool wall with its tools hung on a pegboard, a workbench with a vice and a
/// tool chest, stacks of tyres, drums and shelves, lamps hanging over the turntable with their light on the
/// floor, and the workshop's sign. The hall's shell casts no shadow, so the sun stands in for its lamps; what
/// stands in it does, so everything sits on the floor.
/// </summary>
internal static class GarageWorkshop
{
    private const float HalfWidth = 17, Back = 14, Front = -22, Height = 9;

    private static readonly Color Wall = Color.Hex("#CFC8BA");
    private static readonly Color Band = Color.Hex("#F2B33D");
    private static readonly Color Skirting = Color.Hex("#3E4349");
    private static readonly Color Steel = Color.Hex("#9AA3AA");
    private static readonly Color DarkSteel = Color.Hex("#3A4046");
    private static readonly Color Rubber = Color.Hex("#1E1E20");
    private static readonly Color Wood = Color.Hex("#B98552");
    private static readonly Color ToolRed = Color.Hex("#C8352B");
    private static readonly Color Lamp = Color.Hex("#FFF4D0");

    /// <summary>Builds the workshop round <paramref name="centre"/> under <paramref name="root"/>; returns the turntable.</summary>
    public static GameObject Build(Transform root, Vector3 centre)
    {
        Shell(root, centre);
        Floor(root, centre);
        Furniture(root, centre);
        ToolWall(root, centre);
        Lamps(root, centre);
        Sign(root, centre);
        return Turntable(root, centre);
    }

    private static GameObject Static(Transform parent, string name, Mesh mesh, Vector3 at, Material? material = null, bool castShadows = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        MeshKit.Show(go, mesh, material, castShadows: castShadows);
        return go;
    }

    /// <summary>Walls, ceiling and the big doors: they cast no shadow, so the hall is as bright as its lamps would make it.</summary>
    private static void Shell(Transform root, Vector3 centre)
    {
        const float hw = HalfWidth, back = Back, front = Front, h = Height;
        var mid = (back + front) / 2; var depth = back - front;
        var m = new Mesh("workshop shell")
            .Box(new Vector3(0, h / 2, back), new Vector3(hw * 2, h, 0.4f), Wall)
            .Box(new Vector3(-hw, h / 2, mid), new Vector3(0.4f, h, depth), Wall)
            .Box(new Vector3(hw, h / 2, mid), new Vector3(0.4f, h, depth), Wall)
            .Box(new Vector3(0, h, mid), new Vector3(hw * 2, 0.3f, depth), Color.Hex("#77736C"))
            // Roof trusses under the ceiling.
            .Box(new Vector3(0, 0.5f, back - 0.22f), new Vector3(hw * 2, 1, 0.06f), Skirting)
            .Box(new Vector3(0, 2.6f, back - 0.22f), new Vector3(hw * 2, 0.35f, 0.06f), Band)
            .Box(new Vector3(-hw + 0.22f, 0.5f, mid), new Vector3(0.06f, 1, depth), Skirting)
            .Box(new Vector3(hw - 0.22f, 0.5f, mid), new Vector3(0.06f, 1, depth), Skirting)
            .Box(new Vector3(-hw + 0.22f, 2.6f, mid), new Vector3(0.06f, 0.35f, depth), Band)
            .Box(new Vector3(hw - 0.22f, 2.6f, mid), new Vector3(0.06f, 0.35f, depth), Band)
            // The big doors in the back wall, with their windows and the frame.
            .Box(new Vector3(0, 3.3f, back - 0.25f), new Vector3(9, 6.6f, 0.08f), Color.Hex("#5E7C8E"))
            .Box(new Vector3(0, 3.3f, back - 0.3f), new Vector3(0.12f, 6.6f, 0.06f), Color.Hex("#2F3A44"))
            .Box(new Vector3(0, 6.7f, back - 0.3f), new Vector3(9.4f, 0.2f, 0.08f), Color.Hex("#2F3A44"));
        for (var x = -3.6f; x <= 3.7f; x += 1.8f) m.Box(new Vector3(x, 5.4f, back - 0.31f), new Vector3(1.3f, 0.8f, 0.04f), Color.Hex("#A9CFE0"));
        for (var x = -hw + 2; x < hw; x += 4) m.Box(new Vector3(x, h - 0.5f, mid), new Vector3(0.25f, 0.6f, depth), Color.Hex("#6A665F"));
        Static(root, "WorkshopShell", m, centre, castShadows: false);
    }

    /// <summary>Concrete with painted bays round the turntable, a walkway and hazard stripes before the doors.</summary>
    private static void Floor(Transform root, Vector3 centre)
    {
        var mesh = new Mesh("workshop floor");
        var concrete = new MeshKit(mesh).WithDetail(GroundArt.Weights(GroundKind.Asphalt));
        var paint = new MeshKit(mesh).WithDetail(GroundArt.Weights(GroundKind.Sand) * 0.4f);
        concrete.Box(new Vector3(0, 0.01f, (Back + Front) / 2), new Vector3(HalfWidth * 2, 0.06f, Back - Front), Color.Hex("#9A9C9A"));
        // Slabs: darker joints every four metres.
        for (var x = -HalfWidth + 4; x < HalfWidth; x += 4) concrete.Box(new Vector3(x, 0.042f, (Back + Front) / 2), new Vector3(0.05f, 0.005f, Back - Front), Color.Hex("#7E807E"));
        for (var z = Front + 4; z < Back; z += 4) concrete.Box(new Vector3(0, 0.042f, z), new Vector3(HalfWidth * 2, 0.005f, 0.05f), Color.Hex("#7E807E"));
        // A yellow ring round the turntable and a square bay about it.
        const int segments = 40;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments; var a1 = (i + 1) * MathF.Tau / segments;
            paint.Beam(new Vector3(MathF.Sin(a0) * 8.3f, 0.046f, MathF.Cos(a0) * 8.3f), new Vector3(MathF.Sin(a1) * 8.3f, 0.046f, MathF.Cos(a1) * 8.3f), 0.18f, 0.005f, Band);
        }
        foreach (var (a, b) in new[] { (new Vector2(-10, -10), new Vector2(10, -10)), (new Vector2(10, -10), new Vector2(10, 10)), (new Vector2(10, 10), new Vector2(-10, 10)), (new Vector2(-10, 10), new Vector2(-10, -10)) })
            paint.Beam(new Vector3(a.X, 0.046f, a.Y), new Vector3(b.X, 0.046f, b.Y), 0.14f, 0.005f, Color.Hex("#F4F1E6"));
        // Hazard stripes in front of the doors.
        for (var x = -4.5f; x < 4.5f; x += 0.6f)
            paint.Box(new Vector3(x + 0.15f, 0.046f, Back - 1.2f), new Vector3(0.3f, 0.005f, 1.2f), (int)MathF.Round((x + 4.5f) / 0.6f) % 2 == 0 ? Band : Color.Hex("#222222"));
        Static(root, "WorkshopFloor", mesh, centre, GroundArt.GroundMaterial, castShadows: false);
    }

    /// <summary>The workbench, the tool chest, tyres, drums, shelves and a jack along the walls.</summary>
    private static void Furniture(Transform root, Vector3 centre)
    {
        var m = new Mesh("workshop furniture");
        var k = new MeshKit(m);
        // Workbench under the tool wall: a thick top on steel legs, drawers, a vice and a few tools on it.
        var bench = k.At(new Vector3(-10.5f, 0, Back - 0.9f));
        bench.Box(new Vector3(0, 0.95f, 0), new Vector3(5.2f, 0.1f, 1.1f), Wood);
        foreach (var x in new[] { -2.5f, 2.5f })
            foreach (var z in new[] { -0.45f, 0.45f }) bench.Box(new Vector3(x, 0.45f, z), new Vector3(0.08f, 0.9f, 0.08f), DarkSteel);
        bench.Box(new Vector3(0, 0.25f, 0), new Vector3(5, 0.05f, 1), DarkSteel);
        bench.Box(new Vector3(-1.5f, 0.7f, -0.05f), new Vector3(1.4f, 0.4f, 0.95f), Color.Hex("#2F6B8C"));
        for (var i = 0; i < 2; i++) bench.Box(new Vector3(-1.5f, 0.6f + i * 0.2f, -0.54f), new Vector3(1.2f, 0.03f, 0.02f), Steel);
        bench.Box(new Vector3(1.9f, 1.1f, -0.2f), new Vector3(0.3f, 0.2f, 0.35f), DarkSteel);
        bench.Box(new Vector3(1.9f, 1.22f, -0.2f), new Vector3(0.42f, 0.08f, 0.2f), Steel);
        bench.Cylinder(new Vector3(1.9f, 1.14f, -0.55f), 0.02f, 0.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Steel);
        bench.Box(new Vector3(0.4f, 1.06f, 0.1f), new Vector3(0.5f, 0.1f, 0.12f), ToolRed);
        bench.Box(new Vector3(0.75f, 1.04f, 0.1f), new Vector3(0.3f, 0.06f, 0.06f), Rubber);
        bench.Cylinder(new Vector3(-0.4f, 1.12f, 0.2f), 0.09f, 0.22f, Color.Hex("#3FA34D"));
        // A red tool chest on castors beside the bench.
        var chest = k.At(new Vector3(-6.6f, 0, Back - 0.8f));
        chest.Box(new Vector3(0, 0.62f, 0), new Vector3(1.2f, 1.1f, 0.7f), ToolRed);
        for (var i = 0; i < 5; i++) chest.Box(new Vector3(0, 0.28f + i * 0.2f, -0.36f), new Vector3(1.0f, 0.03f, 0.02f), Steel);
        chest.Box(new Vector3(0, 1.2f, 0), new Vector3(1.24f, 0.06f, 0.74f), DarkSteel);
        foreach (var x in new[] { -0.5f, 0.5f }) chest.Cylinder(new Vector3(x, 0.05f, 0), 0.05f, 0.1f, Rubber);
        // Tyres: a stack, a second one, and one leaning on them.
        foreach (var (x, z, n) in new[] { (-14.6f, 9.5f, 5), (-13f, 10.6f, 3) })
            for (var i = 0; i < n; i++)
            {
                k.Cylinder(new Vector3(x, 0.21f + i * 0.42f, z), 0.8f, 0.38f, Rubber);
                k.Cylinder(new Vector3(x, 0.21f + i * 0.42f, z), 0.42f, 0.4f, Color.Hex("#3A3A3C"));
            }
        var leaning = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 - 0.25f);
        k.At(new Vector3(-12.1f, 0, 8.3f), 20).Cylinder(new Vector3(0, 0.76f, 0), 0.78f, 0.34f, leaning, Rubber).Cylinder(new Vector3(0, 0.76f, 0), 0.45f, 0.36f, leaning, Color.Hex("#D9DEE4"));
        // Drums and a shelf of cans on the other side.
        foreach (var (x, z, c) in new[] { (13.5f, 10f, "#2F80ED"), (14.6f, 10.6f, "#D8392B"), (13.9f, 11.5f, "#2F80ED"), (15.1f, 9.2f, "#3FA34D") })
        {
            k.Cylinder(new Vector3(x, 0.6f, z), 0.45f, 1.2f, Color.Hex(c));
            k.Cylinder(new Vector3(x, 0.95f, z), 0.47f, 0.05f, Color.Hex(c).Scale(0.7f));
        }
        var shelf = k.At(new Vector3(HalfWidth - 0.7f, 0, 2), 90);
        foreach (var y in new[] { 0.3f, 1.1f, 1.9f, 2.7f }) shelf.Box(new Vector3(0, y, 0), new Vector3(4, 0.06f, 0.8f), Steel);
        foreach (var x in new[] { -1.95f, 1.95f }) shelf.Box(new Vector3(x, 1.45f, 0), new Vector3(0.06f, 2.9f, 0.8f), DarkSteel);
        var rng = new Random(5);
        foreach (var y in new[] { 0.33f, 1.13f, 1.93f })
            for (var x = -1.7f; x < 1.7f; x += 0.45f + (float)rng.NextDouble() * 0.2f)
            {
                var h = 0.3f + (float)rng.NextDouble() * 0.35f;
                var c = new[] { "#D8392B", "#2F80ED", "#F2B33D", "#3FA34D", "#E8E2D0" }[rng.Next(5)];
                shelf.Box(new Vector3(x, y + h / 2, 0), new Vector3(0.3f, h, 0.3f), Color.Hex(c));
            }
        // A trolley jack and an oil can by the turntable's edge.
        var jack = k.At(new Vector3(9.5f, 0, -4), -30);
        jack.Box(new Vector3(0, 0.12f, 0), new Vector3(0.5f, 0.16f, 1.2f), ToolRed);
        jack.Box(new Vector3(0, 0.5f, -0.9f), new Vector3(0.05f, 0.05f, 1.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f), DarkSteel);
        foreach (var x in new[] { -0.22f, 0.22f }) jack.Cylinder(new Vector3(x, 0.06f, 0.45f), 0.06f, 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Rubber);
        Static(root, "WorkshopFurniture", m, centre);
    }

    /// <summary>The tool wall: a pegboard (a picture: its holes and the painted outlines tools hang in) and the tools on it.</summary>
    private static void ToolWall(Transform root, Vector3 centre)
    {
        var boardMesh = new Mesh("tool wall").Box(new Vector3(-10.5f, 3.4f, Back - 0.26f), new Vector3(6.4f, 2.8f, 0.06f), Color.White);
        Static(root, "ToolWall", boardMesh, centre, new Material("pegboard", Color.White) { MainTexture = Pegboard(), IgnoreVertexColors = true });
        var m = new Mesh("tools");
        var k = new MeshKit(m).At(new Vector3(-10.5f, 3.4f, Back - 0.34f));
        // Spanners in a row, small to large.
        for (var i = 0; i < 6; i++)
        {
            var len = 0.35f + i * 0.06f;
            k.Box(new Vector3(-2.7f + i * 0.22f, 0.55f, 0), new Vector3(0.05f, len, 0.03f), Steel);
            k.Box(new Vector3(-2.7f + i * 0.22f, 0.55f + len / 2, 0), new Vector3(0.12f, 0.08f, 0.03f), Steel);
        }
        // Hammers, a saw, screwdrivers with coloured handles, pliers.
        foreach (var x in new[] { -1.1f, -0.6f })
        {
            k.Box(new Vector3(x, 0.45f, 0), new Vector3(0.06f, 0.6f, 0.04f), Wood);
            k.Box(new Vector3(x, 0.78f, 0), new Vector3(0.28f, 0.1f, 0.08f), DarkSteel);
        }
        k.Box(new Vector3(0.4f, 0.5f, 0), new Vector3(1.0f, 0.32f, 0.02f), Steel);
        k.Box(new Vector3(-0.2f, 0.5f, 0), new Vector3(0.26f, 0.2f, 0.05f), ToolRed);
        for (var i = 0; i < 5; i++)
        {
            k.Box(new Vector3(1.3f + i * 0.2f, 0.62f, 0), new Vector3(0.03f, 0.32f, 0.03f), Steel);
            k.Box(new Vector3(1.3f + i * 0.2f, 0.38f, 0), new Vector3(0.06f, 0.18f, 0.05f), Color.Hex(i % 2 == 0 ? "#F2B33D" : "#C8352B"));
        }
        k.Box(new Vector3(2.6f, 0.5f, 0), new Vector3(0.05f, 0.45f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f), ToolRed);
        k.Box(new Vector3(2.75f, 0.5f, 0), new Vector3(0.05f, 0.45f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f), ToolRed);
        // A row of hooks with coils of hose and rope below.
        k.Cylinder(new Vector3(-2, -0.6f, 0.05f), 0.32f, 0.08f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Color.Hex("#3FA34D"));
        k.Cylinder(new Vector3(-1.1f, -0.6f, 0.05f), 0.28f, 0.08f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Color.Hex("#C9A35A"));
        Static(root, "Tools", m, centre);
    }

    /// <summary>The pegboard: brown board, rows of holes, white outlines where the tools go.</summary>
    private static Texture2D Pegboard()
    {
        var p = new Painter(256, 112);
        p.Rect(0, 0, 256, 112, Color.Hex("#A8855A"));
        for (var y = 6f; y < 112; y += 8)
            for (var x = 6f; x < 256; x += 8) p.Circle(x, y, 1.3f, Color.Hex("#5E4630"));
        // Painted outlines where the spanners, hammers and the saw hang.
        for (var i = 0; i < 6; i++) p.RoundRect(14 + i * 9, 24 - i * 2, 5, 30 + i * 4, 2, Color.Hex("#F4F1E6").WithAlpha(0.55f));
        p.RoundRect(70, 36, 6, 44, 2, Color.Hex("#F4F1E6").WithAlpha(0.55f));
        p.RoundRect(92, 36, 6, 44, 2, Color.Hex("#F4F1E6").WithAlpha(0.55f));
        p.RoundRect(116, 44, 56, 20, 3, Color.Hex("#F4F1E6").WithAlpha(0.55f));
        return p.ToTexture("pegboard");
    }

    /// <summary>Industrial lamps hanging over the turntable, their bulbs glowing and their light on the floor.</summary>
    private static void Lamps(Transform root, Vector3 centre)
    {
        var shades = new Mesh("workshop lamps");
        var glow = new Mesh("workshop lamp bulbs");
        var pools = new Mesh("workshop lamp light");
        foreach (var (x, z) in new[] { (-5f, -3f), (5f, -3f), (0f, 5f), (-11f, 9f), (11f, 9f) })
        {
            const float drop = 2.6f;
            shades.Cylinder(new Vector3(x, Height - drop / 2, z), 0.015f, drop, DarkSteel);
            shades.Cone(new Vector3(x, Height - drop - 0.25f, z), 0.55f, 0.5f, Color.Hex("#2F6B3A"));
            glow.Sphere(new Vector3(x, Height - drop - 0.48f, z), 0.16f, Lamp);
            pools.Sheet(LightPool(new Vector2(x, z), 3.2f), Color.White);
        }
        foreach (var (x, z) in new[] { (-8f, -14f), (0f, -14f), (8f, -14f) })
            glow.Box(new Vector3(x, Height - 0.25f, z), new Vector3(3, 0.12f, 0.45f), Lamp);
        // Hung high over the floor, their shadows would only be dark blots far from them.
        Static(root, "LampShades", shades, centre, castShadows: false);
        Static(root, "LampBulbs", glow, centre, new Material("lamp bulbs", Color.White) { Emission = 1f }, castShadows: false);
        Static(root, "LampLight", pools, centre, new Material("lamp light", Color.White) { Emission = 1f }, castShadows: false);
    }

    /// <summary>A round pool of warm light on the floor, brightest under the lamp.</summary>
    private static Surface LightPool(Vector2 at, float radius)
    {
        var s = new Surface();
        var warm = Color.Hex("#FFE9B0");
        s.Point(new Vector3(at.X, 0.05f, at.Y), warm.WithAlpha(0.22f));
        const int n = 16;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            s.Point(new Vector3(at.X + MathF.Sin(a) * radius * 0.5f, 0.05f, at.Y + MathF.Cos(a) * radius * 0.5f), warm.WithAlpha(0.12f));
            s.Point(new Vector3(at.X + MathF.Sin(a) * radius, 0.05f, at.Y + MathF.Cos(a) * radius), warm.WithAlpha(0));
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            s.Triangle(0, 1 + i * 2, 1 + j * 2);
            s.Quad(1 + i * 2, 1 + j * 2, 2 + j * 2, 2 + i * 2);
        }
        return s;
    }

    /// <summary>The workshop's name on the wall, painted like the farm's sign.</summary>
    private static void Sign(Transform root, Vector3 centre)
    {
        var mesh = new Mesh("workshop sign");
        Props.SignFront(new MeshKit(mesh).At(new Vector3(10.5f, 0, Back - 0.3f), 180, 2.2f));
        var face = new SignFace(SignStyle.Farm, "BRAMBLE HILL|WORKSHOP");
        Static(root, "WorkshopSign", mesh, centre, SignArt.FaceMaterial(face, Color.Hex("#2F6B3A")), castShadows: false);
    }

    private static GameObject Turntable(Transform root, Vector3 centre)
    {
        var turntable = new GameObject("KDTurntable", root);
        turntable.Transform.LocalPosition = centre;
        var disc = new GameObject("Disc", turntable.Transform);
        var m = new Mesh("turntable")
            .Cylinder(new Vector3(0, 0.1f, 0), 7.6f, 0.2f, Color.Hex("#3C434A"))
            .Cylinder(new Vector3(0, 0.21f, 0), 7.3f, 0.04f, Color.Hex("#59636C"))
            .Cylinder(new Vector3(0, 0.22f, 0), 6.4f, 0.04f, Color.Hex("#4A535B"));
        // Chequer plate: a ring of raised diamonds, and two yellow arrows that show it turning.
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24;
            m.Box(new Vector3(MathF.Sin(a) * 6.85f, 0.235f, MathF.Cos(a) * 6.85f), new Vector3(0.35f, 0.02f, 0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 4), Color.Hex("#6E7A84"));
        }
        foreach (var z in new[] { 6.9f, -6.9f })
            m.Box(new Vector3(0, 0.245f, z), new Vector3(0.6f, 0.02f, 0.6f), Color.Hex("#F2B33D"));
        disc.AddComponent<MeshRenderer>(r => { r.Mesh = m; r.Material = new Material("turntable", Color.White); });
        return turntable;
    }
}
