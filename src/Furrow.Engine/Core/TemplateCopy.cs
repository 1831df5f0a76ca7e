using System.Collections.Concurrent;
using System.Reflection;

namespace Furrow.Engine;

/// <summary>
/// Copies of a template's object tree (<see cref="GameObject.Instantiate(GameObject, Transform?)"/>): the same
/// names, tags, local placements and active flags, a component of the same type for each component, and
/// their fields copied over. References into the template are turned to the copy's own objects and
/// components (arrays of them too); references outside it are kept. Fields marked
/// <see cref="DoNotCopyAttribute"/>, and read-only collections a component makes for itself, stay the copy's own.
/// The caller holds the creation callbacks until the copy is whole.
/// </summary>
internal sealed class TemplateCopy
{
    private readonly Engine _engine;

    private TemplateCopy(Engine engine) { _engine = engine; }

    public static GameObject Copy(Engine engine, GameObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = new TemplateCopy(engine).CopyTree(template, parent, map);
        foreach (var (from, to) in map.ToArray())
            if (from is Component fc && fc is not Transform) CopyFields(fc, (Component)to, map);
        return copy;
    }

    private GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(_engine, src.Name, parent) { Tag = src.Tag };
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.GameObject = dst;
            map[c] = nc;
        }
        // Attach after every component of this object exists, so look-ups in field copies resolve.
        foreach (var c in src.Components)
            if (c is not Transform && map.TryGetValue(c, out var nc)) dst.AttachClonedComponent((Component)nc);
        foreach (var child in src.Transform.Children.ToArray()) CopyTree(child.GameObject, dst.Transform, map);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in CopiedFields(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, Remap(v, f.FieldType, map));
        }
        to.Enabled = from.Enabled;
    }

    // Which fields a copy takes, found once per type: the field work copies a template for every tile it works.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_copied = new();

    private static FieldInfo[] CopiedFields(Type type) => s_copied.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!(f.IsDefined(typeof(DoNotCopyAttribute)) || f.IsInitOnly && !f.FieldType.IsValueType && IsCollectionOfOwnState(f))) fields.Add(f);
        return fields.ToArray();
    });

    // readonly lists/dictionaries created by the constructor are the copy's own state: leave them fresh.
    private static bool IsCollectionOfOwnState(FieldInfo f) => f.FieldType.IsGenericType || f.FieldType.IsArray;

    private static object? Remap(object? v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case GameObject[] gos: return RemapAll(gos, map);
            case Array arr when declared.IsArray && typeof(Component).IsAssignableFrom(declared.GetElementType()):
                var copy = Array.CreateInstance(declared.GetElementType()!, arr.Length);
                for (var i = 0; i < arr.Length; i++)
                {
                    var e = arr.GetValue(i);
                    copy.SetValue(e != null && map.TryGetValue(e, out var me) ? me : e, i);
                }
                return copy;
            default: return v;
        }
    }

    private static GameObject[] RemapAll(GameObject[] gos, Dictionary<object, object> map)
    {
        var copy = new GameObject[gos.Length];
        for (var i = 0; i < gos.Length; i++)
            copy[i] = gos[i] != null && map.TryGetValue(gos[i], out var m) ? (GameObject)m : gos[i];
        return copy;
    }
}
