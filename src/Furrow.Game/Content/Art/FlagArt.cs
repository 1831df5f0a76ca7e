using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.State;

namespace Furrow.Game.Content.Art;

/// <summary>
/// The flag every vehicle can fly: one material shared by all flag objects (the flag panel puts the chosen
/// design on it) and the designs themselves, drawn in code.
/// </summary>
public static class FlagArt
{
    public const int Width = FlagDesigns.Width, Height = FlagDesigns.Height;

    private static readonly EngineLocal<Material?> s_material = new();
    private static readonly Lazy<Texture2D[]> s_designs = new(MakeDesigns);

    private static Texture2D[] MakeDesigns() => FlagDesigns.DrawAll();

    /// <summary>The flag designs in panel order (index k − 1 = flag k).</summary>
    public static IReadOnlyList<Texture2D> Designs => s_designs.Value;
    public static IReadOnlyList<string> DesignNames => FlagDesigns.Names;

    /// <summary>
    /// The one flag material of this engine, kept across scenes. It starts with the design last switched
    /// on ("SelectedFlag"), so a flag chosen in an earlier run shows its own picture, not the first one.
    /// </summary>
    public static Material SharedMaterial
    {
        get
        {
            var m = s_material.Value;
            if (m != null) return m;
            m = new Material("KDFlagMaterial", Color.White) { IgnoreVertexColors = true, Emission = 0.15f };
            var chosen = Furrow.Engine.Engine.CurrentOrNull != null ? Prefs.GetInt(StoredKeys.SelectedFlag, 0) : 0;
            m.MainTexture = Designs[chosen >= 1 && chosen <= Designs.Count ? chosen - 1 : 0];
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
}
