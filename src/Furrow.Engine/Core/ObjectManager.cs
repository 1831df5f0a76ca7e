namespace Furrow.Engine;

/// <summary>
/// The engine's registry of objects and components: roots of the active scene and persistent roots,
/// the per-frame visit lists, activation, the end-of-frame destroy queue, and the lifecycle of template
/// copies (the copying itself is <see cref="TemplateCopy"/>; which hooks a type has, <see cref="HookTable"/>).
/// </summary>
public sealed class ObjectManager
{
    private readonly Engine _engine;
    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private long _order;

    internal ObjectManager(Engine engine) { _engine = engine; }

    /// <summary>
    /// Goes up whenever the shape of the world changes: an object made, destroyed or re-parented, a
    /// component added or removed, an object switched on or off. Lists built from the hierarchy stay
    /// valid while it stands still (see <see cref="Live{T}"/>).
    /// </summary>
    public long StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    private readonly Dictionary<Type, object> _live = new();

    /// <summary>
    /// What <see cref="FindAll{T}"/> finds among active objects, kept between calls and made again only
    /// after the hierarchy changed, so a per-frame look-up does not walk thousands of objects. The list is
    /// shared: read it, do not change it. Whether each component is enabled is for the caller to check.
    /// A list handed out keeps its contents until the end of the frame after the one it was last handed
    /// out in (so it can be read while the hierarchy changes under it); do not keep it longer. That is what
    /// lets the lists be reused: a steady frame, also one in which things are made and destroyed, allocates
    /// nothing here.
    /// </summary>
    public IReadOnlyList<T> Live<T>() where T : class
    {
        LiveLists<T> lists;
        if (_live.TryGetValue(typeof(T), out var o)) lists = (LiveLists<T>)o;
        else _live[typeof(T)] = lists = new LiveLists<T>();
        var frame = _engine.Clock.FrameCount;
        if (lists.Version != StructureVersion)
        {
            var fresh = lists.Spare(frame);
            var roots = _sceneRoots;
            for (var i = 0; i < roots.Count; i++) Gather(roots[i], fresh);
            for (var i = 0; i < _persistentRoots.Count; i++) Gather(_persistentRoots[i], fresh);
            lists.Take(fresh, StructureVersion);
        }
        lists.HandedOut = frame;
        return lists.Current;
    }

    /// <summary>
    /// The kept list of one component type and the lists it has replaced. A replaced list goes back to be
    /// filled again only once the frame after its last hand-out is over; a fresh gathering that found the
    /// same components as before (an object switched off and on, a thing of another type made) keeps the
    /// list it has.
    /// </summary>
    private sealed class LiveLists<T> where T : class
    {
        public List<T> Current = new();
        public long Version = -1;
        public long HandedOut = long.MinValue;
        private readonly List<(List<T> List, long HandedOut)> _retired = new();
        private List<T>? _scratch;

        public List<T> Spare(long frame)
        {
            if (_scratch != null) return _scratch;
            for (var i = 0; i < _retired.Count; i++)
            {
                if (_retired[i].HandedOut >= frame - 1) continue;
                var list = _retired[i].List;
                _retired.RemoveAt(i);
                list.Clear();
                return _scratch = list;
            }
            return _scratch = new List<T>(Current.Count);
        }

        public void Take(List<T> fresh, long version)
        {
            Version = version;
            if (Same(fresh, Current)) { fresh.Clear(); return; } // kept as the scratch for the next gathering
            _scratch = null;
            // A handful of lists at most wait to be reused; beyond that the oldest are left to the collector.
            if (_retired.Count < 4) _retired.Add((Current, HandedOut));
            Current = fresh;
        }

        private static bool Same(List<T> a, List<T> b)
        {
            if (a.Count != b.Count) return false;
            for (var i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
            return true;
        }
    }

    private static void Gather<T>(GameObject go, List<T> into) where T : class
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Gather(children[i].GameObject, into);
    }

    /// <summary>True while a scene builder runs: creation callbacks wait until it has finished.</summary>
    public bool Building { get; internal set; }

    public IReadOnlyList<GameObject> SceneRoots => _sceneRoots;
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    /// <summary>Every root: the active scene's first, then the persistent ones.</summary>
    public IEnumerable<GameObject> AllRoots => _sceneRoots.Concat(_persistentRoots);

    /// <summary>Every live object in hierarchy order, inactive ones included.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in AllRoots.ToArray())
            foreach (var o in Walk(r)) yield return o;
    }

    public static IEnumerable<GameObject> Walk(GameObject root)
    {
        yield return root;
        foreach (var c in root.Transform.Children.ToArray())
            foreach (var o in Walk(c.GameObject)) yield return o;
    }

    internal void AddRoot(GameObject go)
    {
        StructureVersion++;
        if (go.IsPersistent) _persistentRoots.Add(go); else _sceneRoots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        StructureVersion++;
        _sceneRoots.Remove(go);
        _persistentRoots.Remove(go);
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        if (root.IsPersistent) return;
        StructureVersion++;
        _sceneRoots.Remove(root);
        foreach (var o in Walk(root)) o.IsPersistent = true;
        _persistentRoots.Add(root);
    }

    public GameObject? FindByName(string name)
    {
        foreach (var o in AllObjects()) if (o.Name == name && !o.DestroyQueued) return o;
        return null;
    }

    /// <summary>Resolves "A/B/C" from a root of the active scene or a persistent root.</summary>
    public GameObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in AllRoots)
        {
            if (r.Name != rootName || r.DestroyQueued) continue;
            if (slash < 0) return r;
            var found = r.Transform.Find(path[(slash + 1)..]);
            if (found != null) return found.GameObject;
        }
        return null;
    }

    public GameObject[] FindWithTag(string tag)
        => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.DestroyQueued).ToArray();

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    // ---- lifecycle --------------------------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        StructureVersion++;
        if (c is Transform) return;
        c.RegistrationOrder = _order++;
        var hooks = HookTable.Of(c.GetType());
        if (hooks.Update) _updaters.Add(c);
        if (hooks.FixedUpdate) _fixedUpdaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
        if (Building) return;
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            _engine.Guard(c, "Awake", c.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            _engine.Guard(c, "OnEnable", c.OnEnable);
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        }
    }

    private void Sleep(Component c, bool objectDeactivated)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            _engine.Guard(c, "OnDisable", c.OnDisable);
        }
        if (objectDeactivated)
        {
            _engine.Sequences.StopAll(c);
            _engine.DelayedCalls.CancelAll(c);
        }
    }

    internal void Activated(GameObject go)
    {
        if (Building) return;
        ActivateTree(go);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray()) if (c is not Transform) Wake(c);
        foreach (var child in go.Transform.Children.ToArray()) ActivateTree(child.GameObject);
    }

    internal void Deactivated(GameObject go)
    {
        if (Building) return;
        DeactivateTree(go);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray()) if (c is not Transform) Sleep(c, true);
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) DeactivateTree(child.GameObject);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (Building || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c); else Sleep(c, false);
    }

    /// <summary>Runs the creation callbacks of a freshly built scene (hierarchy order).</summary>
    internal void WakeScene()
    {
        foreach (var r in _sceneRoots.ToArray()) ActivateTree(r);
        foreach (var r in _persistentRoots.ToArray()) ActivateTree(r);
    }

    internal void RunStarts()
    {
        // Starts may enable further components; keep draining until the queue is empty.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.EnabledCalled) continue;
                c.Started = true;
                _engine.Guard(c, "Start", c.Start);
            }
        }
    }

    internal void RunFixedUpdate() => Visit(_fixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => Visit(_updaters, static c => c.Update(), "Update");
    internal void RunLateUpdate() => Visit(_lateUpdaters, static c => c.LateUpdate(), "LateUpdate");

    private void Visit(List<Component> list, Action<Component> call, string what)
    {
        var n = list.Count; // components added during the visit wait for the next frame
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.EnabledCalled || !c.Started) continue;
            _engine.Guard(c, what, null, c, call);
        }
    }

    // ---- destroy --------------------------------------------------------------------------------

    internal void QueueDestroy(GameObject go)
    {
        if (go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed from its object.");
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    internal void FlushDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in objs) DestroyNow(go);
        }
        // Nothing destroyed since the last pass (most frames): the lists hold no destroyed component.
        if (_compactedAt == StructureVersion) return;
        Compact(_updaters); Compact(_fixedUpdaters); Compact(_lateUpdaters);
        _compactedAt = StructureVersion;
    }

    private long _compactedAt = -1;

    private static void Compact(List<Component> list) => list.RemoveAll(c => c.IsDestroyed);

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        StructureVersion++;
        Sleep(c, true);
        if (c.Awoken) _engine.Guard(c, "OnDestroy", c.OnDestroy);
        c.IsDestroyed = true;
        c.GameObject.RemoveComponentInternal(c);
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        StructureVersion++;
        if (go.ActiveInHierarchy) DeactivateTree(go);
        foreach (var o in Walk(go).ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Transform) continue;
                _engine.Sequences.StopAll(c);
                _engine.DelayedCalls.CancelAll(c);
                if (c.Awoken && !c.IsDestroyed) _engine.Guard(c, "OnDestroy", c.OnDestroy);
                c.IsDestroyed = true;
            }
            o.Transform.IsDestroyed = true;
            o.IsDestroyed = true;
        }
        if (go.Transform.Parent == null) RemoveRoot(go);
        else go.Transform.DetachForDestroy();
    }

    /// <summary>Destroys every object that is not persistent, at once (scene change).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var r in _sceneRoots.ToArray()) DestroyNow(r);
        _sceneRoots.Clear();
        _startQueue.RemoveAll(c => c.IsDestroyed);
        Compact(_updaters); Compact(_fixedUpdaters); Compact(_lateUpdaters);
    }

    // ---- template copies ------------------------------------------------------------------------

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>; its creation callbacks run once it is whole.</summary>
    internal GameObject Clone(GameObject template, Transform? parent)
    {
        var wasBuilding = Building;
        Building = true; // wire everything before any callback runs
        GameObject copy;
        try
        {
            copy = TemplateCopy.Copy(_engine, template, parent);
        }
        finally { Building = wasBuilding; }
        if (!Building)
        {
            foreach (var o in Walk(copy))
                foreach (var c in o.Components.ToArray())
                    if (c is not Transform && o.ActiveInHierarchy) Wake(c);
        }
        return copy;
    }
}
