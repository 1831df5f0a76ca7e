using System.Numerics;
using Furrow.Engine.Rendering;

namespace Furrow.Engine.UI;

/// <summary>A rectangle on the canvas in reference units (1920×1080 at 16:9), origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The drawing root of a set of widgets. Its component switch is the canvas drawing switch: a disabled
/// canvas draws nothing and takes no clicks. Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    /// <summary>
    /// While a replay plays, this canvas (the replay's own controls) takes the player's real pointer and the
    /// rest of the interface takes only the recorded one; the game's own hit tests leave it out.
    /// </summary>
    public bool LiveDuringReplay { get; set; }
}

/// <summary>
/// Layout of a widget inside its parent's rectangle: anchors (0…1, from the top-left) choose a point or a
/// stretch of the parent; the pivot is the point of this rectangle placed at <see cref="Position"/>
/// (an offset from the anchor); <see cref="Size"/> is added to the anchored stretch.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The rectangle on the canvas in reference units.</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = ParentRect();
            var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = aMax - aMin + Size;
            var anchorPoint = aMin + (aMax - aMin) * Pivot;
            var topLeft = anchorPoint + Position - size * Pivot;
            return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        if (p == null) return Engine.UI.CanvasRect;
        var pr = p.GameObject.GetComponent<UIRect>();
        return pr?.ScreenRect ?? Engine.UI.CanvasRect;
    }
}

/// <summary>Base of visible widgets: tint colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public UIRect Rect => GetComponent<UIRect>() ?? throw new InvalidOperationException($"{GameObject.Name} has no UIRect");
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A coloured or pictured rectangle, optionally rounded, outlined and partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    public Texture2D? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0…1 of the image drawn along <see cref="FillMethod"/>; larger values draw the whole image.</summary>
    public float FillAmount { get => _fill; set => _fill = value; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Top-to-bottom gradient: the bottom colour (Clear = plain colour).</summary>
    public Color GradientBottom { get; set; } = Color.Clear;
    public bool PreserveAspect { get; set; }
    public bool Shadow { get; set; }
    /// <summary>Turn of the drawn picture about the rectangle's centre, in degrees, clockwise on screen (a steering wheel). Hit tests keep the unturned rectangle.</summary>
    public float Rotation { get; set; }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    public Label() { RaycastTarget = false; }
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
    /// <summary>One line that never wraps: a text wider than its box is drawn smaller until it fits (a title).</summary>
    public bool ShrinkToFit { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);
    public bool Shadow { get; set; } = true;
}

/// <summary>
/// A button: click handlers run on release over the button; press and release handlers serve held
/// buttons (a fuel pump, a throttle pedal). A button that is not interactable ignores the pointer and
/// is drawn dimmed.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>Whether a button that is not interactable is drawn dimmed (off for one that shows its own locked state).</summary>
    public bool DimWhenNotInteractable { get; set; } = true;
    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;
    public bool IsPressed { get; private set; }
    /// <summary>Tint applied to the button's image while pressed.</summary>
    public float PressedDarken { get; set; } = 0.8f;
    public int ClickCount { get; private set; }

    public void Click()
    {
        if (!FromOutside(Replays.OpKind.ButtonClick)) return;
        ClickCount++;
        OnClick?.Invoke();
    }

    public void Press()
    {
        if (IsPressed || !FromOutside(Replays.OpKind.ButtonPress)) return;
        IsPressed = true;
        OnPress?.Invoke();
    }

    public void Release()
    {
        if (!IsPressed || !FromOutside(Replays.OpKind.ButtonRelease)) return;
        IsPressed = false;
        OnRelease?.Invoke();
    }

    // Pressed from outside the game's own code (the autopilot's hands, the automation driver): a recording
    // notes it, and while a replay plays only the replay's own buttons answer.
    private bool FromOutside(Replays.OpKind op)
        => GameObject?.Engine is not { Replay: { } tap, RunningGameCode: false } || tap.ButtonUsed(this, op, Replays.ReplayPhase.Before);

    public void RemoveAllListeners() { OnClick = null; OnPress = null; OnRelease = null; }

    protected internal override void OnDisable() { if (IsPressed) Release(); }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public event Action<float>? OnValueChanged;
    public Color TrackColor { get; set; } = new(0.15f, 0.17f, 0.2f, 0.9f);
    public Color FillColor { get; set; } = Color.Hex("#F2B33D");
    public Color HandleColor { get; set; } = Color.White;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling the change handlers (loading stored settings).</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
}
