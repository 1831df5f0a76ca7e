namespace Furrow.Engine;

/// <summary>
/// A class-wide value that belongs to one <see cref="Engine"/> rather than to the process.
/// The game's "static" instances and flags (a scene singleton's Instance, a flag that survives
/// scene loads) are declared with this, so two engines — two tests, or two autopilot runs on two
/// threads — never see each other's values. Outside any engine (plain unit tests) a per-thread
/// fallback store is used.
/// </summary>
public sealed class EngineLocal<T>
{
    [ThreadStatic] private static Dictionary<object, object?>? s_fallback;
    private readonly Func<T> _initial;

    public EngineLocal() : this(() => default!) { }
    public EngineLocal(T initial) : this(() => initial) { }
    public EngineLocal(Func<T> initial) { _initial = initial; }

    private Dictionary<object, object?> Store
        => Engine.CurrentOrNull?.Locals ?? (s_fallback ??= new Dictionary<object, object?>());

    public T Value
    {
        get
        {
            var store = Store;
            if (store.TryGetValue(this, out var v)) return (T)v!;
            var init = _initial();
            store[this] = init;
            return init;
        }
        set => Store[this] = value;
    }

    /// <summary>Clears the per-thread fallback values (for tests that run without an engine).</summary>
    public static void ResetFallback() => s_fallback = null;
}
