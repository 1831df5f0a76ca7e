using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Testing;

using Engine = Furrow.Engine.Engine;

/// <summary>The pointer as a player uses it: through the engine's input and its hit testing, a frame at a time.</summary>
public static class Pointer
{
    public const float Frame = 1f / 60f;

    /// <summary>The centre of a widget on the screen.</summary>
    public static Vector2 CentreOf(GameObject widget)
        => (widget.GetComponent<UIRect>() ?? throw new InvalidOperationException($"{widget.Path} has no UIRect")).ScreenRect.Center;

    /// <summary>Presses the pointer at a point for one frame and releases it for the next: a tap.</summary>
    public static void Tap(this Engine engine, Vector2 at)
    {
        engine.Input.Pointer = at;
        engine.Input.SetPointerButton(true);
        engine.Step(Frame);
        engine.Input.SetPointerButton(false);
        engine.Step(Frame);
    }

    /// <summary>A tap on the centre of a widget; whatever is on top of it there gets it, as a player's would.</summary>
    public static void Tap(this Engine engine, GameObject widget) => engine.Tap(CentreOf(widget));
}
