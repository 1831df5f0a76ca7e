using System.Numerics;
using System.Text;
using Furrow.Engine;
using Furrow.Engine.UI;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using Image = Furrow.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvases over the scene: lowest sort order first, each object's widgets before
/// its children, inactive branches skipped. Rounded panels, outlines, soft shadows and partial fills
/// come from a distance-field shader so their edges are smooth at any size; text is laid out here
/// and drawn from the nearest loaded font size. Reference units are scaled to pixels by the canvas fit.
///
/// With software drawing the interface pays for every pixel it touches, so only what shows is drawn: the
/// distance field runs on the edges of a box (<see cref="ShapeSplit"/>), the middle is a flat quad, an
/// outline's hole and a shadow's middle under an opaque panel are not drawn at all. Text is measured and
/// encoded once per change, so a steady frame allocates nothing here.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private enum Program { Solid, Picture, Shape, PictureShape, Cut, None }

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly Shader[] _programs;
    private Program _program = Program.None;
    private readonly Raylib_cs.Texture2D _white;
    private readonly Dictionary<Label, CachedText> _text = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _stale = new();
    private readonly List<(float X, float Y)> _places = new();
    private float _scale = 1;
    private long _frame;
    private int _width, _height;
    private readonly UiLayerCache _cache = new();

    private readonly List<Canvas> _canvases = new();

    private sealed class CachedText
    {
        public string Text = "";
        public float Px;
        public float Width;
        public bool Bold;
        public bool Wrap;
        public List<string> Lines = new();
        public List<float> Widths = new();
        /// <summary>Each line as the library takes it: UTF-8 ending in a zero.</summary>
        public List<byte[]> Encoded = new();
        public long LastUsed;
        // The size a shrink-to-fit label was fitted to, and for what: measuring text each frame allocates.
        public string FitText = "";
        public float FitWidth, FitFrom, FitSize;
        public bool FitBold;
    }

    public int DrawnWidgets { get; private set; }
    /// <summary>Still parts of the interface shown from their kept pictures in the last frame, and of those, drawn afresh into them.</summary>
    public (int Shown, int Redrawn) KeptLayers => (_cache.Composited, _cache.Rendered);
    /// <summary>Whether still parts are kept as pictures (on; off draws every widget every frame).</summary>
    public bool KeepStillLayers { get => _cache.Enabled; set => _cache.Enabled = value; }
    /// <summary>Times the last frame switched between the interface's shader programs (each sends what is batched).</summary>
    public int ProgramSwitches { get; private set; }

    public UiPainter(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _programs =
        [
            Load(UiShaderSources.Solid),
            Load(UiShaderSources.Picture),
            Load(UiShaderSources.Shape(cut: false, picture: false)),
            Load(UiShaderSources.Shape(cut: false)),
            Load(UiShaderSources.Shape(cut: true)),
        ];
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    private static Shader Load(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(UiShaderSources.Vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("an interface shader did not compile");
        return shader;
    }

    /// <summary>
    /// The first half of a frame's interface, before the scene is drawn: works out which parts stand still and
    /// draws those that changed into their pictures. Drawing into a picture between the scene and the interface
    /// would make a software rasteriser finish the whole scene first and wait for it; here the last frame has
    /// already been shown.
    /// </summary>
    public void Prepare(Engine.Engine engine, int widthPx, int heightPx)
    {
        _frame++;
        _scale = UISystem.Fit(widthPx, heightPx).Scale;
        _width = widthPx;
        _height = heightPx;
        _cache.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _program = Program.None;
        // The canvases that draw, lowest sort order first, as the interface system orders them (also for
        // hit tests), gathered into a list kept from frame to frame.
        engine.UI.DrawnCanvases(_canvases);
        for (var i = 0; i < _canvases.Count; i++)
            Plan(_canvases[i].GameObject, new Vector4(1), isRoot: true);
        for (var i = 0; i < _canvases.Count; i++)
            RenderChanged(_canvases[i].GameObject, new Vector4(1), isRoot: true);
        if (_program != Program.None) Raylib.EndShaderMode();
        _program = Program.None;
        _prepared = (_frame, widthPx, heightPx);
    }

    private (long Frame, int Width, int Height) _prepared = (-1, 0, 0);

    /// <summary>Draws the interface over the scene (after <see cref="Prepare"/> of the same frame, or doing it now).</summary>
    public void Draw(Engine.Engine engine, int widthPx, int heightPx)
    {
        if (_prepared != (_frame, widthPx, heightPx)) Prepare(engine, widthPx, heightPx);
        _prepared = (-1, 0, 0);
        DrawnWidgets = 0;
        ProgramSwitches = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _program = Program.None;
        for (var i = 0; i < _canvases.Count; i++)
            Walk(_canvases[i].GameObject, new Vector4(1), isRoot: true, direct: false);
        _canvases.Clear();
        if (_program != Program.None) Raylib.EndShaderMode();
        _program = Program.None;
        if (_frame % 600 == 0) ForgetOldText();
        if (_frame % 60 == 0) _cache.Prune(_frame);
    }

    private void ForgetOldText()
    {
        _stale.Clear();
        foreach (var (label, t) in _text)
            if (label.IsDestroyed || _frame - t.LastUsed > 600) _stale.Add(label);
        foreach (var label in _stale) _text.Remove(label);
        _stale.Clear();
    }

    /// <summary>Switches shader program (the library sends what it has batched when the shader changes).</summary>
    private void Use(Program p)
    {
        if (p == _program) return;
        Raylib.BeginShaderMode(_programs[(int)p]);
        _program = p;
        ProgramSwitches++;
    }

    private static Vector4 ButtonTint(GameObject go, Vector4 tint)
    {
        var button = go.GetComponent<Button>();
        if (button is { Enabled: true })
        {
            if (!button.Interactable) { if (button.DimWhenNotInteractable) tint *= new Vector4(0.62f, 0.62f, 0.62f, 0.7f); }
            else if (button.IsPressed) tint *= new Vector4(button.PressedDarken, button.PressedDarken, button.PressedDarken, 1);
        }
        return tint;
    }

    /// <summary>
    /// Folds what each object of the subtree would draw into its fingerprint (the same skips as
    /// <see cref="Walk"/>), so the layer cache can tell which parts stood still.
    /// </summary>
    private (ulong Hash, bool Draws) Plan(GameObject go, Vector4 tint, bool isRoot)
    {
        if (!go.ActiveSelf) return (1, false);
        if (!isRoot && go.GetComponent<Canvas>() != null) return (2, false);
        // The window's size too: a picture is cut to the screen it was drawn for.
        var h = UiLayerCache.Mix(UiLayerCache.Mix(UiLayerCache.Mix(UiLayerCache.Seed, tint), _width), _height);
        tint = ButtonTint(go, tint);
        h = UiLayerCache.Mix(h, tint);
        var itself = false;
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            h = UiLayerCache.Mix(h, new Rect(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale));
            if (go.GetComponent<Image>() is { Enabled: true } image) { h = UiLayerCache.Mix(h, image); itself |= UiLayerCache.Draws(image); }
            if (go.GetComponent<Slider>() is { Enabled: true } slider) { h = UiLayerCache.Mix(h, slider); itself = true; }
            if (go.GetComponent<Label>() is { Enabled: true } label) { h = UiLayerCache.Mix(h, label); itself |= UiLayerCache.Draws(label); }
        }
        var draws = itself;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var (ch, cd) = Plan(children[i].GameObject, tint, false);
            h = UiLayerCache.Mix(h, ch);
            draws |= cd;
        }
        if (draws || _cache.TryGet(go, out _)) _cache.Note(go, h, draws, itself, _frame);
        return (h, draws);
    }

    private void Walk(GameObject go, Vector4 tint, bool isRoot, bool direct)
    {
        if (!go.ActiveSelf) return;
        // A canvas inside a canvas draws in its own turn.
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        if (!direct && _cache.TryGet(go, out var kept) && _cache.ShowsKept(kept, _frame) && kept.RenderedValid && kept.Rendered == kept.Hash)
        {
            ShowKept(kept);
            return;
        }
        tint = ButtonTint(go, tint);
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            var px = new Rect(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);
            if (go.GetComponent<Image>() is { Enabled: true } image) DrawImage(image, px, tint);
            if (go.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(slider, px, slider.Interactable ? tint : tint * new Vector4(0.62f, 0.62f, 0.62f, 0.7f));
            if (go.GetComponent<Label>() is { Enabled: true } label) DrawLabel(label, px, tint);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, tint, false, direct);
    }

    // ---- kept layers -------------------------------------------------------------------------------------

    /// <summary>
    /// Draws the still subtrees that changed since their pictures were drawn into them, where <see cref="Walk"/>
    /// will show them from the pictures. One that gets no texture (too many kept) stays drawn directly.
    /// </summary>
    private void RenderChanged(GameObject go, Vector4 tint, bool isRoot)
    {
        if (!go.ActiveSelf) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        if (_cache.TryGet(go, out var n) && _cache.ShowsKept(n, _frame))
        {
            if (!n.RenderedValid || n.Rendered != n.Hash)
            {
                n.RenderedValid = false;
                if (RenderKept(go, n, tint, isRoot)) n.RedrawnIn = _frame;
            }
            return;
        }
        tint = ButtonTint(go, tint);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) RenderChanged(children[i].GameObject, tint, false);
    }

    /// <summary>Shows a still subtree from its picture.</summary>
    private void ShowKept(UiLayerCache.Node n)
    {
        n.LastShown = _frame;
        if (n.Width <= 0 || n.Height <= 0) return; // all of it off the screen
        DrawnWidgets += n.Widgets;
        _cache.Counted(n.RedrawnIn == _frame);
        // The picture's rows run bottom-up (a texture the library drew into), hence the turned v.
        var tex = n.Shown;
        float u1 = n.Width / (float)tex.Width, v0 = 1, v1 = 1 - n.Height / (float)tex.Height;
        Use(Program.Picture);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, v0); Rlgl.Vertex2f(n.X, n.Y);
        Rlgl.TexCoord2f(0, v1); Rlgl.Vertex2f(n.X, n.Y + n.Height);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(n.X + n.Width, n.Y + n.Height);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(n.X + n.Width, n.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private bool RenderKept(GameObject go, UiLayerCache.Node n, Vector4 tint, bool isRoot)
    {
        var b = new Bounds();
        Measure(go, ButtonTint(go, tint), isRoot, ref b);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(_width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(_height, (int)MathF.Ceiling(b.Y1));
        if (!b.Any || x1 <= x0 || y1 <= y0)
        {
            n.X = n.Y = n.Width = n.Height = 0;
            n.Rendered = n.Hash;
            n.RenderedValid = true;
            return true;
        }
        if (!_cache.Reserve(n, x1 - x0, y1 - y0, _width, _height)) return false;
        (n.X, n.Y, n.Width, n.Height) = (x0, y0, x1 - x0, y1 - y0);

        var program = _program;
        if (_program != Program.None) Raylib.EndShaderMode();
        _program = Program.None;
        Raylib.BeginTextureMode(n.Target);
        Rlgl.DisableDepthTest();
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colours weighted by coverage, coverage summed on its own: the picture is premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-x0, -y0, 0);
        var widgets = DrawnWidgets;
        Walk(go, tint, isRoot, direct: true);
        n.Widgets = DrawnWidgets - widgets;
        DrawnWidgets = widgets;
        Rlgl.PopMatrix();
        if (_program != Program.None) Raylib.EndShaderMode();
        _program = Program.None;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Into the plain texture that is shown (same rows, same layout), read back once per change.
        var target = n.Target.Texture;
        var pixels = Rlgl.ReadTexturePixels(target.Id, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) return false;
        Raylib.UpdateTexture(n.Shown, pixels);
        Raylib.MemFree(pixels);
        if (program != Program.None) Use(program);
        n.Rendered = n.Hash;
        n.RenderedValid = true;
        return true;
    }

    private struct Bounds
    {
        public float X0, Y0, X1, Y1;
        public bool Any;

        public void Add(Rect r)
        {
            if (r.Width <= 0 || r.Height <= 0) return;
            if (!Any) { (X0, Y0, X1, Y1) = (r.X, r.Y, r.X + r.Width, r.Y + r.Height); Any = true; return; }
            X0 = MathF.Min(X0, r.X); Y0 = MathF.Min(Y0, r.Y);
            X1 = MathF.Max(X1, r.X + r.Width); Y1 = MathF.Max(Y1, r.Y + r.Height);
        }
    }

    /// <summary>Where the subtree draws, in pixels, with room for shadows, turned pictures and glyphs that overhang.</summary>
    private void Measure(GameObject go, Vector4 tint, bool isRoot, ref Bounds b)
    {
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            var r = rect.ScreenRect;
            var px = new Rect(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);
            if (go.GetComponent<Image>() is { Enabled: true } image && UiLayerCache.Draws(image))
            {
                var grow = 2f;
                if (image.Shadow) grow += 12f * _scale + 6f * _scale + 1;
                if (image.Rotation != 0) grow += MathF.Max(px.Width, px.Height) * 0.5f;
                b.Add(Expand(px, grow));
            }
            if (go.GetComponent<Slider>() is { Enabled: true }) b.Add(Expand(px, MathF.Max(px.Height, 4) + 2));
            if (go.GetComponent<Label>() is { Enabled: true } label && UiLayerCache.Draws(label))
            {
                var (size, _, layout) = Typeset(label, px);
                TextLayout.Place(layout.Widths, px, size, label.Alignment, _places);
                var pad = size * 0.3f + 3;
                for (var i = 0; i < _places.Count; i++)
                    b.Add(new Rect(_places[i].X - pad, _places[i].Y - pad, layout.Widths[i] + 2 * pad, size * TextLayout.LineSpacing + 2 * pad));
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.GetComponent<Canvas>() != null) continue;
            Measure(child, tint, false, ref b);
        }
    }

    private static RColor Tinted(EColor c, Vector4 tint)
        => SceneRenderer.ToRaylib(new EColor(c.R * tint.X, c.G * tint.Y, c.B * tint.Z, c.A * tint.W));

    // ---- images ----------------------------------------------------------------------------------------

    private void DrawImage(Image image, Rect px, Vector4 tint)
    {
        if (px.Width <= 0 || px.Height <= 0) return;
        var radius = image.CornerRadius * _scale;
        var color = image.Color;
        var hasOutline = image.OutlineWidth > 0 && image.OutlineColor.A > 0;
        if (color.A <= 0 && !hasOutline && image.Sprite == null) return;
        DrawnWidgets++;

        var fillMethod = image.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, FillMethod.Radial => 3, _ => 0 };
        var amount = image.FillAmount;
        if (fillMethod != 0 && amount <= 0) fillMethod = -1;
        var drawsFill = fillMethod >= 0 && (color.A > 0 || image.Sprite != null);
        var target = px;
        var texId = _white.Id;
        var opaqueSprite = true;
        if (drawsFill && image.Sprite != null)
        {
            texId = _textures.Get(image.Sprite).Id;
            opaqueSprite = !_textures.HasTransparency(image.Sprite);
            if (image.PreserveAspect) target = Fit(px, image.Sprite.Width / (float)image.Sprite.Height);
        }
        var top = Tinted(color, tint);
        var bottom = image.GradientBottom.A > 0 ? Tinted(image.GradientBottom with { A = image.GradientBottom.A * color.A }, tint) : top;

        if (image.Shadow && color.A > 0)
        {
            var blur = 12f * _scale;
            var offset = 6f * _scale;
            var shadowAlpha = 0.38f * color.A * tint.W;
            var box = new Rect(px.X, px.Y + offset, px.Width, px.Height);
            var shadowRadius = radius + blur * 0.3f;
            // Where an opaque fill lies over the shadow's even middle, the middle cannot show.
            var fillIsOpaque = drawsFill && fillMethod == 0 && image.Rotation == 0 && top.A == 255 && bottom.A == 255 && opaqueSprite && target == px;
            var hidden = fillIsOpaque && ShapeSplit.FillCovers(px, radius, ShapeSplit.Middle(box, shadowRadius, blur, 0));
            // Beyond one softness outside the box the shadow has faded out completely.
            Shape(box, shadowRadius, blur, 0, (0, 1), Expand(box, blur + 1), new RColor(0, 0, 0, (int)(shadowAlpha * 255)), default, _white.Id, middleHidden: hidden);
        }

        if (drawsFill)
            Shape(target, radius, 0, 0, (fillMethod, amount >= 1 ? 2 : amount), target, top, bottom, texId, image.Rotation);

        if (hasOutline)
        {
            var w = MathF.Max(1, image.OutlineWidth * _scale);
            var c = Tinted(image.OutlineColor, tint);
            Shape(px, radius, 0, w, (0, 1), px, c, default, _white.Id);
        }
    }

    private static Rect Expand(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    private static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        var w = r.Width; var h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The rounded box <paramref name="box"/> drawn over <paramref name="quad"/> (bigger than the box for shadows),
    /// top colour fading to <paramref name="bottom"/> when given. A partial fill or a <paramref name="rotation"/>
    /// (degrees, clockwise on screen: a steering wheel, picture and outline together) is drawn whole with the
    /// cutting shader; otherwise the distance field runs only on the band around the box's even middle, and the
    /// middle is a flat quad — or nothing, for an outline's hole or when <paramref name="middleHidden"/>.
    /// </summary>
    private void Shape(Rect box, float radius, float softness, float ring, (int Method, float Amount) fill, Rect quad, RColor top, RColor bottom, uint texture,
        float rotation = 0, bool middleHidden = false)
    {
        if (bottom.A == 0 && bottom.R == 0 && bottom.G == 0 && bottom.B == 0) bottom = top;
        if (box.Width < 1 || box.Height < 1) return;
        var method = Math.Clamp(fill.Method, 0, 3);
        var amount = Math.Clamp(fill.Amount, 0, 2);
        var normal = new Vector3(MathF.Max(0, radius), ring > 0 ? -ring : softness, -1);
        if (method != 0 || rotation != 0)
        {
            Use(Program.Cut);
            Piece(quad, box, quad, top, bottom, texture, normal, -(1 + 4 * method + amount) / 16f, rotation);
            return;
        }
        var middle = ShapeSplit.Clip(quad, ShapeSplit.Middle(box, radius, softness, ring));
        Span<Rect> bands = stackalloc Rect[4];
        var n = ShapeSplit.Around(quad, middle, bands);
        Use(texture == _white.Id ? Program.Shape : Program.PictureShape);
        for (var i = 0; i < n; i++) Piece(bands[i], box, quad, top, bottom, texture, normal, -(1 + amount) / 16f, 0);
        if (middle.Width <= 0 || ring > 0 || middleHidden) return;
        Use(texture == _white.Id ? Program.Solid : Program.Picture);
        Piece(middle, box, quad, top, bottom, texture, new Vector3(0, 0, 1), 0, 0);
    }

    /// <summary>
    /// One quad covering <paramref name="piece"/> of the shape: texture coordinates run 0…1 over the box, and the
    /// colours are those the whole <paramref name="quad"/>'s top-to-bottom fade has at the piece's top and bottom.
    /// The shape's settings ride in the normal and the depth (see <see cref="UiShaderSources.Vertex"/>).
    /// </summary>
    private static void Piece(Rect piece, Rect box, Rect quad, RColor top, RColor bottom, uint texture, Vector3 normal, float depth, float rotation)
    {
        float U(float x) => (x - box.X) / box.Width;
        float V(float y) => (y - box.Y) / box.Height;
        var fadeTop = Fade(top, bottom, (piece.Y - quad.Y) / quad.Height);
        var fadeBottom = Fade(top, bottom, (piece.Y + piece.Height - quad.Y) / quad.Height);
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        var pivot = new Vector2(quad.X + quad.Width / 2, quad.Y + quad.Height / 2);
        void Corner(float x, float y)
        {
            Rlgl.TexCoord2f(U(x), V(y));
            if (rotation == 0) { Rlgl.Vertex3f(x, y, depth); return; }
            float dx = x - pivot.X, dy = y - pivot.Y;
            Rlgl.Vertex3f(pivot.X + dx * cos - dy * sin, pivot.Y + dx * sin + dy * cos, depth);
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        Rlgl.Color4ub(fadeTop.R, fadeTop.G, fadeTop.B, fadeTop.A);
        Corner(piece.X, piece.Y);
        Rlgl.Color4ub(fadeBottom.R, fadeBottom.G, fadeBottom.B, fadeBottom.A);
        Corner(piece.X, piece.Y + piece.Height);
        Corner(piece.X + piece.Width, piece.Y + piece.Height);
        Rlgl.Color4ub(fadeTop.R, fadeTop.G, fadeTop.B, fadeTop.A);
        Corner(piece.X + piece.Width, piece.Y);
        Rlgl.End();
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
    }

    private static RColor Fade(RColor a, RColor b, float t)
    {
        if (a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A) return a;
        t = Math.Clamp(t, 0, 1);
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * t), 0, 255);
        return new RColor(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    // ---- slider ----------------------------------------------------------------------------------------

    private void DrawSlider(Slider s, Rect px, Vector4 tint)
    {
        if (px.Width <= 0 || px.Height <= 0) return;
        DrawnWidgets++;
        var trackH = MathF.Max(4, px.Height * 0.34f);
        var handle = MathF.Min(px.Height * 0.92f, px.Width * 0.3f);
        var left = px.X + handle / 2;
        var width = MathF.Max(1, px.Width - handle);
        var cy = px.Y + px.Height / 2;
        var track = new Rect(left - trackH / 2, cy - trackH / 2, width + trackH, trackH);
        Shape(track, trackH / 2, 0, 0, (0, 1), track, Tinted(s.TrackColor, tint), default, _white.Id);
        var x = left + width * Math.Clamp(s.Normalized, 0, 1);
        var filled = new Rect(track.X, track.Y, x - track.X, trackH);
        if (filled.Width > 0.5f) Shape(filled, trackH / 2, 0, 0, (0, 1), filled, Tinted(s.FillColor, tint), default, _white.Id);
        var shadow = new Rect(x - handle / 2, cy - handle / 2 + handle * 0.08f, handle, handle);
        Shape(shadow, handle / 2, handle * 0.12f, 0, (0, 1), Expand(shadow, handle * 0.25f), new RColor(0, 0, 0, (int)(90 * tint.W)), default, _white.Id);
        var knob = new Rect(x - handle / 2, cy - handle / 2, handle, handle);
        Shape(knob, handle / 2, 0, 0, (0, 1), knob, Tinted(s.HandleColor, tint), default, _white.Id);
    }

    // ---- text ------------------------------------------------------------------------------------------

    private void DrawLabel(Label label, Rect px, Vector4 tint)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) return;
        var (size, font, layout) = Typeset(label, px);
        DrawnWidgets++;
        TextLayout.Place(layout.Widths, px, size, label.Alignment, _places);
        var color = Tinted(label.Color, tint);
        Use(Program.Picture);
        if (label.Shadow && label.ShadowColor.A > 0)
        {
            var off = MathF.Max(1, size * 0.06f);
            var sc = Tinted(label.ShadowColor with { A = label.ShadowColor.A * label.Color.A }, tint);
            for (var i = 0; i < layout.Encoded.Count; i++)
                Text(font, layout.Encoded[i], new Vector2(MathF.Round(_places[i].X + off), MathF.Round(_places[i].Y + off)), size, sc);
        }
        for (var i = 0; i < layout.Encoded.Count; i++)
            Text(font, layout.Encoded[i], new Vector2(MathF.Round(_places[i].X), MathF.Round(_places[i].Y)), size, color);
    }

    private static void Text(Font font, byte[] encoded, Vector2 at, float size, RColor color)
    {
        fixed (byte* p = encoded) Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0, color);
    }

    private CachedText Cached(Label label)
    {
        if (!_text.TryGetValue(label, out var t)) { t = new CachedText(); _text[label] = t; }
        t.LastUsed = _frame;
        return t;
    }

    /// <summary>A label's pixel size, font and laid-out lines in its rectangle, shrunk to fit when it asks to be.</summary>
    private (float Size, Font Font, CachedText Layout) Typeset(Label label, Rect px)
    {
        var size = MathF.Max(1, label.FontSize * _scale);
        if (label.ShrinkToFit) size = FittedSize(label, px.Width, size);
        var font = _fonts.Pick(size, label.Bold);
        return (size, font, Layout(label, font, size, px.Width));
    }

    private float FittedSize(Label label, float width, float size)
    {
        var t = Cached(label);
        if (t.FitText == label.Text && MathF.Abs(t.FitWidth - width) < 0.5f && MathF.Abs(t.FitFrom - size) < 0.01f && t.FitBold == label.Bold)
            return t.FitSize;
        t.FitText = label.Text; t.FitWidth = width; t.FitFrom = size; t.FitBold = label.Bold;
        t.FitSize = Fit(label.Text, label.Bold, width, size);
        return t.FitSize;
    }

    // Apart from the cached path above: a method whose parameters a lambda captures allocates on every call.
    private float Fit(string text, bool bold, float width, float size)
        => TextLayout.FitSize(text, width, size, s => Raylib.MeasureTextEx(_fonts.Pick(s, bold), text, s, 0).X);

    private CachedText Layout(Label label, Font font, float size, float width)
    {
        var t = Cached(label);
        var wrap = label.WordWrap && !label.ShrinkToFit;
        if (t.Text == label.Text && MathF.Abs(t.Px - size) < 0.01f && MathF.Abs(t.Width - width) < 0.5f && t.Bold == label.Bold && t.Wrap == wrap && t.Lines.Count > 0)
            return t;
        t.Text = label.Text; t.Px = size; t.Width = width; t.Bold = label.Bold; t.Wrap = wrap;
        LayOut(t, font, size, width, wrap);
        return t;
    }

    private static void LayOut(CachedText t, Font font, float size, float width, bool wrap)
    {
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, 0).X;
        t.Lines = TextLayout.Wrap(t.Text, width + 0.5f, Measure, wrap);
        t.Widths = t.Lines.Select(Measure).ToList();
        t.Encoded = t.Lines.Select(Encode).ToList();
    }

    private static byte[] Encode(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public void Dispose()
    {
        _cache.Dispose();
        foreach (var p in _programs) Raylib.UnloadShader(p);
        Raylib.UnloadTexture(_white);
    }
}
