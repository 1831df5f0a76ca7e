using System.Reflection;

namespace Furrow.Engine;

/// <summary>Which per-frame hooks a component type overrides (found once per type).</summary>
internal sealed class HookTable
{
    private static readonly Dictionary<Type, HookTable> Cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    public static HookTable Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var h)) return h;
            h = new HookTable
            {
                Update = Overrides(type, nameof(Component.Update)),
                FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
            };
            Cache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
