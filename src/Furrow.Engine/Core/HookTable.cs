using System.Collections.Concurrent;
using System.Reflection;

namespace Furrow.Engine;

/// <summary>Which per-frame hooks a component type overrides (found once per type).</summary>
internal sealed class HookTable
{
    // Read for every component added, from any engine's thread: a lock-free read once the type is known.
    private static readonly ConcurrentDictionary<Type, HookTable> Cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    public static HookTable Of(Type type) => Cache.GetOrAdd(type, static t => new HookTable
    {
        Update = Overrides(t, nameof(Component.Update)),
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
