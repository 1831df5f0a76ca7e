namespace Furrow.Engine.Rendering;

/// <summary>How a material is lit and textured.</summary>
public enum MaterialShading
{
    /// <summary>Part colour × material colour × main texture, laid on each face.</summary>
    Standard,
    /// <summary>
    /// Ground: the <see cref="Material.DetailMap"/>'s four patterns (one a channel) are laid over the world's X and
    /// Z, <see cref="Material.DetailScale"/> metres a repeat, shifted by the texture coordinates (metres: a slowly
    /// wandering offset keeps the repeats from lining up), and each vertex's detail weights choose between them;
    /// colour comes from the vertices. The main texture is not used.
    /// </summary>
    Ground,
    /// <summary>
    /// Water: the vertex colour seen from above, the sky mirrored at a glance, small waves running over it
    /// (<see cref="Material.DetailScale"/> sets their size) and the sun's glint on them; where a vertex's first detail
    /// weight is 1 (a bank) a pale band of lapping waves comes and goes. Water casts and takes no shadow.
    /// </summary>
    Water,
}

/// <summary>
/// A material shared by reference: every renderer that uses it shows a change at once (a new paint on a
/// tractor body, a flag picture). Textures are named properties; "_MainTex" is the main texture.
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionMapProperty = "_EmissionMap";

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Self-lit amount 0…1 (lamps, screens, interface-like signs).</summary>
    public float Emission { get; set; }
    /// <summary>Texture repeats per world unit or per face; 1 = once across each face.</summary>
    public float TextureTiling { get; set; } = 1f;
    /// <summary>Colours painted into the parts of a mesh are ignored and the material colour/texture alone is used.</summary>
    public bool IgnoreVertexColors { get; set; }
    /// <summary>How it is lit and textured (ground and water have shaders of their own).</summary>
    public MaterialShading Shading { get; set; }
    /// <summary>The patterns of a ground material, laid over the world (see <see cref="MaterialShading.Ground"/>).</summary>
    public Texture2D? DetailMap { get; set; }
    /// <summary>Metres of ground one repeat of the <see cref="DetailMap"/> covers (for water, the size of its waves).</summary>
    public float DetailScale { get; set; } = 4f;

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetTexture(string property, Texture2D? texture) => _textures[property] = texture;
    public Texture2D? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
    public bool HasProperty(string property) => _textures.ContainsKey(property);
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    public override string ToString() => Name;
}
