/*
 * Builds low-poly shapes by adding coloured boxes, cylinders, cones and rounded solids to the kit
 * the caller passes in; nothing is returned, and the shared state is only read-only colours,
 * rotations and pivot points. Positions are in the kit's own space, with +Y up and y = 0 as the
 * ground, or as the deck top for cargo. Barn, House and Stable take their roofs from RoofOver.
 * Cow, Horse and Sheep write a body, then the loose parts through a kit moved to a public pivot,
 * so the parts can also be built alone and turned. The cargo methods work out from the deck's
 * length and width how many items fit.
 */
using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Content.Models;

/// <summary>Scenery, animals and cargo built from shapes; each writes into a <see cref="MeshKit"/> at its placement.</summary>
public static class Props
{
    public static readonly Color Grass = Color.Hex("#6FA84A");
    public static readonly Color GrassDark = Color.Hex("#5B9140");
    public static readonly Color Dirt = Color.Hex("#A9825A");
    public static readonly Color DirtDark = Color.Hex("#8E6B47");
    public static readonly Color Asphalt = Color.Hex("#4A4D52");
    public static readonly Color Paint = Color.Hex("#F3F1E7");
    public static readonly Color PaintYellow = Color.Hex("#F2C230");
    public static readonly Color Wood = Color.Hex("#9A6B3F");
    public static readonly Color WoodDark = Color.Hex("#6E4A2A");
    public static readonly Color Water = Color.Hex("#3F8FC4");
    public static readonly Color BarnRed = Color.Hex("#A3322B");
    public static readonly Color Roof = Color.Hex("#4F5358");
    public static readonly Color Wall = Color.Hex("#EFE6D2");
    public static readonly Color Stone = Color.Hex("#8F9396");

    /// <summary>
    /// Cylinders stand along Y, so a quarter turn about Z lays one along X (the hay bale) and a
    /// quarter turn about X lays one along Z (the logs).
    /// </summary>
    private static readonly Quaternion Lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    // ---------------- nature ----------------

    /// <summary>A tree: variant 0 round leafy, 1 pine, 2 tall poplar.</summary>
    public static void Tree(MeshKit k, int variant)
    {
        var trunk = Color.Hex("#6B4A2E");
        // The crowns lean a little with the wind (the shader moves them), the trunks stand still.
        var crown = k.Swaying(0.09f);
        // The remainder lets a caller pass a running number: 3 is a leafy tree again, 4 a pine, 5
        // a poplar. A negative number whose remainder is -1 or -2 falls to the default and gives a
        // poplar.
        switch (variant % 3)
        {
            case 0:
                k.Cylinder(new(0, 1.2f, 0), 0.22f, 2.4f, trunk);
                crown.Sphere(new(0, 3.2f, 0), 1.7f, Color.Hex("#4E8F3A"));
                crown.Sphere(new(0.8f, 2.9f, 0.3f), 1.1f, Color.Hex("#5A9C42"));
                crown.Sphere(new(-0.6f, 3.6f, -0.4f), 1.1f, Color.Hex("#46833A"));
                break;
            case 1:
                k.Cylinder(new(0, 0.8f, 0), 0.2f, 1.6f, trunk);
                // The sway grows up the pine, 0.04, 0.07 and then 0.09 for the crown. The cones
                // overlap in height (1.2 to 3.6, 2.6 to 4.6 and 3.8 to 5.4), which keeps the tiers
                // joined while they move by different amounts; spreading them apart would open
                // gaps.
                k.Swaying(0.04f).Cone(new(0, 2.4f, 0), 1.6f, 2.4f, Color.Hex("#2F6B3A"));
                k.Swaying(0.07f).Cone(new(0, 3.6f, 0), 1.25f, 2.0f, Color.Hex("#347541"));
                crown.Cone(new(0, 4.6f, 0), 0.85f, 1.6f, Color.Hex("#3A7F47"));
                break;
            default:
                k.Cylinder(new(0, 1.5f, 0), 0.18f, 3f, trunk);
                crown.Ellipsoid(new(0, 4.2f, 0), new(1.8f, 4.6f, 1.8f), Color.Hex("#5E9A3E"));
                break;
        }
    }

    public static void Bush(MeshKit k)
    {
        var leaves = k.Swaying(0.03f);
        leaves.Sphere(new(0, 0.5f, 0), 0.8f, Color.Hex("#4C8A38"));
        leaves.Sphere(new(0.6f, 0.4f, 0.2f), 0.55f, Color.Hex("#589A40"));
    }

    public static void Rock(MeshKit k, float size)
    {
        // Every offset and dimension is a multiple of size, so a rock keeps its proportions at any
        // scale.
        k.Ellipsoid(new(0, size * 0.35f, 0), new(size * 1.4f, size * 0.9f, size), Stone);
        k.Ellipsoid(new(size * 0.5f, size * 0.2f, size * 0.3f), new(size * 0.7f, size * 0.5f, size * 0.6f), Color.Hex("#7D8184"));
    }

    // ---------------- fences, roads, signs ----------------

    /// <summary>A wooden post-and-rail fence from <paramref name="a"/> to <paramref name="b"/> (ground points).</summary>
    public static void Fence(MeshKit k, Vector3 a, Vector3 b, float spacing = 2.5f)
    {
        var len = Vector3.Distance(a, b);
        // The spacing is a target, not exact: the length is cut into the nearest whole number of
        // bays and the posts are spread evenly. With 11 m at 2.5 m, 4.4 rounds to 4 bays, giving 5
        // posts 2.75 m apart. The minimum of one bay keeps a post at both ends of a very short
        // fence and keeps the division by n below defined.
        var n = Math.Max(1, (int)MathF.Round(len / spacing));
        for (var i = 0; i <= n; i++)
        {
            // Height is interpolated too, so the posts follow the straight line from a to b, as
            // the rails do, and not any dip or rise in the ground between them.
            var p = Vector3.Lerp(a, b, i / (float)n);
            k.Box(p + new Vector3(0, 0.6f, 0), new(0.14f, 1.2f, 0.14f), WoodDark);
        }
        k.Beam(a + new Vector3(0, 0.45f, 0), b + new Vector3(0, 0.45f, 0), 0.07f, 0.12f, Wood);
        k.Beam(a + new Vector3(0, 0.95f, 0), b + new Vector3(0, 0.95f, 0), 0.07f, 0.12f, Wood);
    }

    /// <summary>A red-and-white road barrier block, 2 m long, facing along its local X.</summary>
    public static void BarrierBlock(MeshKit k)
    {
        k.Box(new(0, 0.35f, 0), new(2f, 0.7f, 0.5f), Color.Hex("#E9E6DF"));
        // The red panels are 0.52 deep against the block's 0.5, so they stand 0.01 proud on both
        // faces; at equal depth the two colours would share a plane and flicker.
        k.Box(new(-0.5f, 0.42f, 0), new(0.5f, 0.3f, 0.52f), Color.Hex("#D23B2E"));
        k.Box(new(0.5f, 0.42f, 0), new(0.5f, 0.3f, 0.52f), Color.Hex("#D23B2E"));
        k.Box(new(0, 0.06f, 0), new(2.05f, 0.12f, 0.62f), Color.Hex("#BDB9B0"));
    }

    public static void TrafficCone(MeshKit k)
    {
        k.Box(new(0, 0.03f, 0), new(0.5f, 0.06f, 0.5f), Color.Hex("#2A2A2A"));
        k.Cone(new(0, 0.4f, 0), 0.2f, 0.72f, Color.Hex("#F26B1D"));
        // At the band's lower edge, y = 0.37, the cone's radius is about 0.108, so a band of
        // radius 0.13 shows all the way round. Moving it lower needs a larger radius.
        k.Cylinder(new(0, 0.42f, 0), 0.13f, 0.1f, Color.Hex("#F4F4F4"));
    }

    /// <summary>A floating guide chevron pointing along local +Z.</summary>
    public static void GuideChevron(MeshKit k, Color color)
    {
        // A positive turn about Y swings a bar's +Z end towards +X. The left bar's front end
        // therefore moves 0.65 * sin(0.75), about 0.44, inwards from x = -0.45 and meets its
        // mirror image near x = 0, which makes the tip. Changing the angle, the length or the
        // offset alone opens or crosses the tip.
        var left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.75f);
        var right = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.75f);
        k.Box(new(-0.45f, 0, 0), new(0.28f, 0.12f, 1.3f), left, color);
        k.Box(new(0.45f, 0, 0), new(0.28f, 0.12f, 1.3f), right, color);
    }

    /// <summary>A chequered finish arch across a lane of the given width (local X).</summary>
    public static void FinishArch(MeshKit k, float width)
    {
        var post = Color.Hex("#E4E4E4");
        k.Box(new(-width / 2, 2.3f, 0), new(0.35f, 4.6f, 0.35f), post);
        k.Box(new(width / 2, 2.3f, 0), new(0.35f, 4.6f, 0.35f), post);
        // The cell count comes first and the cell width is then width / cells, so the chequers
        // always fill the span exactly. A width of 8 gives 13 cells of about 0.615 m; a narrow
        // lane still gets 4.
        var cells = Math.Max(4, (int)(width / 0.6f));
        // Two rows, centred at 4.2 and 4.6 and 0.4 high, meet without a gap. Adding i and j swaps
        // the colours between the rows; the 0.5 puts a box's centre in the middle of its cell.
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < 2; j++)
                k.Box(new(-width / 2 + (i + 0.5f) * width / cells, 4.2f + j * 0.4f, 0), new(width / cells, 0.4f, 0.12f), (i + j) % 2 == 0 ? Color.Hex("#151515") : Color.Hex("#F7F7F7"));
        // The line on the ground uses the same cells as the arch, so its colours match the lower
        // row above. It lies at 0.04 to stay clear of the ground surface.
        for (var i = 0; i < cells; i++)
            k.Plane(new(-width / 2 + (i + 0.5f) * width / cells, 0.04f, 0), width / cells, 0.8f, i % 2 == 0 ? Color.Hex("#151515") : Color.Hex("#F7F7F7"));
    }

    public static void LampPost(MeshKit k)
    {
        k.Cylinder(new(0, 2.5f, 0), 0.08f, 5f, Color.Hex("#3C4146"));
        // The arm runs from z = -0.05 to 1.05 with the lamp under its far end, so the placement's
        // heading decides which side the lamp hangs over.
        k.Box(new(0, 5f, 0.5f), new(0.12f, 0.1f, 1.1f), Color.Hex("#3C4146"));
        k.Box(new(0, 4.9f, 1.0f), new(0.3f, 0.12f, 0.5f), Color.Hex("#FFF3C9"));
    }

    /// <summary>A board on two posts; a plain one has a painted stripe, one with a front (<see cref="SignFront"/>) has none.</summary>
    public static void SignBoard(MeshKit k, Color board, bool plain = true)
    {
        k.Box(new(-0.8f, 1.1f, 0), new(0.1f, 2.2f, 0.1f), WoodDark);
        k.Box(new(0.8f, 1.1f, 0), new(0.1f, 2.2f, 0.1f), WoodDark);
        k.Box(new(0, 1.9f, 0), new(2.2f, 0.9f, 0.08f), board);
        // The stripe reaches z = 0.06, while the face that SignFront adds ends at 0.054. The
        // stripe would poke through the picture, so a board that gets a front has to be built with
        // plain set to false.
        if (plain) k.Box(new(0, 1.9f, 0.05f), new(1.8f, 0.12f, 0.02f), Paint);
    }

    /// <summary>The painted front of a <see cref="SignBoard"/> (on its +Z side), for a material that carries the picture.</summary>
    public static void SignFront(MeshKit k) => k.Box(new(0, 1.9f, 0.047f), new(2.16f, 0.86f, 0.014f), Color.White);

    // ---------------- buildings ----------------

    /// <summary>A red barn with a pitched roof and white trim; front door on local +Z.</summary>
    public static void Barn(MeshKit k, float w = 10, float d = 14, float h = 5)
    {
        k.Box(new(0, h / 2, 0), new(w, h, d), BarnRed);
        RoofOver(k, w + 0.6f, d + 0.6f, h, 3.2f, Roof);
        // The door and its trim have fixed sizes, whatever w and h are. The lintel is 3.9 wide and
        // tops out at about 3.53, so a smaller barn would have trim reaching past its front wall.
        // The z offsets grow from door to braces to keep the layers apart.
        k.Box(new(0, 1.7f, d / 2 + 0.02f), new(3.6f, 3.4f, 0.05f), Color.Hex("#7C231E"));
        k.Beam(new(-1.8f, 0.1f, d / 2 + 0.06f), new(1.8f, 3.3f, d / 2 + 0.06f), 0.12f, 0.12f, Paint);
        k.Beam(new(1.8f, 0.1f, d / 2 + 0.06f), new(-1.8f, 3.3f, d / 2 + 0.06f), 0.12f, 0.12f, Paint);
        k.Box(new(0, 3.45f, d / 2 + 0.06f), new(3.9f, 0.15f, 0.08f), Paint);
        k.Box(new(0, h + 1.4f, d / 2 + 0.05f), new(1.3f, 1.0f, 0.05f), Paint);
        // Side windows start 2.5 m from the back and repeat every 4 m, stopping 1 m short of the
        // front. At the default depth of 14 they stand at z = -4.5, -0.5 and 3.5 on both walls; a
        // deeper barn gets more of them.
        foreach (var x in new[] { -w / 2 - 0.02f, w / 2 + 0.02f })
            for (var z = -d / 2 + 2.5f; z < d / 2 - 1; z += 4)
                k.Box(new(x, 3f, z), new(0.05f, 1.0f, 1.2f), Color.Hex("#F3E9C8"));
    }

    /// <summary>A farmhouse: cream walls, dark roof, windows, a door with a porch and a chimney.</summary>
    public static void House(MeshKit k, Color roof)
    {
        k.Box(new(0, 1.6f, 0), new(8, 3.2f, 6), Wall);
        k.Box(new(0, 0.15f, 0), new(8.2f, 0.3f, 6.2f), Stone);
        // The roof is given 0.8 more than the walls in both directions, so it overhangs them by
        // 0.4 on each side.
        RoofOver(k, 8.8f, 6.8f, 3.2f, 2.2f, roof);
        // The chimney spans y = 3.6 to 5.4. The roof is at about 4.3 where x = 2.2, so the base is
        // hidden inside and roughly 1.1 m shows; a higher rise would need a taller chimney.
        k.Box(new(2.2f, 4.5f, -1), new(0.7f, 1.8f, 0.7f), Color.Hex("#8A4B3A"));
        k.Box(new(0, 1.1f, 3.02f), new(1.1f, 2.2f, 0.06f), WoodDark);
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            k.Box(new(x, 1.9f, 3.02f), new(1.3f, 1.1f, 0.05f), Color.Hex("#9FD3EA"));
            k.Box(new(x, 1.9f, 3.05f), new(1.45f, 0.1f, 0.04f), Paint);
        }
        // The porch roof starts at the front wall, z = 3, and reaches 4.8; its posts at z = 4.6
        // stand just inside that edge.
        k.Box(new(0, 2.5f, 3.9f), new(3f, 0.12f, 1.8f), roof);
        k.Box(new(-1.3f, 1.25f, 4.6f), new(0.12f, 2.5f, 0.12f), Paint);
        k.Box(new(1.3f, 1.25f, 4.6f), new(0.12f, 2.5f, 0.12f), Paint);
    }

    /// <summary>A grain silo: a tall cylinder with bands and a cone cap.</summary>
    public static void Silo(MeshKit k)
    {
        k.Cylinder(new(0, 5, 0), 2.2f, 10, Color.Hex("#C9CED3"));
        // The bands come at y = 1.5, 3.7, 5.9 and 8.1. Their radius is 0.05 more than the silo's,
        // or they would be buried in it.
        for (var y = 1.5f; y < 10; y += 2.2f) k.Cylinder(new(0, y, 0), 2.25f, 0.15f, Color.Hex("#8E959C"));
        k.Cone(new(0, 11, 0), 2.4f, 2f, Color.Hex("#8E959C"));
        k.Beam(new(2.2f, 0, 0), new(2.2f, 10, 0), 0.12f, 0.12f, Color.Hex("#5E656C"));
    }

    /// <summary>An open shed on posts with a lean-to roof (tools and hay stand under it).</summary>
    public static void Shed(MeshKit k, float w = 10, float d = 6)
    {
        foreach (var x in new[] { -w / 2, 0, w / 2 })
            foreach (var z in new[] { -d / 2, d / 2 })
                k.Box(new(x, 1.8f, z), new(0.25f, 3.6f, 0.25f), WoodDark);
        k.Box(new(0, 3.8f, 0), new(w + 1, 0.2f, d + 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), Color.Hex("#7A8288"));
        k.Box(new(0, 1.8f, -d / 2 - 0.05f), new(w, 3.6f, 0.1f), Wood);
    }

    /// <summary>A stable with split doors and a small hay loft.</summary>
    public static void Stable(MeshKit k)
    {
        k.Box(new(0, 1.7f, 0), new(12, 3.4f, 6), Color.Hex("#B07A4A"));
        RoofOver(k, 12.6f, 6.8f, 3.4f, 1.8f, Color.Hex("#5B3A29"));
        // Five doors 2.3 m apart leave 1 m of wall between them, and the outermost edge, at x =
        // 5.25, stays within the 6 m half width. The pale bar at mid height is what makes a single
        // box read as a split door.
        for (var i = -2; i <= 2; i++)
        {
            k.Box(new(i * 2.3f, 1.1f, 3.02f), new(1.3f, 2.2f, 0.06f), WoodDark);
            k.Box(new(i * 2.3f, 1.1f, 3.06f), new(1.3f, 0.1f, 0.04f), Paint);
        }
    }

    /// <summary>A market stall with a striped awning.</summary>
    public static void MarketStall(MeshKit k, Color stripe)
    {
        k.Box(new(0, 0.5f, 0), new(3, 1, 1.5f), Wood);
        foreach (var x in new[] { -1.4f, 1.4f }) foreach (var z in new[] { -0.7f, 0.7f }) k.Box(new(x, 1.3f, z), new(0.08f, 2.6f, 0.08f), WoodDark);
        // Six strips of 0.5 m, centred from -1.25 to 1.25, cover the counter's 3 m without gaps.
        // The positive turn about X lowers the +Z edge, so the awning slopes down towards the
        // front.
        for (var i = 0; i < 6; i++)
            k.Box(new(-1.25f + i * 0.5f, 2.6f, 0.1f), new(0.5f, 0.08f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f), i % 2 == 0 ? stripe : Paint);
        for (var i = 0; i < 5; i++) k.Sphere(new(-1f + i * 0.5f, 1.15f, 0.2f), 0.17f, i % 2 == 0 ? Color.Hex("#E04A2F") : Color.Hex("#F2B33D"));
    }

    /// <summary>A fuel pump with a canopy and a lit sign.</summary>
    public static void FuelStation(MeshKit k)
    {
        foreach (var x in new[] { -3f, 3f }) k.Box(new(x, 2.4f, 0), new(0.3f, 4.8f, 0.3f), Paint);
        k.Box(new(0, 4.9f, 0), new(8, 0.4f, 5), Color.Hex("#D23B2E"));
        k.Box(new(0, 5.15f, 0), new(8.1f, 0.1f, 5.1f), Paint);
        k.Box(new(0, 0.1f, 0), new(1.4f, 0.2f, 0.9f), Stone);
        k.Box(new(0, 0.95f, 0), new(0.9f, 1.5f, 0.6f), Color.Hex("#F2F0EA"));
        // The display's front is at z = 0.32 and the pump's at 0.30; it has to move with the
        // pump's depth or it sinks into the casing.
        k.Box(new(0, 1.3f, 0.31f), new(0.6f, 0.4f, 0.02f), Color.Hex("#263238"));
        k.Box(new(0, 1.75f, 0), new(0.95f, 0.15f, 0.65f), Color.Hex("#D23B2E"));
        k.Cylinder(new(0.5f, 0.9f, 0.2f), 0.05f, 0.8f, Color.Hex("#1F1F1F"));
    }

    /// <summary>A stone-and-timber bridge deck from -len/2 to +len/2 along local Z.</summary>
    public static void Bridge(MeshKit k, float length, float width)
    {
        k.Box(new(0, 0.25f, 0), new(width, 0.3f, length), Color.Hex("#8A6A48"));
        // Planks 0.9 long every 1.2 m leave 0.3 m strips where the darker deck shows. They are
        // centred on their positions, so the first one sticks out 0.45 m beyond the deck's end.
        for (var z = -length / 2; z <= length / 2; z += 1.2f) k.Box(new(0, 0.42f, z), new(width, 0.05f, 0.9f), Color.Hex("#9E7A52"));
        foreach (var x in new[] { -width / 2, width / 2 })
        {
            // The extra 0.01 keeps the last post when repeated addition lands a hair past the end.
            // A length of 12 gives posts at -6, -3, 0, 3 and 6; a length that is no multiple of 3
            // ends with the last post short of the far end.
            for (var z = -length / 2; z <= length / 2 + 0.01f; z += 3f) k.Box(new(x, 0.9f, z), new(0.2f, 1.3f, 0.2f), WoodDark);
            k.Box(new(x, 1.4f, 0), new(0.12f, 0.14f, length), Wood);
        }
        // Piers start 4 m in and repeat every 8 m, so a 16 m bridge has two, at z = -4 and 4, and
        // one of 4 m or less has none. They reach 3 m below the origin.
        for (var z = -length / 2 + 4; z < length / 2; z += 8) k.Box(new(0, -1.5f, z), new(width * 0.6f, 3f, 1.2f), Stone);
    }

    /// <summary>
    /// Two slabs leaning together over a ridge along Z, with the ends filled in. Here w and d are
    /// the roof's own size, overhang included, and wallTop is the height of the eaves.
    /// </summary>
    private static void RoofOver(MeshKit k, float w, float d, float wallTop, float rise, Color color)
    {
        var half = w / 2;
        var slope = MathF.Atan2(rise, half);
        // A slab is the slope's hypotenuse, centred halfway between eaves and ridge. The barn's
        // roof of 10.6 with a rise of 3.2 has half = 5.3, a slope of about 0.54 rad and slabs
        // about 6.19 long. The opposite signs of the angle make both slabs rise towards x = 0.
        var len = MathF.Sqrt(half * half + rise * rise);
        k.Box(new(-half / 2, wallTop + rise / 2, 0), new(len, 0.18f, d), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope), color);
        k.Box(new(half / 2, wallTop + rise / 2, 0), new(len, 0.18f, d), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -slope), color);
        // Gable ends.
        for (var i = 0; i < 4; i++)
        {
            // The triangle is approximated by four stacked boxes, each as wide as the roof at its
            // mid height, less 0.6 to tuck the corners under the slabs. For the barn the widths
            // are 8.675, 6.025, 3.375 and 0.725.
            var t = (i + 0.5f) / 4;
            var gw = w * (1 - t) - 0.6f;
            // On a roof 4.8 wide or less the top step has no width left and is dropped; a negative
            // size must not reach Box.
            if (gw <= 0) continue;
            // The gables stand 0.3 inside the roof's ends, which puts them on the wall plane when
            // d is the wall's depth plus 0.6, as Barn passes it.
            foreach (var z in new[] { -d / 2 + 0.3f, d / 2 - 0.3f })
                k.Box(new(0, wallTop + rise * t, z), new(gw, rise / 4 + 0.02f, 0.1f), color.Scale(0.85f));
        }
    }

    // ---------------- animals ----------------

    /// <summary>Where a cow's head turns (the top of its neck) and its tail hangs from, in the cow's space.</summary>
    public static readonly Vector3 CowNeck = new(0, 1.3f, 0.72f), CowTailRoot = new(0, 1.25f, -0.85f);
    /// <summary>Where a horse's neck turns (at the withers) and its tail hangs from.</summary>
    public static readonly Vector3 HorseNeck = new(0, 1.55f, 0.7f), HorseTailRoot = new(0, 1.5f, -0.88f);

    /// <summary>A cow standing along local +Z (about 2.2 m long).</summary>
    public static void Cow(MeshKit k, int variant)
    {
        CowBody(k, variant);
        // CowHead subtracts CowNeck from its positions and the moved kit adds it back, so the head
        // lands where the cow-space numbers say.
        CowHead(k.At(CowNeck));
        CowTail(k.At(CowTailRoot));
    }

    /// <summary>A cow without its head and tail (see <see cref="CowHead"/>, <see cref="CowTail"/>).</summary>
    public static void CowBody(MeshKit k, int variant)
    {
        var white = Color.Hex("#F4F1EA");
        // Even variants get dark patches and odd ones brown; a negative odd number leaves -1,
        // which is not 0, so it is brown as well.
        var patch = variant % 2 == 0 ? Color.Hex("#2B2B2B") : Color.Hex("#7A4A2A");
        k.Box(new(0, 1.05f, 0), new(0.8f, 0.75f, 1.6f), white);
        k.Box(new(0.2f, 1.2f, 0.3f), new(0.82f, 0.45f, 0.55f), patch);
        k.Box(new(-0.25f, 1.0f, -0.4f), new(0.82f, 0.5f, 0.5f), patch);
        foreach (var x in new[] { -0.28f, 0.28f })
            foreach (var z in new[] { -0.6f, 0.6f })
            {
                k.Box(new(x, 0.36f, z), new(0.16f, 0.72f, 0.16f), white);
                k.Box(new(x, 0.05f, z), new(0.17f, 0.1f, 0.17f), Color.Hex("#3A2E26"));
            }
        k.Box(new(0, 0.72f, 0.3f), new(0.3f, 0.12f, 0.25f), Color.Hex("#E8A9A0"));
    }

    /// <summary>A cow's head, its origin at the top of the neck (<see cref="CowNeck"/>).</summary>
    public static void CowHead(MeshKit k)
    {
        var white = Color.Hex("#F4F1EA");
        // Positions are written in cow space and shifted by the pivot: the skull at (0, 1.25,
        // 0.98) becomes (0, -0.05, 0.26). Editing CowNeck therefore changes the point the head
        // turns about, not where it sits on a standing cow.
        var n = CowNeck;
        k.Box(new Vector3(0, 1.25f, 0.98f) - n, new(0.45f, 0.45f, 0.5f), white);
        k.Box(new Vector3(0, 1.13f, 1.28f) - n, new(0.4f, 0.28f, 0.2f), Color.Hex("#E8A9A0"));
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            // The factor 1.6 puts the ears at x = -0.32 and 0.32. Being 0.2 wide, their inner
            // edges reach 0.22, just inside the skull's 0.225, so they stay attached.
            k.Box(new Vector3(x * 1.6f, 1.52f, 0.95f) - n, new(0.2f, 0.06f, 0.08f), white);
            k.Cone(new Vector3(x, 1.58f, 0.9f) - n, 0.04f, 0.14f, Color.Hex("#E8E2C8"));
        }
    }

    /// <summary>A cow's tail, hanging from its origin (<see cref="CowTailRoot"/>).</summary>
    public static void CowTail(MeshKit k)
    {
        // Unlike the head, the tail is written straight from its own origin, so moving CowTailRoot
        // moves the whole tail. The tuft overlaps the tail's end by 0.04.
        k.Box(new(0, -0.3f, 0), new(0.06f, 0.6f, 0.06f), Color.Hex("#F4F1EA"));
        k.Box(new(0, -0.62f, 0), new(0.1f, 0.12f, 0.1f), Color.Hex("#2B2B2B"));
    }

    /// <summary>
    /// Body and head both ask this for their colour, so separately built parts match only when they
    /// are given the same variant.
    /// </summary>
    private static Color HorseCoat(int variant) => variant % 2 == 0 ? Color.Hex("#7B4A2A") : Color.Hex("#CFC3AE");
    private static readonly Color Mane = Color.Hex("#2E2018");

    /// <summary>A horse standing along local +Z.</summary>
    public static void Horse(MeshKit k, int variant)
    {
        HorseBody(k, variant);
        HorseHead(k.At(HorseNeck), variant);
        HorseTail(k.At(HorseTailRoot));
    }

    /// <summary>A horse without its neck, head and tail (see <see cref="HorseHead"/>, <see cref="HorseTail"/>).</summary>
    public static void HorseBody(MeshKit k, int variant)
    {
        var coat = HorseCoat(variant);
        k.Box(new(0, 1.35f, 0), new(0.62f, 0.7f, 1.7f), coat);
        foreach (var x in new[] { -0.2f, 0.2f })
            foreach (var z in new[] { -0.65f, 0.65f })
            {
                k.Box(new(x, 0.5f, z), new(0.14f, 1.0f, 0.14f), coat);
                k.Box(new(x, 0.05f, z), new(0.16f, 0.1f, 0.16f), Mane);
            }
    }

    /// <summary>A horse's neck and head, their origin at the withers (<see cref="HorseNeck"/>).</summary>
    public static void HorseHead(MeshKit k, int variant)
    {
        var coat = HorseCoat(variant);
        // As with the cow, the numbers are in horse space: the ears at (x, 2.45, 1.12) end up at
        // (x, 0.9, 0.42) from the withers.
        var n = HorseNeck;
        k.Box(new Vector3(0, 1.85f, 0.95f) - n, new(0.36f, 0.9f, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), coat);
        k.Box(new Vector3(0, 2.2f, 1.3f) - n, new(0.32f, 0.32f, 0.65f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), coat);
        k.Box(new Vector3(0, 2.05f, 0.82f) - n, new(0.1f, 0.8f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), Mane);
        foreach (var x in new[] { -0.1f, 0.1f }) k.Cone(new Vector3(x, 2.45f, 1.12f) - n, 0.05f, 0.16f, coat);
    }

    /// <summary>A horse's tail, hanging from its origin (<see cref="HorseTailRoot"/>).</summary>
    public static void HorseTail(MeshKit k)
        => k.Box(new Vector3(0, 1.15f, -0.95f) - HorseTailRoot, new(0.12f, 0.8f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), Mane);

    /// <summary>Where a sheep's head turns.</summary>
    public static readonly Vector3 SheepNeck = new(0, 0.95f, 0.38f);

    /// <summary>A sheep standing along local +Z.</summary>
    public static void Sheep(MeshKit k)
    {
        SheepBody(k);
        SheepHead(k.At(SheepNeck));
    }

    /// <summary>A sheep without its head (see <see cref="SheepHead"/>).</summary>
    public static void SheepBody(MeshKit k)
    {
        k.Ellipsoid(new(0, 0.7f, 0), new(0.8f, 0.7f, 1.1f), Color.Hex("#F2EFE6"));
        foreach (var x in new[] { -0.2f, 0.2f })
            foreach (var z in new[] { -0.3f, 0.3f })
                k.Box(new(x, 0.2f, z), new(0.1f, 0.4f, 0.1f), Color.Hex("#2B2B2B"));
    }

    /// <summary>A sheep's head, its origin where it turns (<see cref="SheepNeck"/>).</summary>
    public static void SheepHead(MeshKit k) => k.Box(new Vector3(0, 0.85f, 0.6f) - SheepNeck, new(0.3f, 0.32f, 0.35f), Color.Hex("#2B2B2B"));

    /// <summary>A person in overalls and a cap (about 1.75 m), facing local +Z.</summary>
    public static void Farmer(MeshKit k, Color shirt)
    {
        var skin = Color.Hex("#E2B48C");
        var denim = Color.Hex("#3B5B8C");
        k.Box(new(-0.12f, 0.45f, 0), new(0.17f, 0.9f, 0.2f), denim);
        k.Box(new(0.12f, 0.45f, 0), new(0.17f, 0.9f, 0.2f), denim);
        k.Box(new(0, 1.2f, 0), new(0.46f, 0.62f, 0.26f), shirt);
        // The bib's back rests on the shirt's front face at z = 0.13; a deeper chest would swallow
        // it.
        k.Box(new(0, 1.15f, 0.14f), new(0.34f, 0.5f, 0.02f), denim);
        k.Box(new(-0.3f, 1.15f, 0), new(0.12f, 0.58f, 0.14f), shirt);
        k.Box(new(0.3f, 1.15f, 0), new(0.12f, 0.58f, 0.14f), shirt);
        k.Box(new(0, 1.66f, 0), new(0.26f, 0.28f, 0.26f), skin);
        k.Box(new(0, 1.83f, 0.03f), new(0.3f, 0.08f, 0.34f), Color.Hex("#C8302A"));
        k.Box(new(0, 1.79f, 0.2f), new(0.28f, 0.03f, 0.14f), Color.Hex("#C8302A"));
    }

    // ---------------- cargo (placed on a trolley deck, local origin = deck top centre) ----------------

    public static void LogStack(MeshKit k, float deckLength, float deckWidth)
    {
        var bark = Color.Hex("#7A5636");
        var cut = Color.Hex("#D9B98A");
        var len = deckLength - 0.4f;
        var r = 0.2f;
        // Logs 0.4 thick are counted across the deck with 0.3 to spare, and never fewer than two.
        // A deck 2.0 wide gives 1.7 / 0.4, so 4 in the bottom row.
        var perRow = Math.Max(2, (int)((deckWidth - 0.3f) / (2 * r)));
        for (var row = 0; row < 3; row++)
        {
            // One log fewer per row makes the pile 4, 3 and 2 high to low. With the minimum of
            // two, the third row has count 0 and its loop does not run.
            var count = perRow - row;
            for (var i = 0; i < count; i++)
            {
                // Centring each row on x = 0 shifts it half a log from the row below: four logs
                // lie at -0.6, -0.2, 0.2 and 0.6, the next three at -0.4, 0 and 0.4, in the
                // hollows.
                var x = (i - (count - 1) / 2f) * 2 * r;
                // Nested round logs touch when rows rise by the square root of 3 times the radius,
                // about 1.732; 1.75 leaves them just clear. The rows lie at 0.2, 0.55 and 0.9.
                var y = r + row * r * 1.75f;
                k.Cylinder(new(x, y, 0), r, len, AlongZ, bark);
                // The pale disc is centred on the log's end, so half its 0.02 thickness shows, and
                // its smaller radius leaves a ring of bark around it.
                k.Cylinder(new(x, y, len / 2), r * 0.85f, 0.02f, AlongZ, cut);
                k.Cylinder(new(x, y, -len / 2), r * 0.85f, 0.02f, AlongZ, cut);
            }
        }
    }

    public static void MilkCans(MeshKit k, float deckLength, float deckWidth)
    {
        var can = Color.Hex("#D7DCE0");
        // The grid starts at one corner, so space left over falls at the +X and +Z edges. A deck
        // 3.4 by 2.0 gets 3 rows of 5 cans. If either side is under 0.7 the start lies past the
        // limit and nothing is drawn.
        for (var x = -deckWidth / 2 + 0.4f; x <= deckWidth / 2 - 0.3f; x += 0.55f)
            for (var z = -deckLength / 2 + 0.4f; z <= deckLength / 2 - 0.3f; z += 0.6f)
            {
                k.Cylinder(new(x, 0.3f, z), 0.2f, 0.6f, can);
                k.Cylinder(new(x, 0.66f, z), 0.12f, 0.14f, can);
                k.Cylinder(new(x, 0.75f, z), 0.14f, 0.04f, Color.Hex("#9AA3AA"));
                k.Cylinder(new(x, 0.35f, z), 0.205f, 0.06f, Color.Hex("#2F7DC1"));
            }
    }

    public static void CementBlocks(MeshKit k, float deckLength, float deckWidth)
    {
        var c = Color.Hex("#B9B7B1");
        // The upper layer is shifted 0.1 along Z so the joints do not line up. The 0.3 kept at the
        // far end covers half a block, 0.2, plus that shift, so the upper blocks stay on the deck.
        // The shade depends on position alone, so a given deck size looks the same every time.
        for (var layer = 0; layer < 2; layer++)
            for (var x = -deckWidth / 2 + 0.35f; x <= deckWidth / 2 - 0.3f; x += 0.6f)
                for (var z = -deckLength / 2 + 0.3f; z <= deckLength / 2 - 0.3f; z += 0.45f)
                    k.Box(new(x, 0.13f + layer * 0.27f, z + (layer % 2) * 0.1f), new(0.55f, 0.25f, 0.4f), (int)((x + z) * 3) % 2 == 0 ? c : c.Scale(0.92f));
    }

    public static void OilDrums(MeshKit k, float deckLength, float deckWidth)
    {
        Color[] colors = { Color.Hex("#2E6DB4"), Color.Hex("#C8302A"), Color.Hex("#2F7D32") };
        var i = 0;
        for (var x = -deckWidth / 2 + 0.45f; x <= deckWidth / 2 - 0.35f; x += 0.7f)
            for (var z = -deckLength / 2 + 0.45f; z <= deckLength / 2 - 0.35f; z += 0.75f)
            {
                // The counter runs on from row to row and is not reset. With 4 drums in a row the
                // next starts at index 4 % 3 = 1, which staggers the colours; rows of 3 or 6 would
                // line them up in stripes.
                var col = colors[i++ % colors.Length];
                k.Cylinder(new(x, 0.45f, z), 0.3f, 0.9f, col);
                k.Cylinder(new(x, 0.3f, z), 0.31f, 0.04f, col.Scale(0.7f));
                k.Cylinder(new(x, 0.62f, z), 0.31f, 0.04f, col.Scale(0.7f));
                k.Cylinder(new(x + 0.12f, 0.91f, z), 0.05f, 0.03f, Color.Hex("#9AA3AA"));
            }
    }

    /// <summary>A round-edged hay bale (1.2 m), lying along local X.</summary>
    public static void HayBale(MeshKit k)
    {
        var hay = Color.Hex("#E2C46A");
        k.Cylinder(new(0, 0.6f, 0), 0.6f, 1.2f, Lying, hay);
        // The darker core is 1.22 long against the bale's 1.2, so it shows as a disc 0.01 proud of
        // both ends. The two bands work the same way, with a radius of 0.61 against 0.6.
        k.Cylinder(new(0, 0.6f, 0), 0.45f, 1.22f, Lying, Color.Hex("#D2B05A"));
        k.Cylinder(new(0.3f, 0.6f, 0), 0.61f, 0.05f, Lying, Color.Hex("#B89447"));
        k.Cylinder(new(-0.3f, 0.6f, 0), 0.61f, 0.05f, Lying, Color.Hex("#B89447"));
    }
}
