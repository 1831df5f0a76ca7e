using System.Numerics;
using System.Runtime.CompilerServices;
using Furrow.Engine;
using Furrow.Engine.UI;
using Raylib_cs;
using Image = Furrow.Engine.UI.Image;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Keeps still parts of the interface as pictures. Each frame every widget's drawn state (rectangle in
/// pixels, colours, text, fill, the tint its buttons give it) is folded into a 64-bit fingerprint per object
/// and its subtree; an object that draws something itself and whose subtree has kept its fingerprint for
/// <see cref="StillFrames"/> frames is drawn once into a texture of its own, and from then on shown as that
/// texture's rectangle until something in it changes. With software drawing that turns a panel's layers
/// (soft shadow, rounded edges, outline, glyphs and their shadows, the buttons on it) into one textured
/// rectangle a frame; what changes (a timer, a gauge, a sliding panel) is drawn as before.
///
/// The picture holds the subtree's colours multiplied by their coverage and the coverage itself (drawn
/// with the alpha summed separately), so laying it over the scene with premultiplied blending gives what
/// drawing the widgets there gives, to the rounding of a colour step. It is drawn at whole-pixel offsets,
/// so every edge falls on the same pixels.
/// </summary>
internal sealed class UiLayerCache : IDisposable
{
    /// <summary>Frames a subtree must stay the same before it is kept as a picture.</summary>
    public const int StillFrames = 20;
    /// <summary>Frames a kept picture may go unshown before its texture is given back.</summary>
    private const int ForgetAfter = 240;
    /// <summary>The most texture pixels kept at once, as a multiple of the window's.</summary>
    private const float MaxScreens = 3f;

    internal sealed class Node
    {
        public ulong Hash;
        public int Still;
        public long Seen;
        /// <summary>Whether something in the subtree draws (on this canvas).</summary>
        public bool Draws;
        /// <summary>Whether the object's own image, slider or label draws.</summary>
        public bool DrawsItself;
        public RenderTexture2D Target;
        public bool HasTarget;
        public ulong Rendered;
        public bool RenderedValid;
        public int X, Y, Width, Height;
        public int Widgets;
        public long LastShown;
        public long RedrawnIn = -1;
    }

    private readonly Dictionary<GameObject, Node> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _stale = new();
    private long _pixels;

    /// <summary>Off: everything is drawn directly every frame (for comparing).</summary>
    public bool Enabled { get; set; } = true;
    public int Composited { get; private set; }
    public int Rendered { get; private set; }
    public int Kept => _nodes.Count(static n => n.Value.HasTarget);

    public void BeginFrame()
    {
        Composited = 0;
        Rendered = 0;
    }

    public Node State(GameObject go)
    {
        if (!_nodes.TryGetValue(go, out var n)) _nodes[go] = n = new Node();
        return n;
    }

    public bool TryGet(GameObject go, out Node node) => _nodes.TryGetValue(go, out node!);

    /// <summary>Notes a subtree's fingerprint for this frame.</summary>
    public void Note(GameObject go, ulong hash, bool draws, bool drawsItself, long frame)
    {
        var n = State(go);
        if (n.Hash == hash && n.Seen == frame - 1) n.Still++;
        else { n.Hash = hash; n.Still = 0; }
        n.Seen = frame;
        n.Draws = draws;
        n.DrawsItself = drawsItself;
    }

    /// <summary>Whether a subtree is to be shown from its picture this frame.</summary>
    public bool ShowsKept(Node n, long frame) => Enabled && n.Seen == frame && n.Draws && n.DrawsItself && n.Still >= StillFrames;

    /// <summary>
    /// Makes sure <paramref name="n"/> has a texture of at least the given size; false when the budget of
    /// texture pixels would be passed (the subtree is then drawn directly).
    /// </summary>
    public bool Reserve(Node n, int width, int height, int screenWidth, int screenHeight)
    {
        if (n.HasTarget && n.Target.Texture.Width >= width && n.Target.Texture.Height >= height) return true;
        // Rounded up so a panel that grows a little does not need a new texture each time.
        var w = (width + 63) / 64 * 64;
        var h = (height + 63) / 64 * 64;
        var old = n.HasTarget ? (long)n.Target.Texture.Width * n.Target.Texture.Height : 0;
        if (_pixels - old + (long)w * h > MaxScreens * screenWidth * screenHeight) return false;
        Release(n);
        n.Target = Raylib.LoadRenderTexture(w, h);
        if (n.Target.Id == 0) return false;
        n.HasTarget = true;
        _pixels += (long)w * h;
        return true;
    }

    public void Counted(bool rendered)
    {
        if (rendered) Rendered++;
        Composited++;
    }

    private void Release(Node n)
    {
        if (!n.HasTarget) return;
        _pixels -= (long)n.Target.Texture.Width * n.Target.Texture.Height;
        Raylib.UnloadRenderTexture(n.Target);
        n.HasTarget = false;
        n.RenderedValid = false;
    }

    /// <summary>Forgets objects gone from the interface and gives back textures not shown for a while.</summary>
    public void Prune(long frame)
    {
        _stale.Clear();
        foreach (var (go, n) in _nodes)
        {
            if (go.IsDestroyed || frame - n.Seen > ForgetAfter) _stale.Add(go);
            else if (n.HasTarget && frame - n.LastShown > ForgetAfter) Release(n);
        }
        foreach (var go in _stale)
        {
            Release(_nodes[go]);
            _nodes.Remove(go);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var n in _nodes.Values) Release(n);
        _nodes.Clear();
    }

    // ---- fingerprints -----------------------------------------------------------------------------------

    public const ulong Seed = 14695981039346656037UL;

    public static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        return h * 1099511628211UL;
    }

    public static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));
    public static ulong Mix(ulong h, bool v) => Mix(h, v ? 1UL : 2UL);
    public static ulong Mix(ulong h, int v) => Mix(h, (uint)v);
    public static ulong Mix(ulong h, Vector4 v) => Mix(Mix(Mix(Mix(h, v.X), v.Y), v.Z), v.W);
    public static ulong Mix(ulong h, Engine.Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);
    public static ulong Mix(ulong h, Rect r) => Mix(Mix(Mix(Mix(h, r.X), r.Y), r.Width), r.Height);

    public static ulong Mix(ulong h, string? s)
    {
        if (s == null) return Mix(h, 3UL);
        return Mix(Mix(h, (uint)s.Length), (uint)string.GetHashCode(s, StringComparison.Ordinal));
    }

    public static ulong Mix(ulong h, Image i)
    {
        h = Mix(h, i.Color);
        if (i.Sprite is { } s)
            h = Mix(Mix(Mix(Mix(Mix(Mix(h, (uint)RuntimeHelpers.GetHashCode(s)), s.Version), s.Width), s.Height), s.PointFilter), s.BlendMipLevels);
        h = Mix(Mix(Mix(h, (int)i.FillMethod), i.FillAmount), i.CornerRadius);
        h = Mix(Mix(Mix(h, i.OutlineColor), i.OutlineWidth), i.GradientBottom);
        return Mix(Mix(Mix(h, i.PreserveAspect), i.Shadow), i.Rotation);
    }

    public static ulong Mix(ulong h, Label l)
    {
        h = Mix(Mix(Mix(h, l.Text), l.FontSize), (int)l.Alignment);
        h = Mix(Mix(Mix(h, l.Bold), l.WordWrap), l.ShrinkToFit);
        return Mix(Mix(Mix(h, l.ShadowColor), l.Shadow), l.Color);
    }

    public static ulong Mix(ulong h, Slider s)
        => Mix(Mix(Mix(Mix(Mix(h, s.Normalized), s.Interactable), s.TrackColor), s.FillColor), s.HandleColor);

    /// <summary>Whether an image draws anything at all (a clear one only takes hits).</summary>
    public static bool Draws(Image i) => i.Color.A > 0 || (i.OutlineWidth > 0 && i.OutlineColor.A > 0) || i.Sprite != null;

    public static bool Draws(Label l) => !string.IsNullOrEmpty(l.Text) && l.Color.A > 0;
}
