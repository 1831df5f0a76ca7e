using System.Numerics;
using Furrow.Engine.Replays;

namespace Furrow.Engine.UI;

/// <summary>
/// The interface of one engine: the canvas size in reference units and pointer handling. The pointer is
/// given in reference units; the topmost widget under it that takes hits receives it, so a panel blocks
/// the buttons behind it. The automation driver clicks through the same hit rules.
/// </summary>
public sealed class UISystem
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);
    private readonly Engine _engine;
    private Button? _pressed;
    private Slider? _dragging;

    internal UISystem(Engine engine) { _engine = engine; }

    /// <summary>Logical canvas size in reference units; the host sets it from the window's aspect.</summary>
    public Vector2 CanvasSize { get; set; } = ReferenceSize;
    public Rect CanvasRect => new(0, 0, CanvasSize.X, CanvasSize.Y);

    /// <summary>Reference units for a window of the given pixel size: the shorter fit is 1920×1080.</summary>
    public static (Vector2 Size, float Scale) Fit(int widthPx, int heightPx)
    {
        var scale = MathF.Min(widthPx / ReferenceSize.X, heightPx / ReferenceSize.Y);
        if (scale <= 0) scale = 1;
        return (new Vector2(widthPx / scale, heightPx / scale), scale);
    }

    /// <summary>Canvases that draw, lowest sort order first.</summary>
    public List<Canvas> DrawnCanvases()
    {
        var list = new List<Canvas>();
        DrawnCanvases(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with the canvases that draw, lowest sort order first; allocates nothing.</summary>
    public void DrawnCanvases(List<Canvas> into)
    {
        into.Clear();
        var all = _engine.Objects.Live<Canvas>();
        for (var i = 0; i < all.Count; i++) if (all[i].Enabled) into.Add(all[i]);
        // Stable for equal sort orders (hierarchy order), which List.Sort is not.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            for (; j >= 0 && into[j].SortOrder > c.SortOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    // Kept from one hit test to the next: the pointer is tested every frame it is held (a steering wheel).
    private readonly List<Canvas> _hitCanvases = new();

    /// <summary>The canvas an object is drawn on, if that canvas draws.</summary>
    public static Canvas? CanvasOf(GameObject go)
    {
        var c = go.GetComponentInParent<Canvas>();
        return c is { Enabled: true } && go.ActiveInHierarchy ? c : null;
    }

    /// <summary>True when the object is shown on a drawing canvas.</summary>
    public static bool IsShown(GameObject go) => CanvasOf(go) != null;

    // True while the real pointer is handled during a replay: only the replay's own canvases are looked at then,
    // and only then (the game's own hit tests during a replay see the interface the recorded run saw).
    private bool _livePass;

    /// <summary>The topmost object under a point that takes pointer hits.</summary>
    public GameObject? HitTest(Vector2 point)
    {
        GameObject? hit = null;
        var replaying = _engine.Replay?.Diverts == true;
        DrawnCanvases(_hitCanvases);
        for (var i = 0; i < _hitCanvases.Count; i++)
        {
            var canvas = _hitCanvases[i];
            if (!replaying || canvas.LiveDuringReplay == _livePass) Walk(canvas.GameObject, point, ref hit);
        }
        _hitCanvases.Clear();
        return hit;
    }

    private static void Walk(GameObject go, Vector2 point, ref GameObject? hit)
    {
        if (!go.ActiveSelf) return;
        var r = go.GetComponent<UIRect>();
        if (r != null && TakesHits(go) && r.ScreenRect.Contains(point)) hit = go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, point, ref hit); // by index: no enumerator to allocate
    }

    private static bool TakesHits(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } || components[i] is Button { Enabled: true } || components[i] is Slider { Enabled: true })
                return true;
        return false;
    }

    /// <summary>The button an object belongs to (itself or a parent below the canvas).</summary>
    public static Button? ButtonOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b != null) return b;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static Slider? SliderOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Slider>();
            if (s != null) return s;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Why a button cannot be clicked now, or null when it can.</summary>
    public static string? WhyNotClickable(Button b)
    {
        if (!b.GameObject.ActiveInHierarchy) return "inactive";
        if (!b.Enabled) return "disabled";
        if (!b.Interactable) return "not interactable";
        if (CanvasOf(b.GameObject) == null) return "not on a drawn canvas";
        return null;
    }

    // The pointer's presses and releases of the frame are taken in the order they came, so a click whose
    // press and release both fell between two frames still presses, releases and clicks its button.
    // During a replay the recorded run's buttons are pressed by path (where the run pressed them), and the
    // real pointer works only the replay's own controls.
    internal void ProcessPointer()
    {
        var tap = _engine.Replay;
        tap?.AtPhase(ReplayPhase.Pointer);
        _livePass = tap?.Diverts == true;
        try
        {
            var input = _livePass ? _engine.LiveInput : _engine.InputForGame;
            var p = input.Pointer;
            foreach (var down in input.PointerEvents)
            {
                if (down) PointerDown(p);
                else PointerUp(p);
            }
            Drag(p);
        }
        finally { _livePass = false; }
    }

    // A recording keeps what the pointer did to which button or slider (by path).
    private void Note(Button b, OpKind op)
    {
        if (!_livePass) _engine.Replay?.ButtonUsed(b, op, ReplayPhase.Pointer);
    }

    private void PointerDown(Vector2? p)
    {
        if (!p.HasValue) return;
        var hit = HitTest(p.Value);
        var b = ButtonOf(hit);
        if (b != null && WhyNotClickable(b) == null) { _pressed = b; Note(b, OpKind.ButtonPress); b.Press(); }
        var s = SliderOf(hit);
        if (s != null && s.Interactable && s.IsActiveAndEnabled) _dragging = s;
        Drag(p);
    }

    private void PointerUp(Vector2? p)
    {
        Drag(p);
        _dragging = null;
        if (_pressed == null) return;
        var b = _pressed;
        _pressed = null;
        var over = p.HasValue && ButtonOf(HitTest(p.Value)) == b;
        if (b.IsPressed) Note(b, OpKind.ButtonRelease);
        b.Release();
        if (over && WhyNotClickable(b) == null) { Note(b, OpKind.ButtonClick); b.Click(); }
    }

    private void Drag(Vector2? p)
    {
        if (_dragging == null || !p.HasValue) return;
        if (_dragging.IsDestroyed || !_dragging.IsActiveAndEnabled) { _dragging = null; return; }
        var r = _dragging.GetComponent<UIRect>();
        if (r == null) return;
        var rect = r.ScreenRect;
        var t = rect.Width > 0 ? Math.Clamp((p.Value.X - rect.X) / rect.Width, 0, 1) : 0;
        var value = _dragging.MinValue + t * (_dragging.MaxValue - _dragging.MinValue);
        if (!_livePass && _dragging.Value != Math.Clamp(value, _dragging.MinValue, _dragging.MaxValue)) _engine.Replay?.SliderMoved(_dragging, value);
        _dragging.Value = value;
    }
}
