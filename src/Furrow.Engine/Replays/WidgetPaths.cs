namespace Furrow.Engine.Replays;

/// <summary>
/// Names a widget by where it sits, so a replay finds the same widget in a scene built again: the names
/// from its root down, joined by '/', where a name another sibling before it also has carries "#n" (the
/// n-th of that name, counting from 0), so two buttons called "Button" under one panel stay apart.
/// </summary>
public static class WidgetPaths
{
    public static string Of(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var siblings = t.Parent != null ? t.Parent.Children.Select(c => c.GameObject) : go.Engine.Objects.AllRoots;
            var n = 0;
            foreach (var s in siblings)
            {
                if (s == t.GameObject) break;
                if (s.Name == t.GameObject.Name && !s.DestroyQueued) n++;
            }
            parts.Add(n == 0 ? t.GameObject.Name : t.GameObject.Name + "#" + n);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The object <see cref="Of"/> named, or null when the scene has none there.</summary>
    public static GameObject? Find(Engine engine, string path)
    {
        var level = engine.Objects.AllRoots;
        GameObject? found = null;
        foreach (var part in path.Split('/'))
        {
            var hash = part.LastIndexOf('#');
            var name = part;
            var nth = 0;
            if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), out var k) && k > 0) { name = part[..hash]; nth = k; }
            found = null;
            foreach (var o in level)
            {
                if (o.Name != name || o.DestroyQueued) continue;
                if (nth-- == 0) { found = o; break; }
            }
            if (found == null) return null;
            level = found.Transform.Children.Select(c => c.GameObject);
        }
        return found;
    }
}
