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

    public void Draw(Engine.Engine engine, int widthPx, int heightPx)
    {
        _frame++;
        DrawnWidgets = 0;
        ProgramSwitches = 0;
        _scale = UISystem.Fit(widthPx, heightPx).Scale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _program = Program.None;
        // The canvases that draw, lowest sort order first, as the interface system orders them (also for
        // hit tests), gathered into a list kept from frame to frame.
        engine.UI.DrawnCanvases(_canvases);
        for (var i = 0; i < _canvases.Count; i++)
            Walk(_canvases[i].GameObject, new Vector4(1), isRoot: true);
        _canvases.Clear();
        if (_program != Program.None) Raylib.EndShaderMode();
        _program = Program.None;
        if (_frame % 600 == 0) ForgetOldText();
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

    private void Walk(GameObject go, Vector4 tint, bool isRoot)
    {
        if (!go.ActiveSelf) return;
        // A canvas inside a canvas draws in its own turn.
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        var rect = go.GetComponent<UIRect>();
        var button = go.GetComponent<Button>();
        if (button is { Enabled: true })
        {
            if (!button.Interactable) { if (button.DimWhenNotInteractable) tint *= new Vector4(0.62f, 0.62f, 0.62f, 0.7f); }
            else if (button.IsPressed) tint *= new Vector4(button.PressedDarken, button.PressedDarken, button.PressedDarken, 1);
        }
        if (rect != null)
        {
            var r = rect.ScreenRect;
            var px = new Rect(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);
            if (go.GetComponent<Image>() is { Enabled: true } image) DrawImage(image, px, tint);
            if (go.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(slider, px, slider.Interactable ? tint : tint * new Vector4(0.62f, 0.62f, 0.62f, 0.7f));
            if (go.GetComponent<Label>() is { Enabled: true } label) DrawLabel(label, px, tint);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, tint, false);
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
        var size = MathF.Max(1, label.FontSize * _scale);
        var font = _fonts.Pick(size, label.Bold);
        if (label.ShrinkToFit)
        {
            size = FittedSize(label, px.Width, size);
            font = _fonts.Pick(size, label.Bold);
        }
        var layout = Layout(label, font, size, px.Width);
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
        foreach (var p in _programs) Raylib.UnloadShader(p);
        Raylib.UnloadTexture(_white);
    }
}
