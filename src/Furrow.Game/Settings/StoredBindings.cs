using Furrow.Engine;
using Furrow.Game.State;

namespace Furrow.Game.Settings;

/// <summary>
/// The player's key and pad bindings in the stored settings: read when the game starts, written whenever the
/// controls screen changes them. A damaged line loses nothing usable: what can be read is kept, the rest
/// falls back to the defaults, and the log names what was wrong.
/// </summary>
public static class StoredBindings
{
    /// <summary>Reads the stored bindings into the engine's input.</summary>
    public static void Apply(Engine.Engine engine)
    {
        var text = engine.Prefs.GetString(StoredKeys.ControlBindings, "");
        var bindings = ActionBindings.Parse(text, out var problems);
        foreach (var p in problems.Take(5)) engine.Log.Warning($"controls: {p}");
        if (problems.Count > 5) engine.Log.Warning($"controls: {problems.Count - 5} more problems in the stored bindings");
        engine.Input.Bindings = bindings;
    }

    /// <summary>Keeps the engine's bindings; the defaults are kept as no line at all.</summary>
    public static void Save(Engine.Engine engine)
    {
        var b = engine.Input.Bindings;
        if (b.IsDefault) engine.Prefs.DeleteKey(StoredKeys.ControlBindings);
        else engine.Prefs.SetString(StoredKeys.ControlBindings, b.ToText());
    }
}
