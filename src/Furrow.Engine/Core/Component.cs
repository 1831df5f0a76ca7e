using System.Collections;
using System.Reflection;
using Furrow.Engine.Timing;

namespace Furrow.Engine;

/// <summary>
/// Base class of every piece of behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><c>Awake</c> — once, when the component first exists on an object that is active in the hierarchy
///   (for an object built inactive, at its first activation). During a scene build every Awake waits until the
///   builder has finished, so builders can wire fields freely after <c>AddComponent</c>.</item>
/// <item><c>OnEnable</c> — each time the component becomes enabled while its object is active in the hierarchy.</item>
/// <item><c>Start</c> — once, at the beginning of the frame after it was first enabled (for a scene load: right
///   after every Awake/OnEnable of the new scene), before its first <c>FixedUpdate</c> or <c>Update</c>.</item>
/// <item><c>FixedUpdate</c> — every physics step (0.02 s of game time; none while the time scale is 0).</item>
/// <item>Physics callbacks <c>OnTriggerEnter</c>, <c>OnTriggerExit</c>, <c>OnCollisionEnter</c> — after the physics
///   step that found the contact, never from inside the physics library.</item>
/// <item><c>Update</c> — every frame; then its timed sequences and delayed calls advance; then <c>LateUpdate</c>.</item>
/// <item><c>OnDisable</c> — when disabled or its object leaves the active hierarchy. Deactivating the object also
///   stops the component's sequences and delayed calls.</item>
/// <item><c>OnDestroy</c> — at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// Only components that override <c>Update</c>, <c>FixedUpdate</c> or <c>LateUpdate</c> are visited for them
/// (found once per type), so plain data components cost nothing per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal bool DestroyQueued;
    internal long RegistrationOrder;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }
    protected internal Engine Engine => GameObject.Engine;

    /// <summary>Whether the component takes part in the frame. Disabling calls OnDisable; re-enabling OnEnable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Engine.Objects.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ---- look-ups -------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // ---- timed sequences ------------------------------------------------------------------------

    /// <summary>Starts a timed sequence. It runs at once up to its first wait, then advances once per frame.</summary>
    public Sequence StartSequence(IEnumerator routine, string? name = null)
        => Engine.Sequences.Start(this, routine, name ?? "");

    /// <summary>Starts the sequence method of this component with the given name (a method returning IEnumerator).</summary>
    public Sequence StartSequence(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName, typeof(IEnumerator))
                ?? throw new MissingMethodException(GetType().Name, methodName);
        var routine = (IEnumerator)m.Invoke(this, null)!;
        return Engine.Sequences.Start(this, routine, methodName);
    }

    public void StopSequence(string name) => Engine.Sequences.Stop(this, name);
    public void StopSequence(Sequence sequence) => sequence.Stop();
    public void StopAllSequences() => Engine.Sequences.StopAll(this);
    public bool IsSequenceRunning(string name) => Engine.Sequences.IsRunning(this, name);

    // ---- delayed calls --------------------------------------------------------------------------

    /// <summary>Calls the named method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = MethodCache.Find(GetType(), methodName, null)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        Engine.DelayedCalls.Schedule(this, methodName, m, delay);
    }

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => Engine.DelayedCalls.CancelAll(this);
    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);
    public bool IsInvoking() => Engine.DelayedCalls.IsPending(this, null);

    public override string ToString() => GameObject == null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";
}

internal static class MethodCache
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, Type? returnType)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m != null && (returnType == null || returnType.IsAssignableFrom(m.ReturnType)) ? m : null;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Cache[(type, name)] = m;
            return m != null && (returnType == null || returnType.IsAssignableFrom(m.ReturnType)) ? m : null;
        }
    }
}
