using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, an active switch and a list of components.
/// Objects are created in the engine that is current on this thread, as roots of the active scene
/// unless a parent is given.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Engine Engine { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>Persistent objects survive scene loads.</summary>
    public bool IsPersistent { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name, Transform? parent = null) : this(Engine.Current, name, parent) { }

    public GameObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        if (parent != null)
        {
            IsPersistent = parent.GameObject.IsPersistent;
            Transform.SetParentInitial(parent);
        }
        else engine.Objects.AddRoot(this);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        Engine.Objects.StructureChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Engine.Objects.Activated(this);
        else Engine.Objects.Deactivated(this);
    }

    // ---- components -----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component and sets it up in one expression: <c>go.AddComponent&lt;Label&gt;(l =&gt; l.Text = "Hi")</c>.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T { GameObject = this };
        setup(c);
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed; no component can be added.");
        c.GameObject = this;
        _components.Add(c);
        Engine.Objects.ComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void AttachClonedComponent(Component c)
    {
        _components.Add(c);
        Engine.Objects.ComponentAdded(c);
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        Engine.Objects.StructureChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveSelf) return;
            list.AddRange(go.GetComponents<T>());
            foreach (var c in go.Transform.Children) Collect(c.GameObject, list, includeInactive);
        }
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- hierarchy helpers ----------------------------------------------------------------------

    public GameObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.GameObject;
    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;
    public int ChildCount => Transform.ChildCount;

    /// <summary>The names from the root down to this object, joined by '/'.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    // ---- static helpers in the style of the game code ------------------------------------------

    /// <summary>Destroys an object (and its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) { if (obj != null && !obj.IsDestroyed) obj.Engine.Objects.QueueDestroy(obj); }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public static void Destroy(Component? component) { if (component != null && !component.IsDestroyed) component.GameObject.Engine.Objects.QueueDestroy(component); }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.Engine.Objects.MakePersistent(obj);

    /// <summary>
    /// Copies a template object and its components as a child of <paramref name="parent"/>, keeping the
    /// template's local placement relative to the new parent.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent) => template.Engine.Objects.Clone(template, parent);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var copy = template.Engine.Objects.Clone(template, null);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>The first object of that name in hierarchy order, inactive ones included, in the active scene and persistent objects.</summary>
    public static GameObject? Find(string name) => Engine.Current.Objects.FindByName(name);

    /// <summary>Every live object with that tag (active ones only, as a search of the scene would give).</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.Objects.FindWithTag(tag);

    public override string ToString() => Name;
}
