using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.World;

namespace Furrow.Game.Content.Models;

/// <summary>What a field of a farming level is made of.</summary>
public sealed record FieldParts(GameObject Field, GameObject Entrance, KDGenerateCrops Generator, FieldTemplates Templates);

/// <summary>The hidden template objects tiles and tools copy from.</summary>
public sealed record FieldTemplates(
    GameObject Root,
    GameObject CropGrass, GameObject CropForCultivate, GameObject CropForSeeder, GameObject CropReady,
    GameObject Cultivation, GameObject Seeder, GameObject Wheat);

/// <summary>
/// The farm tools (mounted on a tractor and standing in the yard), the field tiles and whole fields,
/// built from shapes with the components that make them work.
/// </summary>
public static class FarmTools
{
    public const float TileSize = 1.5f;
    public static readonly Color Soil = Color.Hex("#7A5232");
    public static readonly Color DarkSoil = Color.Hex("#5A3A20");
    public static readonly Color Grass = Color.Hex("#4F9A38");
    public static readonly Color Wheat = Color.Hex("#D9B54A");
    public static readonly Color Orange = Color.Hex("#E57A1E");
    public static readonly Color ToolSteel = Color.Hex("#5C646C");

    /// <summary>
    /// Mounts the four tools on a tractor, all hidden until picked up: the mower and the crop header at the
    /// front, the cultivator and the seed drill on the rear linkage.
    /// </summary>
    /// <param name="tractor">The tractor the tools are mounted on.</param>
    /// <param name="frontZ">Distance from the tractor's origin to just ahead of its nose.</param>
    /// <param name="rearZ">Distance from the tractor's origin to its rear linkage (negative).</param>
    /// <param name="templates">The field's template tiles the tools lay down as they work; null gives them none.</param>
    public static GameObject[] MountTools(GameObject tractor, float frontZ = 2.9f, float rearZ = -2.2f, FieldTemplates? templates = null)
    {
        var tools = new[]
        {
            BuildGrassCutter(tractor.Transform, new Vector3(0, 0, frontZ + 0.6f), templates),
            BuildCultivator(tractor.Transform, new Vector3(0, 0, rearZ - 0.7f), templates),
            BuildSeeder(tractor.Transform, new Vector3(0, 0, rearZ - 0.8f), templates),
            BuildCropCutter(tractor.Transform, new Vector3(0, 0, frontZ + 0.9f), templates),
        };
        foreach (var t in tools) t.SetActive(false);
        return tools;
    }

    /// <summary>A front mower: spinning blades under a deck, cuts the tile its ray finds ahead.</summary>
    public static GameObject BuildGrassCutter(Transform parent, Vector3 at, FieldTemplates? templates = null, bool working = true)
    {
        var root = WorldProps.Placed(parent, "GrassCutter", at, 0);
        // The deck is drawn wider than the tractor, with tall side skids, so the chase camera shows a mower
        // is mounted; the working width (the ray and the trigger) stays as it was.
        const float deckWidth = 3.2f;
        var deck = new Mesh("mower deck")
            .Box(new Vector3(0, 0.35f, 0), new Vector3(deckWidth, 0.12f, 1.1f), Orange)
            .Box(new Vector3(0, 0.22f, 0.56f), new Vector3(deckWidth, 0.3f, 0.04f), Orange)
            .Box(new Vector3(0, 0.22f, -0.56f), new Vector3(deckWidth, 0.3f, 0.04f), Orange)
            .Box(new Vector3(0, 0.55f, -0.2f), new Vector3(0.3f, 0.3f, 0.6f), ToolSteel)
            .Box(new Vector3(0, 0.6f, -0.7f), new Vector3(0.16f, 0.12f, 0.6f), ToolSteel);
        foreach (var x in new[] { -deckWidth / 2, deckWidth / 2 })
            deck.Box(new Vector3(x, 0.45f, 0), new Vector3(0.08f, 0.7f, 1.2f), Color.Hex("#F5D23A"));
        foreach (var x in new[] { -deckWidth / 2 - 0.05f, deckWidth / 2 + 0.05f }) deck.Wheel(new Vector3(x, 0.15f, -0.3f), 0.15f, 0.1f, Color.Hex("#1C1C1E"));
        WorldProps.Renderer(root, "Deck", deck);
        var blades = new GameObject("Blades", root.Transform);
        blades.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var bm = new Mesh("blades");
        foreach (var x in new[] { -0.75f, 0f, 0.75f })
            bm.Box(new Vector3(x, 0, 0), new Vector3(0.7f, 0.02f, 0.08f), Color.Hex("#D0D0D0"));
        blades.AddComponent<MeshRenderer>(r => { r.Mesh = bm; r.Material = WorldProps.Plain("blades"); });
        if (!working) return root;
        var anim = root.AddComponent<Animator>(a => a.Motions.Add(new SpinMotion { Target = blades.Transform, Axis = Vector3.UnitY, DegreesPerSecond = 900 }));
        anim.Enabled = false; // switched on at the field
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 0.4f, 0); b.Size = new Vector3(2.4f, 0.8f, 1.1f); });
        var dust = Effect(root.Transform, "Particles", new Vector3(0, 0.3f, -0.5f), ParticleStyle.Dust, Grass, Color.Hex("#A3C96B"));
        root.AddComponent<RayCastManager>(r =>
        {
            r.distance = 1.8f;
            r.particles = dust;
            r.Cultivation = templates?.Cultivation; r.Seeder = templates?.Seeder; r.Wheat = templates?.Wheat;
        });
        return root;
    }

    /// <summary>A rear cultivator: a frame of curved tines that tills every tile it passes over.</summary>
    public static GameObject BuildCultivator(Transform parent, Vector3 at, FieldTemplates? templates = null, bool working = true)
    {
        var root = WorldProps.Placed(parent, "Cultivator", at, 0);
        var m = new Mesh("cultivator")
            .Box(new Vector3(0, 0.75f, 0), new Vector3(2.8f, 0.12f, 0.12f), Orange)
            .Box(new Vector3(0, 0.75f, -0.5f), new Vector3(2.8f, 0.12f, 0.12f), Orange)
            .Box(new Vector3(0, 0.95f, 0.3f), new Vector3(0.14f, 0.5f, 0.14f), ToolSteel)
            .Box(new Vector3(0, 1.15f, 0.6f), new Vector3(0.12f, 0.12f, 0.7f), ToolSteel);
        for (var i = 0; i < 7; i++)
        {
            var x = -1.2f + i * 0.4f;
            var z = i % 2 == 0 ? 0 : -0.5f;
            m.Box(new Vector3(x, 0.45f, z), new Vector3(0.06f, 0.6f, 0.06f), ToolSteel);
            m.Wedge(new Vector3(x, 0.12f, z + 0.06f), new Vector3(0.08f, 0.1f, 0.2f), Quaternion.Identity, Color.Hex("#C9CED3"));
        }
        foreach (var x in new[] { -1.45f, 1.45f }) m.Wheel(new Vector3(x, 0.25f, -0.25f), 0.25f, 0.14f, Color.Hex("#1C1C1E"));
        WorldProps.Renderer(root, "Frame", m);
        if (!working) return root;
        AddHarvester(root, new Vector3(2.8f, 0.8f, 1.0f), new Vector3(0, 0.4f, -0.25f), ParticleStyle.Dust, Soil, Color.Hex("#A07A52"), templates);
        return root;
    }

    /// <summary>A rear seed drill: a hopper over a row of coulters that sows every tile it passes.</summary>
    public static GameObject BuildSeeder(Transform parent, Vector3 at, FieldTemplates? templates = null, bool working = true)
    {
        var root = WorldProps.Placed(parent, "Seeder", at, 0);
        var m = new Mesh("seeder")
            .Box(new Vector3(0, 1.15f, 0), new Vector3(2.7f, 0.7f, 0.9f), Color.Hex("#2F7D32"))
            .Wedge(new Vector3(0, 0.65f, 0), new Vector3(2.6f, 0.3f, 0.8f), MathUtil.Yaw(180), Color.Hex("#2F7D32"))
            .Box(new Vector3(0, 1.52f, 0), new Vector3(2.75f, 0.06f, 0.95f), Color.Hex("#F2C12E"))
            .Box(new Vector3(0, 0.95f, 0.6f), new Vector3(0.12f, 0.12f, 0.6f), ToolSteel);
        for (var i = 0; i < 9; i++)
            m.Cylinder(new Vector3(-1.2f + i * 0.3f, 0.3f, -0.2f), 0.03f, 0.5f, ToolSteel);
        foreach (var x in new[] { -1.45f, 1.45f }) m.Wheel(new Vector3(x, 0.3f, 0.1f), 0.3f, 0.14f, Color.Hex("#1C1C1E"));
        WorldProps.Renderer(root, "Hopper", m);
        if (!working) return root;
        AddHarvester(root, new Vector3(2.7f, 0.8f, 1.0f), new Vector3(0, 0.25f, -0.3f), ParticleStyle.Dust, Color.Hex("#C9A86A"), Soil, templates);
        return root;
    }

    /// <summary>A front crop header: a wide reel that cuts the ripe crop of every tile it sweeps.</summary>
    public static GameObject BuildCropCutter(Transform parent, Vector3 at, FieldTemplates? templates = null, bool working = true)
    {
        var root = WorldProps.Placed(parent, "CropCutter", at, 0);
        var m = new Mesh("header")
            .Box(new Vector3(0, 0.25f, 0), new Vector3(3.4f, 0.1f, 1.0f), Color.Hex("#C8302A"))
            .Box(new Vector3(0, 0.6f, -0.45f), new Vector3(3.4f, 0.7f, 0.08f), Color.Hex("#C8302A"))
            .Box(new Vector3(-1.72f, 0.55f, 0), new Vector3(0.06f, 0.6f, 1.0f), Color.Hex("#C8302A"))
            .Box(new Vector3(1.72f, 0.55f, 0), new Vector3(0.06f, 0.6f, 1.0f), Color.Hex("#C8302A"))
            .Box(new Vector3(0, 0.5f, -0.9f), new Vector3(0.5f, 0.3f, 0.8f), ToolSteel);
        for (var i = 0; i < 16; i++)
            m.Cone(new Vector3(-1.6f + i * 0.213f, 0.22f, 0.55f), 0.05f, 0.18f, Color.Hex("#C9CED3"));
        WorldProps.Renderer(root, "Header", m);
        var reel = new GameObject("Reel", root.Transform);
        reel.Transform.LocalPosition = new Vector3(0, 0.75f, 0.1f);
        var rm = new Mesh("reel").Cylinder(Vector3.Zero, 0.06f, 3.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), ToolSteel);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.PI * 2 / 5;
            rm.Box(new Vector3(0, MathF.Sin(a) * 0.35f, MathF.Cos(a) * 0.35f), new Vector3(3.2f, 0.05f, 0.05f), Color.Hex("#F2C12E"));
        }
        reel.AddComponent<MeshRenderer>(r => { r.Mesh = rm; r.Material = WorldProps.Plain("reel"); });
        if (!working) return root;
        root.AddComponent<Animator>(a => a.Motions.Add(new SpinMotion { Target = reel.Transform, Axis = Vector3.UnitX, DegreesPerSecond = -160 }));
        AddHarvester(root, new Vector3(3.4f, 0.8f, 1.2f), new Vector3(0, 0.6f, 0.2f), ParticleStyle.Dust, Wheat, Color.Hex("#F0DFA0"), templates);
        return root;
    }

    /// <summary>Gives the water tanker its spray bar's working volume and spray.</summary>
    public static KDHarvestor MakeWateringTool(GameObject tanker, float sprayZ = -2.25f, FieldTemplates? templates = null)
    {
        var bar = new GameObject("SprayBar", tanker.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0, sprayZ);
        return AddHarvester(bar, new Vector3(2.6f, 0.8f, 1.0f), new Vector3(0, 0.6f, 0), ParticleStyle.Spray, Color.Hex("#9ED4F5"), Color.Hex("#FFFFFF"), templates);
    }

    /// <summary>The same tools as yard props (no working parts), for the tractor's tool slots' ground copies.</summary>
    public static GameObject BuildGroundTool(FarmTool tool, Transform parent, Vector3 position, float yaw)
    {
        var holder = WorldProps.Placed(parent, tool + "OnGround", position, yaw);
        _ = tool switch
        {
            FarmTool.GrassCutter => BuildGrassCutter(holder.Transform, Vector3.Zero, null, working: false),
            FarmTool.Cultivator => BuildCultivator(holder.Transform, Vector3.Zero, null, working: false),
            FarmTool.Seeder => BuildSeeder(holder.Transform, Vector3.Zero, null, working: false),
            _ => BuildCropCutter(holder.Transform, Vector3.Zero, null, working: false),
        };
        return holder;
    }

    private static KDHarvestor AddHarvester(GameObject root, Vector3 volume, Vector3 effectAt, ParticleStyle style, Color a, Color b, FieldTemplates? templates)
    {
        root.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, volume.Y / 2, 0); c.Size = volume; });
        var fx = Effect(root.Transform, "Particles", effectAt, style, a, b);
        var effect = fx.GetComponent<ParticleEffect>()!;
        fx.SetActive(false);
        return root.AddComponent<KDHarvestor>(h =>
        {
            h.particles = effect;
            h.Cultivation = templates?.Cultivation; h.Seeder = templates?.Seeder; h.Wheat = templates?.Wheat;
        });
    }

    private static GameObject Effect(Transform parent, string name, Vector3 at, ParticleStyle style, Color a, Color b)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<ParticleEffect>(p =>
        {
            p.Style = style; p.Color = a; p.SecondColor = b;
            p.Direction = style == ParticleStyle.Spray ? new Vector3(0, -0.6f, -1) : new Vector3(0, 1, -0.6f);
            p.Rate = style == ParticleStyle.Spray ? 80 : 50;
            p.Speed = style == ParticleStyle.Spray ? 3.5f : 1.6f;
        });
        go.SetActive(false);
        return go;
    }

    // ---------------- tiles and fields ----------------

    /// <summary>Builds the hidden templates: the four crop tiles and the three results placed on worked tiles.</summary>
    public static FieldTemplates BuildTemplates(Transform parent)
    {
        var root = new GameObject("FieldTemplates", parent);
        root.SetActive(false);
        var t = root.Transform;
        return new FieldTemplates(root,
            Tile(t, "KDCropGrass", GrassTile()),
            Tile(t, "KDCropForCultivate", TilledTile()),
            Tile(t, "KDCropForSeeder", SeededTile()),
            Tile(t, "KDCropReady", RipeTile()),
            Decoration(t, "Cultivation", Furrows()),
            Decoration(t, "Seeder", SeedRows()),
            Decoration(t, "Wheat", Shoots()));
    }

    /// <summary>
    /// A field of <paramref name="columns"/> × <paramref name="rows"/> tile placeholders centred on
    /// <paramref name="center"/>, with its entrance volume over it; the generator fills the placeholders
    /// with the crop of the level's field job, one a frame.
    /// </summary>
    public static FieldParts BuildField(Transform parent, Vector3 center, int columns, int rows, FieldTemplates templates, string name = "Field")
    {
        var width = columns * TileSize; var depth = rows * TileSize;
        var field = WorldProps.Placed(parent, name, center, 0);
        var ground = new GameObject("Ground", parent);
        ground.Transform.LocalPosition = center;
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("field ground").Box(new Vector3(0, -0.02f, 0), new Vector3(width + 1f, 0.04f, depth + 1f), DarkSoil);
            r.Material = WorldProps.Plain("field ground");
            r.IsStatic = true;
        });
        for (var row = 0; row < rows; row++)
            for (var col = 0; col < columns; col++)
            {
                var slot = new GameObject($"Slot{row:00}_{col:00}", field.Transform);
                slot.Transform.LocalPosition = new Vector3(-width / 2 + (col + 0.5f) * TileSize, 0, -depth / 2 + (row + 0.5f) * TileSize);
            }
        var generator = field.AddComponent<KDGenerateCrops>(g =>
        {
            g.KDCropGrass = templates.CropGrass; g.KDCropForCultivate = templates.CropForCultivate;
            g.KDCropForSeeder = templates.CropForSeeder; g.KDCropReady = templates.CropReady;
        });
        var entrance = WorldProps.BuildFieldEntrance(parent, center, 0, new Vector2(width + 2, depth + 2));
        return new FieldParts(field, entrance, generator, templates);
    }

    private static GameObject Tile(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, parent) { Tag = FieldWork.TileTag };
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = WorldProps.Plain(mesh.Name); });
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, 0.3f, 0); b.Size = new Vector3(TileSize * 0.9f, 0.6f, TileSize * 0.9f); });
        return go;
    }

    private static GameObject Decoration(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = WorldProps.Plain(mesh.Name); });
        return go;
    }

    private static Mesh GrassTile()
    {
        var m = new Mesh("grass tile").Box(new Vector3(0, 0.04f, 0), new Vector3(TileSize, 0.08f, TileSize), Color.Hex("#5E9E3E"));
        var k = 0;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++, k++)
                m.Cone(new Vector3(-0.5f + i * 0.5f + (k % 2) * 0.1f, 0.3f, -0.5f + j * 0.5f), 0.16f, 0.45f, k % 3 == 0 ? Color.Hex("#3F8A2C") : Grass);
        return m;
    }

    private static Mesh TilledTile()
    {
        var m = new Mesh("tilled tile").Box(new Vector3(0, 0.03f, 0), new Vector3(TileSize, 0.06f, TileSize), DarkSoil);
        for (var i = 0; i < 4; i++) m.Box(new Vector3(-0.56f + i * 0.375f, 0.09f, 0), new Vector3(0.2f, 0.08f, TileSize), Soil);
        return m;
    }

    private static Mesh SeededTile()
    {
        var m = TilledTile();
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                // Seeds are a few centimetres across: a small box reads the same and costs 12 triangles, where a
                // sphere costs a few hundred — times sixteen a tile and nine hundred tiles.
                m.Box(new Vector3(-0.56f + i * 0.375f, 0.15f, -0.56f + j * 0.375f), new Vector3(0.075f), Color.Hex("#E8D8A0"));
        return m;
    }

    private static Mesh RipeTile()
    {
        var m = new Mesh("ripe tile").Box(new Vector3(0, 0.03f, 0), new Vector3(TileSize, 0.06f, TileSize), Color.Hex("#8A6A3A"));
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var p = new Vector3(-0.5f + i * 0.5f, 0, -0.5f + j * 0.5f);
                // Thin stalks as boxes: nine hundred tiles of round stalks would cost far more triangles than they show.
                m.Box(p + new Vector3(0, 0.45f, 0), new Vector3(0.07f, 0.9f, 0.07f), Color.Hex("#C9A440"));
                m.Cone(p + new Vector3(0, 1.0f, 0), 0.09f, 0.3f, Wheat);
            }
        return m;
    }

    private static Mesh Furrows()
    {
        var m = new Mesh("furrows");
        for (var i = 0; i < 5; i++) m.Box(new Vector3(-0.6f + i * 0.3f, 0.1f, 0), new Vector3(0.14f, 0.1f, TileSize), Color.Hex("#4A2E18"));
        return m;
    }

    private static Mesh SeedRows()
    {
        var m = new Mesh("seed rows");
        for (var i = 0; i < 4; i++) m.Box(new Vector3(-0.56f + i * 0.375f, 0.16f, 0), new Vector3(0.06f, 0.03f, TileSize * 0.9f), Color.Hex("#F0E2B0"));
        return m;
    }

    private static Mesh Shoots()
    {
        var m = new Mesh("shoots");
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                m.Cone(new Vector3(-0.56f + i * 0.375f, 0.32f, -0.56f + j * 0.375f), 0.06f, 0.35f, j % 2 == 0 ? Color.Hex("#5BC24A") : Color.Hex("#3E9A33"));
        return m;
    }
}
