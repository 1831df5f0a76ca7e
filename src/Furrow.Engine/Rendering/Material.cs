namespace Furrow.Engine.Rendering;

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
