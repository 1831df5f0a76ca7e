using System.Text.Json.Nodes;
using Furrow.Engine.UI;

namespace Furrow.Engine.Automation;

/// <summary>How the driver describes an object in "find" and "tree" answers.</summary>
public static class ObjectReport
{
    /// <summary>Name, path, tag, active switches, world position and yaw, component type names.</summary>
    public static JsonObject Brief(GameObject go)
    {
        var components = new JsonArray();
        foreach (var c in go.Components)
            if (!c.IsDestroyed) components.Add(c.GetType().Name);
        return new JsonObject
        {
            ["name"] = go.Name,
            ["path"] = go.Path,
            ["tag"] = go.Tag,
            ["active"] = go.ActiveSelf,
            ["activeInHierarchy"] = go.ActiveInHierarchy,
            ["position"] = JsonValues.ToJson(go.Transform.Position),
            ["yaw"] = Math.Round(go.Transform.Yaw, 3),
            ["components"] = components,
        };
    }

    /// <summary>
    /// <see cref="Brief"/> plus what the interface widgets on the object show: text (its label, or a
    /// button's caption), color, interactable, fill, value, whether it is on a drawn canvas and its rectangle.
    /// </summary>
    public static JsonObject Full(GameObject go)
    {
        var o = Brief(go);
        var label = go.GetComponent<Label>();
        var button = go.GetComponent<Button>();
        var image = go.GetComponent<Image>();
        var slider = go.GetComponent<Slider>();
        label ??= button != null ? go.GetComponentInChildren<Label>(includeInactive: true) : null;

        if (label != null) o["text"] = label.Text;
        var graphic = (Graphic?)image ?? go.GetComponent<Graphic>() ?? label;
        if (graphic != null) o["color"] = JsonValues.ToJson(graphic.Color);
        if (button != null) o["interactable"] = button.Interactable;
        else if (slider != null) o["interactable"] = slider.Interactable;
        if (image != null) o["fill"] = image.FillAmount;
        if (slider != null) o["value"] = slider.Value;
        if (go.GetComponent<UIRect>() is { } rect)
        {
            o["shown"] = UISystem.IsShown(go);
            var r = rect.ScreenRect;
            o["rect"] = new JsonArray(r.X, r.Y, r.Width, r.Height);
        }
        return o;
    }
}
