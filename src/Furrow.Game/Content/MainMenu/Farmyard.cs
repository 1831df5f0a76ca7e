/*
 * Builds the whole backdrop of the main menu from simple coloured shapes. Build creates the root
 * and calls one method per kind of scenery; each gathers its shapes into a single mesh and passes
 * it to Static, which places it under the root. The yard looks towards negative z, where the menu
 * camera stands, while the garage turntable lies 90 units away along x with camera points of its
 * own. Build also parks one copy of each tractor in the yard, all hidden, and leaves the choice
 * between them to the ParkedTractor component.
 */
using System.Numerics;
using Furrow.Game.State;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The farmyard behind the main menu: a red barn, a silo, fences, trees, hay bales, a parked tractor,
/// a ploughed field and rolling hills, and the machine shed whose turntable is the garage.
/// </summary>
public static class Farmyard
{
    /// <summary>Where the garage turntable stands: inside the workshop, out of sight of the yard view.</summary>
    public static readonly Vector3 TurntableCentre = new(90, 0, 0);
    /// <summary>
    /// The garage camera points are offsets from TurntableCentre, so they follow when it moves;
    /// this one comes to (90, 2.9, -9.6). Static fields are set in the order they are written, so
    /// TurntableCentre must stay above them, or they would be worked out from zero.
    /// </summary>
    public static readonly Vector3 TractorCameraPosition = TurntableCentre + new Vector3(0, 2.9f, -9.6f);
    public static readonly Vector3 TractorCameraTarget = TurntableCentre + new Vector3(0, 1.3f, 0);
    /// <summary>
    /// Higher and further back than the tractor view, and aimed 1.2 in front of the turntable's
    /// centre.
    /// </summary>
    public static readonly Vector3 TrolleyCameraPosition = TurntableCentre + new Vector3(0, 5.4f, -12.8f);
    public static readonly Vector3 TrolleyCameraTarget = TurntableCentre + new Vector3(0, 0.9f, -1.2f);

    /// <summary>
    /// The line from here to the target crosses the front fence line, z = -9, at about x = 2.8,
    /// inside the gateway that Fences leaves open.
    /// </summary>
    public static readonly Vector3 MenuCameraPosition = new(4.5f, 3.4f, -13.5f);
    public static readonly Vector3 MenuCameraTarget = new(-3.5f, 2.6f, 8);

    private static readonly Color Grass = Color.Hex("#6BA542");
    private static readonly Color GrassDark = Color.Hex("#4F8A32");
    private static readonly Color Dirt = Color.Hex("#A88458");
    private static readonly Color BarnRed = Color.Hex("#B23A2E");
    private static readonly Color BarnTrim = Color.Hex("#F3EEE2");
    private static readonly Color Roof = Color.Hex("#4A4E57");
    private static readonly Color Wood = Color.Hex("#8A5A32");
    private static readonly Color WoodLight = Color.Hex("#B98552");
    private static readonly Color Hay = Color.Hex("#E3C060");
    private static readonly Color Steel = Color.Hex("#B9C2CA");
    private static readonly Color Leaf = Color.Hex("#3F7D2E");
    private static readonly Color LeafLight = Color.Hex("#5C9A3A");

    /// <summary>Builds the scenery under a new root named <paramref name="name"/>; returns the turntable.</summary>
    public static GameObject Build(string name, out GameObject map)
    {
        // The root has no parent. It goes out through map, as the return value is only the
        // turntable.
        map = new GameObject(name);
        var root = map.Transform;
        var ground = new Mesh("ground");
        new MeshKit(ground).WithDetail(GroundArt.Weights(GroundKind.Grass)).Plane(new Vector3(0, 0, 40), 700, 700, Grass);
        // Dirt and gravel lie 0.01 and 0.012 above the grass. At equal heights the overlapping
        // planes would flicker against each other.
        new MeshKit(ground).WithDetail(GroundArt.Weights(GroundKind.Dirt)).Plane(new Vector3(2, 0.01f, 6), 46, 30, Dirt);
        new MeshKit(ground).WithDetail(GroundArt.Weights(GroundKind.Gravel)).Plane(new Vector3(2, 0.012f, -14), 7, 30, Color.Hex("#9C7A50"));
        Static(root, "Ground", ground, material: GroundArt.GroundMaterial);
        Barn(root, new Vector3(-10, 0, 13));
        Silo(root, new Vector3(-1.5f, 0, 17), 2.3f, 13);
        Silo(root, new Vector3(3.6f, 0, 18.5f), 1.7f, 10);
        Shed(root, new Vector3(17, 0, 17), -28);
        var turntable = GarageWorkshop.Build(root, TurntableCentre);
        Fences(root);
        Trees(root);
        HayBales(root);
        // Field puts its soil plane 0.01 below the point given here, so 0.02 leaves the soil 0.01
        // above the grass.
        Field(root, new Vector3(36, 0.02f, 40), 44, 36);
        Hills(root);

        // The player's tractor, parked in the yard: every model is here, in its shared paint, and the chosen one shows.
        var parked = new GameObject("KDParkedTractor", root);
        parked.Transform.LocalPosition = new Vector3(-4.2f, 0, 3.5f);
        parked.Transform.LocalRotation = MathUtil.Yaw(-35);
        var models = new GameObject[VehicleNames.TractorCount];
        // The array follows the order of VehicleNames.Tractors, so a tractor's index also finds
        // its parked model. Each starts hidden; otherwise they would all stand in the same spot.
        for (var i = 0; i < models.Length; i++)
        {
            var paint = Art.VehiclePaints.For(VehicleNames.Tractors[i]);
            models[i] = VehicleModels.BuildTractor(i, parked.Transform, paint.Body, paint.Trim);
            models[i].Name = "Parked" + VehicleNames.Tractors[i];
            models[i].SetActive(false);
        }
        parked.AddComponent<Frontend.ParkedTractor>(p => p.Models = models);
        return turntable;
    }

    /// <summary>
    /// Gives a finished mesh its object and renderer. Positions are local to the parent and yaw is
    /// in degrees. Without a material the mesh gets a white one named after the object. The
    /// renderer is marked static, so this is not meant for things that move.
    /// </summary>
    private static GameObject Static(Transform parent, string name, Mesh mesh, Vector3 position = default, float yaw = 0, Material? material = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.Yaw(yaw);
        // A missing material compares as not ground, so ordinary scenery casts shadows and only
        // ground-shaded meshes do not.
        var ground = material?.Shading == MaterialShading.Ground;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material ?? new Material(name, Color.White); r.IsStatic = true; r.CastShadows = !ground; });
        return go;
    }

    private static void Barn(Transform root, Vector3 at)
    {
        // The origin is the middle of the floor and the front wall is at -d / 2. The roof wedges
        // are 3.8 high and centred at h + 1.9, so they rest on the walls at 7 and reach 10.8. Each
        // is 5.8 deep and centred 2.9 from the middle, so they meet at z = 0 and overhang the 5.5
        // half depth by 0.3. A change to the rise needs both numbers changed.
        const float w = 13, h = 7, d = 11;
        // Door, trim and cross are stacked outwards so that their faces never coincide: they end
        // 0.12, 0.18 and 0.19 in front of the wall.
        var m = new Mesh("barn")
            .Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), BarnRed)
            // Gable roof: two slopes meeting over the middle, with white gable trims.
            .Wedge(new Vector3(0, h + 1.9f, -d / 4 - 0.15f), new Vector3(w + 0.8f, 3.8f, d / 2 + 0.3f), MathUtil.Yaw(180), Roof)
            .Wedge(new Vector3(0, h + 1.9f, d / 4 + 0.15f), new Vector3(w + 0.8f, 3.8f, d / 2 + 0.3f), Quaternion.Identity, Roof)
            .Box(new Vector3(0, 0.25f, 0), new Vector3(w + 0.2f, 0.5f, d + 0.2f), Color.Hex("#8C8C86"))
            // Big sliding door with its white cross, facing the yard.
            .Box(new Vector3(0, 2.6f, -d / 2 - 0.06f), new Vector3(5, 5.2f, 0.12f), Color.Hex("#8E2B22"))
            .Box(new Vector3(0, 2.6f, -d / 2 - 0.14f), new Vector3(5.3f, 0.3f, 0.08f), BarnTrim)
            .Box(new Vector3(0, 5.2f, -d / 2 - 0.14f), new Vector3(5.4f, 0.3f, 0.08f), BarnTrim)
            .Box(new Vector3(-2.55f, 2.6f, -d / 2 - 0.14f), new Vector3(0.3f, 5.3f, 0.08f), BarnTrim)
            .Box(new Vector3(2.55f, 2.6f, -d / 2 - 0.14f), new Vector3(0.3f, 5.3f, 0.08f), BarnTrim)
            .Box(new Vector3(0, 2.6f, -d / 2 - 0.16f), new Vector3(0.25f, 6.6f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.76f), BarnTrim)
            .Box(new Vector3(0, 2.6f, -d / 2 - 0.16f), new Vector3(0.25f, 6.6f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.76f), BarnTrim)
            // Hay loft window and corner trims.
            .Box(new Vector3(0, 7.6f, -d / 2 - 0.1f), new Vector3(2, 1.6f, 0.1f), Color.Hex("#3B2A1E"))
            .Box(new Vector3(0, 7.6f, -d / 2 - 0.14f), new Vector3(2.3f, 0.2f, 0.06f), BarnTrim)
            .Box(new Vector3(-w / 2, h / 2, -d / 2), new Vector3(0.3f, h, 0.3f), BarnTrim)
            .Box(new Vector3(w / 2, h / 2, -d / 2), new Vector3(0.3f, h, 0.3f), BarnTrim)
            .Box(new Vector3(-w / 2, h / 2, d / 2), new Vector3(0.3f, h, 0.3f), BarnTrim)
            .Box(new Vector3(w / 2, h / 2, d / 2), new Vector3(0.3f, h, 0.3f), BarnTrim)
            .Box(new Vector3(-4.6f, 3.6f, -d / 2 - 0.05f), new Vector3(1.4f, 1.4f, 0.1f), Color.Hex("#BFE3F2"))
            .Box(new Vector3(4.6f, 3.6f, -d / 2 - 0.05f), new Vector3(1.4f, 1.4f, 0.1f), Color.Hex("#BFE3F2"))
            // Weather vane on the ridge.
            .Cylinder(new Vector3(2, h + 4.4f, 0), 0.05f, 1.6f, Color.Hex("#333333"))
            .Box(new Vector3(2, h + 5.1f, 0), new Vector3(0.9f, 0.06f, 0.06f), Color.Hex("#333333"));
        Static(root, "Barn", m, at);
    }

    /// <summary>
    /// The sphere is centred on the rim with the cylinder's own radius, so its upper half forms the
    /// dome and the silo stands h + r tall: 13 + 2.3 = 15.3 for the larger one.
    /// </summary>
    private static void Silo(Transform root, Vector3 at, float r, float h)
    {
        var m = new Mesh("silo")
            .Cylinder(new Vector3(0, h / 2, 0), r, h, Steel)
            .Sphere(new Vector3(0, h, 0), r, Color.Hex("#D3D9DE"))
            .Cylinder(new Vector3(0, 0.2f, 0), r + 0.15f, 0.4f, Color.Hex("#8C8C86"));
        // Bands start at 1.5 and repeat every 2.2 while below the rim: six for a height of 13,
        // four for 10. The extra 0.04 of radius lifts them clear of the wall.
        for (var y = 1.5f; y < h; y += 2.2f) m.Cylinder(new Vector3(0, y, 0), r + 0.04f, 0.14f, Color.Hex("#8E98A2"));
        m.Box(new Vector3(0, h / 2, -r - 0.1f), new Vector3(0.5f, h, 0.08f), Color.Hex("#7C858E"));
        Static(root, "Silo", m, at);
    }

    /// <summary>An open-fronted machine shed at the side of the yard.</summary>
    private static void Shed(Transform root, Vector3 at, float yaw)
    {
        // The back wall is at +d / 2 and the side at -d / 2 has only posts, so the opening faces
        // the yard before the yaw is applied.
        const float w = 14, h = 5.5f, d = 9;
        var m = new Mesh("shed")
            .Box(new Vector3(0, h / 2, d / 2), new Vector3(w, h, 0.3f), Color.Hex("#6F7F8C"))
            .Box(new Vector3(-w / 2, h / 2, 0), new Vector3(0.3f, h, d), Color.Hex("#6F7F8C"))
            .Box(new Vector3(w / 2, h / 2, 0), new Vector3(0.3f, h, d), Color.Hex("#6F7F8C"))
            .Box(new Vector3(0, h + 0.15f, 0), new Vector3(w + 1, 0.3f, d + 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.06f), Color.Hex("#9AA5AE"))
            .Box(new Vector3(0, 0.05f, 0), new Vector3(w, 0.1f, d), Color.Hex("#7E8288"));
        // The first post stands 0.2 inside the left wall's line, at x = -6.8, and the others
        // follow at steps of 3.45.
        for (var x = -w / 2 + 0.2f; x <= w / 2; x += 3.45f)
            m.Box(new Vector3(x, h / 2, -d / 2), new Vector3(0.25f, h, 0.25f), Color.Hex("#D8DDE1"));
        // Tools on the back wall, a workbench and a lamp over the bay.
        m.Box(new Vector3(-4, 1, d / 2 - 0.6f), new Vector3(3, 0.15f, 0.9f), WoodLight)
         .Box(new Vector3(-4, 0.5f, d / 2 - 0.6f), new Vector3(2.8f, 1, 0.8f), Wood)
         .Box(new Vector3(3, 2.5f, d / 2 - 0.2f), new Vector3(4, 2.2f, 0.06f), Color.Hex("#2F3A44"))
         .Box(new Vector3(0, h - 0.4f, 0), new Vector3(2.4f, 0.12f, 0.4f), Color.Hex("#FFF4C2"));
        Static(root, "MachineShed", m, at, yaw);

    }

    private static void Fences(Transform root)
    {
        var m = new Mesh("fences");
        // Draws one straight fence from a to b, with posts and two rails. The points must differ,
        // as the direction is divided by the length.
        void Run(Vector3 a, Vector3 b)
        {
            var len = Vector3.Distance(a, b);
            // Rounds to the number of sections nearest 2.6 long, at least one, and stretches them
            // to fit. The first run is 20.5 long: 20.5 / 2.6 = 7.9 gives 8 sections and, as both
            // ends get a post, 9 posts.
            var n = Math.Max(1, (int)MathF.Round(len / 2.6f));
            var dir = (b - a) / len;
            // The rails are long in z, so the angle is measured from the z axis, which is why X
            // comes first. It is in radians, unlike the degrees given to MathUtil.Yaw.
            var yaw = MathF.Atan2(dir.X, dir.Z);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            for (var i = 0; i <= n; i++)
                m.Box(a + (b - a) * (i / (float)n) + new Vector3(0, 0.65f, 0), new Vector3(0.18f, 1.3f, 0.18f), Wood);
            var mid = (a + b) / 2;
            m.Box(mid + new Vector3(0, 1.05f, 0), new Vector3(0.08f, 0.14f, len), rot, WoodLight);
            m.Box(mid + new Vector3(0, 0.6f, 0), new Vector3(0.08f, 0.14f, len), rot, WoodLight);
        }
        // The two front runs stop at x = -1.5 and x = 5.5. That gap of 7 is exactly the gravel
        // track's width, centred on x = 2, so track and gateway must move together.
        Run(new Vector3(-22, 0, -9), new Vector3(-1.5f, 0, -9));
        Run(new Vector3(5.5f, 0, -9), new Vector3(24, 0, -9));
        Run(new Vector3(-22, 0, -9), new Vector3(-22, 0, 26));
        Run(new Vector3(24, 0, -9), new Vector3(24, 0, 26));
        Run(new Vector3(-22, 0, 26), new Vector3(24, 0, 26));
        Static(root, "Fences", m);
    }

    private static void Trees(Transform root)
    {
        var m = new Mesh("trees");
        // The fixed seed gives the same trees on each build. Numbers are drawn in order, so adding
        // or removing a spot changes the size of the later trees and the whole back row.
        var rng = new Random(7);
        // All offsets and sizes scale with s. The trunk is 3.2 * s tall and centred at half of
        // that, so it stands on the ground at any scale.
        void Leafy(Vector3 at, float s)
        {
            m.Cylinder(at + new Vector3(0, 1.6f * s, 0), 0.28f * s, 3.2f * s, Color.Hex("#6B4A2E"));
            m.Sphere(at + new Vector3(0, 4.1f * s, 0), 1.9f * s, Leaf);
            m.Sphere(at + new Vector3(0.9f * s, 3.6f * s, 0.4f * s), 1.3f * s, LeafLight);
            m.Sphere(at + new Vector3(-0.8f * s, 3.8f * s, -0.5f * s), 1.4f * s, Leaf);
        }
        void Pine(Vector3 at, float s)
        {
            m.Cylinder(at + new Vector3(0, 0.8f * s, 0), 0.22f * s, 1.6f * s, Color.Hex("#5A3E26"));
            m.Cone(at + new Vector3(0, 2.6f * s, 0), 1.6f * s, 3.2f * s, Color.Hex("#2F6B34"));
            m.Cone(at + new Vector3(0, 4.2f * s, 0), 1.2f * s, 2.6f * s, Color.Hex("#357A3A"));
        }
        var spots = new[]
        {
            new Vector3(-19, 0, 20), new Vector3(-16, 0, 24), new Vector3(-25, 0, 8), new Vector3(-27, 0, -2),
            new Vector3(8, 0, 24), new Vector3(20, 0, 23), new Vector3(28, 0, 12), new Vector3(-30, 0, 30),
            new Vector3(-8, 0, 30), new Vector3(14, 0, 32), new Vector3(-36, 0, 16), new Vector3(30, 0, -4),
        };
        for (var i = 0; i < spots.Length; i++)
        {
            var s = 0.85f + (float)rng.NextDouble() * 0.45f;
            // Each third spot, i = 2, 5, 8 and 11, gets a pine, a fifth larger than the scale
            // drawn for it.
            if (i % 3 == 2) Pine(spots[i], s * 1.2f); else Leafy(spots[i], s);
        }
        // A backdrop row of pines about 9 apart, from x = -70 to beyond 83, between z = 60 and 72.
        // Their scale of 1.6 to 2.6 makes them larger than the yard's trees.
        for (var i = 0; i < 18; i++)
            Pine(new Vector3(-70 + i * 9 + (float)rng.NextDouble() * 4, 0, 60 + (float)rng.NextDouble() * 12), 1.6f + (float)rng.NextDouble());
        Static(root, "Trees", m);
    }

    private static void HayBales(Transform root)
    {
        var m = new Mesh("hay bales");
        void Round(Vector3 at, float yaw)
        {
            // The right-hand rotation applies first: the cylinder is laid on its side, then turned
            // by yaw. In the other order the yaw would only spin it about its own axis and show
            // nothing.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            m.Cylinder(at + new Vector3(0, 0.75f, 0), 0.75f, 1.3f, rot, Hay);
            // Narrower but 0.04 longer, so it stands out 0.02 at each end as a darker disc.
            m.Cylinder(at + new Vector3(0, 0.75f, 0), 0.6f, 1.34f, rot, Color.Hex("#C9A24A"));
        }
        Round(new Vector3(-15, 0, 2), 10);
        Round(new Vector3(-15.4f, 0, 4), 75);
        Round(new Vector3(-13.5f, 0, 3), 40);
        m.Box(new Vector3(-17.5f, 0.45f, 6.5f), new Vector3(1.8f, 0.9f, 1), Hay)
         .Box(new Vector3(-17.5f, 1.35f, 6.5f), new Vector3(1.8f, 0.9f, 1), Color.Hex("#D9B456"))
         .Box(new Vector3(-17.5f, 0.45f, 7.6f), new Vector3(1.8f, 0.9f, 1), Color.Hex("#D9B456"));
        // A water trough and a few crates by the barn.
        m.Box(new Vector3(-2.5f, 0.4f, 7.5f), new Vector3(2.4f, 0.8f, 0.9f), Color.Hex("#7C858E"))
         .Box(new Vector3(-2.5f, 0.75f, 7.5f), new Vector3(2.2f, 0.08f, 0.7f), Color.Hex("#5FA8D3"))
         .Box(new Vector3(6, 0.4f, 9), new Vector3(0.8f, 0.8f, 0.8f), WoodLight)
         .Box(new Vector3(6.9f, 0.4f, 9.2f), new Vector3(0.8f, 0.8f, 0.8f), Wood)
         .Box(new Vector3(6.4f, 1.2f, 9.1f), new Vector3(0.8f, 0.8f, 0.8f), WoodLight);
        Static(root, "HayBales", m);
    }

    /// <summary>
    /// Ridges run along z and share the width evenly. With w = 44 and 22 rows they are 2 apart and
    /// 1.1 wide, the first at x = -21, and the soil plane shows in the gaps.
    /// </summary>
    private static void Field(Transform root, Vector3 at, float w, float d)
    {
        var mesh = new Mesh("field");
        var m = new MeshKit(mesh).WithDetail(GroundArt.Weights(GroundKind.Soil));
        // Both kits write into the same mesh and differ only in ground detail, so soil and crop
        // end up in one object.
        var crop = new MeshKit(mesh).WithDetail(GroundArt.Weights(GroundKind.Grass));
        var rows = 22;
        for (var i = 0; i < rows; i++)
        {
            var x = -w / 2 + (i + 0.5f) * w / rows;
            m.Box(new Vector3(x, 0.06f, 0), new Vector3(w / rows * 0.55f, 0.12f, d), i % 2 == 0 ? Color.Hex("#7A5533") : Color.Hex("#6A4A2C"));
            // Only odd rows past the middle carry crop: 13, 15, 17, 19 and 21 of the 22, all on
            // the right half.
            if (i % 2 == 1 && i > rows / 2) crop.Box(new Vector3(x, 0.3f, 0), new Vector3(w / rows * 0.4f, 0.45f, d - 1), Color.Hex("#8DBB4A"));
        }
        m.Plane(new Vector3(0, -0.01f, 0), w + 2, d + 2, Color.Hex("#5E4127"));
        Static(root, "PloughedField", mesh, at, material: GroundArt.GroundMaterial);
    }

    private static void Hills(Transform root)
    {
        var m = new Mesh("hills");
        var hills = new (Vector3 At, Vector3 Size, Color Color)[]
        {
            (new(-120, -8, 170), new(190, 60, 90), Color.Hex("#5D9440")),
            (new(40, -10, 190), new(230, 70, 100), Color.Hex("#6AA24A")),
            (new(170, -6, 150), new(160, 48, 80), Color.Hex("#558C3C")),
            (new(-40, -14, 120), new(150, 38, 70), GrassDark),
            (new(95, -12, 110), new(120, 34, 60), Color.Hex("#62A046")),
        };
        // The parts are added directly because the hills need a separate size for each axis, where
        // the Sphere helper takes one radius. Their centres lie below the ground, so only the
        // upper caps show.
        foreach (var (at, size, color) in hills) m.Add(new MeshPart(Shape.Sphere, at, size, color) { Detail = GroundArt.Weights(GroundKind.Grass) });
        Static(root, "Hills", m, material: GroundArt.GroundMaterial);
    }
}
