using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Raylib_cs;
using EColor = Furrow.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Furrow.Engine.UI.Image;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvases over the scene: lowest sort order first, each object's widgets before
/// its children, inactive branches skipped. Rounded panels, outlines, soft shadows and partial fills
/// come from one distance-field shader so their edges are smooth at any size; text is laid out here
/// and drawn from the nearest loaded font size. Reference units are scaled to pixels by the canvas fit.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly Shader _shader;
    private readonly Raylib_cs.Texture2D _white;
    private readonly Dictionary<Label, CachedText> _text = new(ReferenceEqualityComparer.Instance);
    private float _scale = 1;
    private long _frame;

    private sealed class CachedText
    {
        public string Text = "";
        public float Px;
        public float Width;
        public bool Bold;
        public bool Wrap;
        public List<string> Lines = new();
        public List<float> Widths = new();
        public long LastUsed;
    }

    public int DrawnWidgets { get; private set; }

    public UiPainter(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.UiVertex, ShaderSources.UiFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the interface shader did not compile");
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void Draw(Engine.Engine engine, int widthPx, int heightPx)
    {
        _frame++;
        DrawnWidgets = 0;
        _scale = UISystem.Fit(widthPx, heightPx).Scale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(_shader);
        foreach (var canvas in engine.UI.DrawnCanvases())
            Walk(canvas.GameObject, new Vector4(1), isRoot: true);
        Raylib.EndShaderMode();
        if (_frame % 600 == 0)
            foreach (var (label, t) in _text.ToArray())
                if (label.IsDestroyed || _frame - t.LastUsed > 600) _text.Remove(label);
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
        foreach (var child in go.Transform.Children) Walk(child.GameObject, tint, false);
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

        if (image.Shadow && color.A > 0)
        {
            var blur = 12f * _scale;
            var offset = 6f * _scale;
            var shadowAlpha = 0.38f * color.A * tint.W;
            var box = new Rect(px.X, px.Y + offset, px.Width, px.Height);
            Shape(box, radius + blur * 0.3f, blur, 0, (0, 1), Expand(box, blur * 2), new RColor(0, 0, 0, (int)(shadowAlpha * 255)), default, _white.Id);
        }

        var fillMethod = image.FillMethod switch { FillMethod.Horizontal => 1, FillMethod.Vertical => 2, FillMethod.Radial => 3, _ => 0 };
        var amount = image.FillAmount;
        if (fillMethod != 0 && amount <= 0) fillMethod = -1;
        if (fillMethod >= 0 && (color.A > 0 || image.Sprite != null))
        {
            var target = px;
            var texId = _white.Id;
            if (image.Sprite != null)
            {
                texId = _textures.Get(image.Sprite).Id;
                if (image.PreserveAspect) target = Fit(px, image.Sprite.Width / (float)image.Sprite.Height);
            }
            var top = Tinted(color, tint);
            var bottom = image.GradientBottom.A > 0 ? Tinted(image.GradientBottom with { A = image.GradientBottom.A * color.A }, tint) : top;
            Shape(target, radius, 0, 0, (fillMethod, amount >= 1 ? 2 : amount), target, top, bottom, texId, image.Rotation);
        }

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
    /// One shader quad: the rounded box <paramref name="box"/> drawn over <paramref name="quad"/>
    /// (bigger than the box for shadows), top colour fading to <paramref name="bottom"/> when given.
    /// The shape's settings ride in the vertex normal (see the interface shader), so nothing is flushed.
    /// A <paramref name="rotation"/> (degrees, clockwise on screen) turns the quad about its centre,
    /// picture and rounded outline together (a steering wheel).
    /// </summary>
    private static void Shape(Rect box, float radius, float softness, float ring, (int Method, float Amount) fill, Rect quad, RColor top, RColor bottom, uint texture, float rotation = 0)
    {
        if (bottom.A == 0 && bottom.R == 0 && bottom.G == 0 && bottom.B == 0) bottom = top;
        if (box.Width < 1 || box.Height < 1) return;
        var method = Math.Clamp(fill.Method, 0, 3);
        var amount = Math.Clamp(fill.Amount, 0, 2);
        // Radius and softness go in the normal's direction against a z of −1 (the library normalises
        // normals, the ratios survive); the fill code goes in the vertex depth, −1…0 after / 16.
        var depth = -(1 + 4 * method + amount) / 16f;
        // Texture coordinates run over the box; the extra shadow margin maps outside 0…1.
        float U(float x) => (x - box.X) / box.Width;
        float V(float y) => (y - box.Y) / box.Height;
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
        Rlgl.Normal3f(MathF.Max(0, radius), ring > 0 ? -ring : softness, -1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Corner(quad.X, quad.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Corner(quad.X, quad.Y + quad.Height);
        Corner(quad.X + quad.Width, quad.Y + quad.Height);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Corner(quad.X + quad.Width, quad.Y);
        Rlgl.End();
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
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
            size = TextLayout.FitSize(label.Text, px.Width, size, s => Raylib.MeasureTextEx(_fonts.Pick(s, label.Bold), label.Text, s, 0).X);
            font = _fonts.Pick(size, label.Bold);
        }
        var layout = Layout(label, font, size, px.Width);
        DrawnWidgets++;
        var lines = layout.Lines;
        var places = TextLayout.Place(layout.Widths, px, size, label.Alignment);
        var color = Tinted(label.Color, tint);
        if (label.Shadow && label.ShadowColor.A > 0)
        {
            var off = MathF.Max(1, size * 0.06f);
            var sc = Tinted(label.ShadowColor with { A = label.ShadowColor.A * label.Color.A }, tint);
            for (var i = 0; i < lines.Count; i++)
                Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(places[i].X + off), MathF.Round(places[i].Y + off)), size, 0, sc);
        }
        for (var i = 0; i < lines.Count; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(places[i].X), MathF.Round(places[i].Y)), size, 0, color);
    }

    private CachedText Layout(Label label, Font font, float size, float width)
    {
        if (!_text.TryGetValue(label, out var t)) { t = new CachedText(); _text[label] = t; }
        t.LastUsed = _frame;
        var wrap = label.WordWrap && !label.ShrinkToFit;
        if (t.Text == label.Text && MathF.Abs(t.Px - size) < 0.01f && MathF.Abs(t.Width - width) < 0.5f && t.Bold == label.Bold && t.Wrap == wrap && t.Lines.Count > 0)
            return t;
        float Measure(string s) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, 0).X;
        t.Text = label.Text; t.Px = size; t.Width = width; t.Bold = label.Bold; t.Wrap = wrap;
        t.Lines = TextLayout.Wrap(label.Text, width + 0.5f, Measure, wrap);
        t.Widths = t.Lines.Select(Measure).ToList();
        return t;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_white);
    }
}
