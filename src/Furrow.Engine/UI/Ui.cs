/*
 * Builds ready-made interface objects in code: each builder creates a GameObject under a parent,
 * lays it out and adds its components. Place does the layout for all the widgets, turning an
 * Anchor into the anchors and pivot from which UIRect computes its screen rectangle. Panel,
 * Overlay and Button start from Image and add to it, and Button also calls Text for its caption.
 * Siblings created later win hit tests over earlier ones, so the order of calls matters.
 */
using System.Numerics;

namespace Furrow.Engine.UI;

/// <summary>Where a widget hangs in its parent; its pivot is the same point of itself.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>Short builders for interface objects, used by scene builders.</summary>
public static class Ui
{
    public static readonly Color PanelColor = Color.Hex("#1E2A33EE");
    public static readonly Color AccentColor = Color.Hex("#F2B33D");
    public static readonly Color ButtonColor = Color.Hex("#3E8E41");
    public static readonly Color TextColor = Color.Hex("#FFFFFF");

    public static GameObject Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        // Anchors at opposite corners with zero size make the root cover its parent's rectangle,
        // or the whole canvas area when there is no parent.
        go.AddComponent<UIRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; });
        return go;
    }

    // The nine anchors as they lie on the screen (the formatter would put each on its own line).
#pragma warning disable IDE0055
    public static Vector2 AnchorPoint(Anchor a) => a switch
    {
        Anchor.TopLeft => new(0, 0), Anchor.Top => new(0.5f, 0), Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f), Anchor.Center => new(0.5f, 0.5f), Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1), Anchor.Bottom => new(0.5f, 1), Anchor.BottomRight => new(1, 1),
        _ => new(0.5f, 0.5f),
    };
#pragma warning restore IDE0055

    /// <summary>Gives an object a rectangle. For <see cref="Anchor.Stretch"/> the size is a margin (negative shrinks).</summary>
    public static UIRect Place(GameObject go, Anchor anchor, Vector2 position, Vector2 size)
    {
        // An existing rectangle is reused, so Place can be called again to move or resize a
        // widget.
        var r = go.GetComponent<UIRect>() ?? go.AddComponent<UIRect>();
        if (anchor == Anchor.Stretch)
        {
            // With the pivot in the middle a size change is shared by both sides: size (-16, -8)
            // in a 300×100 parent gives 284×92, inset 8 left and right and 4 top and bottom.
            r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Pivot = new(0.5f, 0.5f);
        }
        else
        {
            // Anchor and pivot coincide, so offsets from a right or bottom edge are negative to go
            // inward: BottomRight at (-20, -20) with size (200, 80) on a 1920×1080 parent has its
            // top left at (1700, 980).
            var p = AnchorPoint(anchor);
            r.AnchorMin = p; r.AnchorMax = p; r.Pivot = p;
        }
        r.Position = position;
        r.Size = size;
        return r;
    }

    /// <summary>
    /// With the defaults it covers its parent exactly. It has no graphic, so it takes no pointer
    /// hits itself, though its children can.
    /// </summary>
    public static GameObject Empty(Transform parent, string name, Anchor anchor = Anchor.Stretch, Vector2 position = default, Vector2 size = default)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        return go;
    }

    public static Image Image(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        return go.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = cornerRadius; });
    }

    /// <summary>A rounded panel with a soft shadow and a thin light outline.</summary>
    public static GameObject Panel(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color? color = null, float cornerRadius = 28)
    {
        var img = Image(parent, name, anchor, position, size, color ?? PanelColor, cornerRadius);
        img.Shadow = true;
        img.OutlineColor = new Color(1, 1, 1, 0.12f);
        img.OutlineWidth = 3;
        return img.GameObject;
    }

    /// <summary>A full-canvas overlay (dark backdrop, black cut-scene image).</summary>
    public static Image Overlay(Transform parent, string name, Color color)
    {
        // Zero margin fills the parent's rectangle, so the parent must span the canvas for full
        // cover. The image takes hits whatever its colour, blocking siblings created before it
        // until it is disabled or RaycastTarget is turned off.
        var img = Image(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, color);
        return img;
    }

    /// <summary>
    /// Labels do not take pointer hits by default, so text laid over a button leaves the click to
    /// the button.
    /// </summary>
    public static Label Text(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size,
        float fontSize = 40, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        return go.AddComponent<Label>(l =>
        {
            l.Text = text; l.FontSize = fontSize; l.Color = color ?? TextColor; l.Alignment = align; l.Bold = bold;
        });
    }

    /// <summary>A rounded button with a centred caption (child "Text").</summary>
    public static Button Button(Transform parent, string name, string caption, Anchor anchor, Vector2 position, Vector2 size,
        Color? color = null, Action? onClick = null, float fontSize = 40)
    {
        // The corner radius follows the height up to a cap: 78 high gives 30, and from about 94
        // upward it stays 36.
        var img = Image(parent, name, anchor, position, size, color ?? ButtonColor, MathF.Min(size.Y / 2.6f, 36));
        img.Shadow = true;
        img.GradientBottom = (color ?? ButtonColor).Scale(0.72f);
        img.OutlineColor = new Color(1, 1, 1, 0.25f);
        img.OutlineWidth = 3;
        var b = img.GameObject.AddComponent<Button>();
        if (onClick != null) b.OnClick += onClick;
        // An empty caption creates no "Text" child, so code that looks the child up must allow for
        // its absence.
        if (caption.Length > 0)
            Text(img.Transform, "Text", caption, Anchor.Stretch, Vector2.Zero, new Vector2(-16, -8), fontSize, Color.White, TextAlign.Center, true);
        return b;
    }

    public static Slider Slider(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, float value = 0.5f)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        go.AddComponent<Image>(i => i.Color = Color.Clear);
        var s = go.AddComponent<Slider>();
        // Clamped to the slider's default range of 0 to 1, so a value of 5 is stored as 1. For
        // another range, set MinValue and MaxValue on the returned slider first and then its
        // value.
        s.SetValueWithoutNotify(value);
        return s;
    }
}
