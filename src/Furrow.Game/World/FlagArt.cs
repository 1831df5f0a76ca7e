using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.World;

/// <summary>
/// The flag every vehicle can fly: one material shared by all flag objects (the flag panel puts the chosen
/// design on it) and the designs themselves, drawn in code.
/// </summary>
public static class FlagArt
{
    public const int Width = 96, Height = 64;

    private static readonly EngineLocal<Material?> s_material = new();
    private static readonly Lazy<Texture2D[]> s_designs = new(MakeDesigns);

    private static readonly (string Name, Func<float, float, Color> Paint)[] Painters =
    {
        ("Harvest", (u, v) => v < 0.5f ? Color.Hex("#E8B828") : v < 0.62f ? Color.Hex("#FFFFFF") : Color.Hex("#2F7D32")),
        ("Meadow", (u, v) => u < 1f / 3 ? Color.Hex("#2F7D32") : u < 2f / 3 ? Color.Hex("#F4F1E6") : Color.Hex("#E57A1E")),
        ("Sunrise", Sunrise),
        ("Star", Star),
        ("Cross", (u, v) => MathF.Abs(u - 0.36f) < 0.07f || MathF.Abs(v - 0.5f) < 0.1f ? Color.Hex("#F2C12E") : Color.Hex("#1F5FA8")),
        ("Chevron", (u, v) => u < 0.45f - MathF.Abs(v - 0.5f) * 0.9f ? Color.Hex("#C8302A") : v < 0.5f ? Color.Hex("#F4F1E6") : Color.Hex("#1E1E1E")),
        ("Chequer", (u, v) => ((int)(u * 6) + (int)(v * 4)) % 2 == 0 ? Color.Hex("#111111") : Color.Hex("#F4F4F4")),
        ("Furrows", (u, v) => (int)(v * 9) % 2 == 0 ? Color.Hex("#6B4423") : Color.Hex("#9C6B3C")),
    };

    private static Texture2D[] MakeDesigns()
        => Painters.Select(p => Texture2D.Generate(Width, Height, p.Paint, "flag-" + p.Name)).ToArray();

    /// <summary>The flag designs in panel order (index k − 1 = flag k).</summary>
    public static IReadOnlyList<Texture2D> Designs => s_designs.Value;
    public static IReadOnlyList<string> DesignNames => Painters.Select(p => p.Name).ToArray();

    /// <summary>The one flag material of this engine, kept across scenes; it starts with the first design.</summary>
    public static Material SharedMaterial
    {
        get
        {
            var m = s_material.Value;
            if (m != null) return m;
            m = new Material("KDFlagMaterial", Color.White) { IgnoreVertexColors = true, Emission = 0.15f };
            m.MainTexture = Designs[0];
            s_material.Value = m;
            return m;
        }
    }

    /// <summary>A flag on a short pole as a child of <paramref name="parent"/>; the cloth uses the shared material.</summary>
    public static GameObject BuildFlag(Transform parent, Vector3 localPosition, string name = "Flag")
    {
        var flag = new GameObject(name, parent);
        flag.Transform.LocalPosition = localPosition;
        var pole = new GameObject("Pole", flag.Transform);
        pole.AddComponent<MeshRenderer>(r => r.Mesh = new Mesh("flag pole")
            .Cylinder(new Vector3(0, 0.6f, 0), 0.03f, 1.2f, Color.Hex("#B8B8B8"))
            .Sphere(new Vector3(0, 1.22f, 0), 0.05f, Color.Hex("#E0C040")));
        var cloth = new GameObject("Cloth", flag.Transform);
        cloth.Transform.LocalPosition = new Vector3(0, 0.98f, -0.3f);
        cloth.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Mesh("flag cloth").Box(Vector3.Zero, new Vector3(0.02f, 0.4f, 0.6f), Color.White);
            r.Material = SharedMaterial;
        });
        return flag;
    }

    private static Color Sunrise(float u, float v)
    {
        var d = Vector2.Distance(new Vector2(u * 1.5f, v), new Vector2(0.75f, 0.72f));
        if (v > 0.72f) return Color.Hex("#2F7D32");
        if (d < 0.22f) return Color.Hex("#F2C12E");
        var ray = MathF.Atan2(0.72f - v, u * 1.5f - 0.75f) * 8 / MathF.PI;
        return ((int)MathF.Floor(ray) & 1) == 0 ? Color.Hex("#E57A1E") : Color.Hex("#F0A040");
    }

    private static Color Star(float u, float v)
    {
        var p = new Vector2((u - 0.5f) * 1.5f, v - 0.5f);
        var r = p.Length();
        var a = MathF.Atan2(p.Y, p.X) + MathF.PI / 2;
        // Five points: the radius of the outline swings between an inner and an outer ring.
        var k = MathF.Abs(((a / (2 * MathF.PI / 5)) % 1 + 1) % 1 - 0.5f) * 2;
        var edge = 0.13f + 0.17f * k;
        return r < edge ? Color.Hex("#F4F1E6") : Color.Hex("#A8322C");
    }
}
