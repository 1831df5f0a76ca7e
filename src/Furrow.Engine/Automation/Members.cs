/*
 * Resolves names from automation commands to public members through reflection, then reads, writes
 * or calls them. Component and GameType find the object or type to start from; Get, Set and Call
 * then work on it. Get and Set share Parse and FindMember, and only the first step of a path can
 * be static, since later steps work on the value just read. Set recurses down the path and stores
 * changed structs back on the way up. JSON input is converted by JsonValues.FromJson, while Get
 * and Call return plain objects that are not yet JSON.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Furrow.Engine.Automation;

/// <summary>
/// Reaches public members by name for get, set and call: components on an object by type name, static
/// members of game types by simple type name, and member paths such as <c>Position.X</c> or <c>Levels[2]</c>.
/// </summary>
public static class Members
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// Reflection returns only the static fields and methods declared on the type itself with these
    /// flags, while PropertyOf climbs the base types and so also finds inherited static properties.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static;

    /// <summary>The component of that type name (the type or a base type; "GameObject" is the object itself).</summary>
    public static object Component(GameObject go, string typeName)
    {
        if (typeName == nameof(GameObject)) return go;
        // List order decides, not closeness of type: if the first component derives from the named
        // type and the second is exactly that type, the first is returned.
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        var has = string.Join(", ", go.Components.Where(c => !c.IsDestroyed).Select(c => c.GetType().Name));
        throw new AutomationError($"no component {typeName} on {go.Path} (has: {has})");
    }

    /// <summary>
    /// A type of the game's assemblies (Furrow.Engine, Furrow.Game, the furrow program…) by simple or full name. Several types of the
    /// same simple name are an error that lists their full names.
    /// </summary>
    public static Type GameType(string name)
    {
        // Matches are collected across the assemblies instead of stopping at the first, since that
        // is the only way to notice an ambiguous name. Only assemblies already loaded are
        // searched.
        var matches = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || asm.GetName().Name?.StartsWith("Furrow", StringComparison.OrdinalIgnoreCase) != true) continue;
            Type[] types;
            // When some types fail to load, the exception still carries those that did, with null
            // in place of the others, so the search goes on with the usable ones.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // An open generic type has no readable statics until its type arguments are given,
                // and '<' cannot be part of a type name written in C#.
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                // For a nested type, Name is only the inner name and FullName joins the two with a
                // plus sign, as in Outer+Inner.
                if (t.Name == name || t.FullName == name) matches.Add(t);
            }
        }
        return matches.Count switch
        {
            0 => throw new AutomationError($"no type {name} in the game"),
            1 => matches[0],
            _ => throw new AutomationError($"type name {name} is ambiguous: {string.Join(", ", matches.Select(t => t.FullName))}"),
        };
    }

    /// <summary>
    /// One step of a path: Levels[2] becomes the name Levels with index 2, and Position has a null
    /// index. Parse lets no negative index through, so users of it check only the upper bound.
    /// </summary>
    private readonly record struct Segment(string Name, int? Index);

    /// <summary>
    /// Splits at dots and then takes an optional index off each part. The list returned has at
    /// least one segment, which SetAt relies on. Empty parts, as in A..B, are errors.
    /// </summary>
    private static List<Segment> Parse(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new AutomationError("empty member name");
        var result = new List<Segment>();
        foreach (var raw in path.Split('.'))
        {
            var part = raw.Trim();
            var name = part;
            int? index = null;
            var open = part.IndexOf('[');
            if (open >= 0)
            {
                // Testing for the closing bracket first keeps the slice length from going
                // negative. Only one index per part is allowed: A[1][2] leaves "1][2" between the
                // brackets, which is not a number.
                if (!part.EndsWith(']') || !int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), out var i) || i < 0)
                    throw new AutomationError($"bad index in member {path}");
                name = part[..open];
                index = i;
            }
            if (name.Length == 0) throw new AutomationError($"bad member name {path}");
            result.Add(new Segment(name, index));
        }
        return result;
    }

    /// <summary>Reads a member path from an instance, or from a type's static members when <paramref name="target"/> is a Type and <paramref name="isStatic"/>.</summary>
    public static object? Get(object? target, Type type, bool isStatic, string memberPath)
    {
        var segments = Parse(memberPath);
        var current = target;
        var currentType = type;
        var first = true;
        foreach (var seg in segments)
        {
            // A null in the middle of a path is an error, but a null at its end is returned as the
            // result.
            if (!first && current is null) throw new AutomationError($"{seg.Name}: the value before it is null ({memberPath})");
            // After the first step the runtime type of the value is searched, so members of a
            // derived class are reachable even when the property is declared as its base.
            var member = FindMember(first ? currentType : current!.GetType(), seg.Name, first && isStatic);
            current = Read(member, first && isStatic ? null : current);
            if (seg.Index is { } i) current = Element(current, i, seg.Name);
            currentType = current?.GetType() ?? typeof(object);
            first = false;
        }
        return current;
    }

    /// <summary>Writes the last member of a path, converting the JSON value to its type; structs on the way are written back.</summary>
    public static void Set(object? target, Type type, bool isStatic, string memberPath, JsonNode? value, Engine engine)
    {
        var segments = Parse(memberPath);
        SetAt(target, type, isStatic, segments, 0, value, engine, memberPath);
    }

    /// <summary>
    /// Handles the segment at position at and calls itself for the rest. The type is the declared
    /// starting type at first and the runtime type of the child after that.
    /// </summary>
    private static void SetAt(object? target, Type type, bool isStatic, List<Segment> segments, int at, JsonNode? value, Engine engine, string memberPath)
    {
        var seg = segments[at];
        var member = FindMember(type, seg.Name, isStatic);
        var holder = isStatic ? null : target;
        var last = at == segments.Count - 1;

        if (last && seg.Index is null)
        {
            // Conversion comes before the write, so a value that does not fit leaves the member
            // untouched.
            var converted = JsonValues.FromJson(value, MemberType(member), engine);
            Write(member, holder, converted, memberPath);
            return;
        }

        // Steps before the last, and indexed ones, need a public getter; a plain last member only
        // needs to be writable.
        var child = Read(member, holder);
        if (seg.Index is { } i)
        {
            if (child is not IList list) throw new AutomationError($"{seg.Name} is not a list ({memberPath})");
            if (i >= list.Count) throw new AutomationError($"index {i} out of range (count {list.Count}): {seg.Name}");
            if (last)
            {
                // The element is replaced inside the existing list and the member itself is not
                // written, so this works for a read-only property that holds a list.
                var elementType = ElementType(list.GetType());
                list[i] = JsonValues.FromJson(value, elementType, engine);
                return;
            }
            var element = list[i] ?? throw new AutomationError($"{seg.Name}[{i}] is null ({memberPath})");
            SetAt(element, element.GetType(), false, segments, at + 1, value, engine, memberPath);
            // Reading a struct from a list gives a boxed copy, so the changed box has to be put
            // back into its slot. A class instance is shared and needs no such step.
            if (element.GetType().IsValueType) list[i] = element;
            return;
        }
        if (child is null) throw new AutomationError($"{seg.Name} is null ({memberPath})");
        // A struct comes back boxed: change the box, then store it back where it came from.
        SetAt(child, child.GetType(), false, segments, at + 1, value, engine, memberPath);
        // For Position.X = 5, Position is read into a box, X is set there, and the box is written
        // back through the setter of Position. Nested structs are stored back one level at a time
        // as the recursion returns. A struct without a public setter therefore fails as read-only,
        // while a class instance behind a getter can be changed.
        if (child.GetType().IsValueType) Write(member, holder, child, memberPath);
    }

    /// <summary>Calls a public method by name; the overload whose parameters the arguments convert to is chosen.</summary>
    public static object? Call(object? target, Type type, bool isStatic, string methodName, JsonArray args, Engine engine)
    {
        var candidates = type.GetMethods(isStatic ? Static : Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition)
            .ToList();
        // Case is ignored only when no method has the exact name, so an exact match is not mixed
        // with near ones.
        if (candidates.Count == 0)
            candidates = type.GetMethods(isStatic ? Static : Instance)
                .Where(m => string.Equals(m.Name, methodName, StringComparison.OrdinalIgnoreCase) && !m.IsGenericMethodDefinition)
                .ToList();
        if (candidates.Count == 0) throw new AutomationError($"no method {methodName} on {type.Name}");

        string? lastProblem = null;
        // Shorter parameter lists come first, so with one argument F(int) is chosen before F(int,
        // int = 0).
        foreach (var m in candidates.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            // The argument count must lie between the number of required parameters and the total;
            // defaults fill the remainder.
            if (args.Count > ps.Length || args.Count < ps.Count(p => !p.HasDefaultValue)) continue;
            var values = new object?[ps.Length];
            try
            {
                // Every argument is converted before the method is invoked, so an overload that
                // does not fit is never started.
                for (var i = 0; i < ps.Length; i++)
                    values[i] = i < args.Count ? JsonValues.FromJson(args[i], ps[i].ParameterType, engine) : ps[i].DefaultValue;
            }
            catch (AutomationError e)
            {
                lastProblem = e.Message;
                continue;
            }
            try
            {
                // The first overload that converts is final. If it throws, that error is reported
                // and no other is tried, as its side effects may already have happened. A void
                // method returns null.
                return m.Invoke(isStatic ? null : target, values);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                throw new AutomationError($"{type.Name}.{m.Name} threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
            }
        }
        // The counts are reported only when no overload accepted the number of arguments;
        // otherwise the last conversion error tells more.
        var counts = string.Join(" or ", candidates.Select(c => c.GetParameters().Length).Distinct().Order());
        throw new AutomationError(lastProblem != null
            ? $"{type.Name}.{methodName}: {lastProblem}"
            : $"{type.Name}.{methodName} takes {counts} arguments, not {args.Count}");
    }

    private static MemberInfo FindMember(Type type, string name, bool isStatic)
    {
        var flags = isStatic ? Static : Instance;
        // An exact property name wins over an exact field name, and both win over a match that
        // ignores case.
        var found = (MemberInfo?)PropertyOf(type, name, flags, StringComparison.Ordinal)
                            ?? type.GetField(name, flags);
        if (found == null)
        {
            // Case slips ("position" for "Position") are forgiven when they point at one member only.
            var loose = type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                .Cast<MemberInfo>()
                .Concat(type.GetFields(flags).Where(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)))
                .ToList();
            // If both Speed and SPEED exist, "speed" stays unresolved and ends in the error below
            // instead of a guess.
            if (loose.Count == 1) found = loose[0];
        }
        return found ?? throw new AutomationError($"no public {(isStatic ? "static " : "")}member {name} on {type.Name}");
    }

    /// <summary>
    /// Searching one level at a time also avoids the ambiguity error that a lookup by name over the
    /// whole hierarchy can raise. Indexers are skipped because they cannot be read without
    /// arguments.
    /// </summary>
    private static PropertyInfo? PropertyOf(Type type, string name, BindingFlags flags, StringComparison cmp)
    {
        // The most derived declaration wins when a property is redeclared with `new`.
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperties(flags | BindingFlags.DeclaredOnly)
                .FirstOrDefault(p => p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, cmp));
            if (p != null) return p;
        }
        return null;
    }

    /// <summary>
    /// Gives the declared type, so JSON is converted to what the member can hold and not to the
    /// type of its current value.
    /// </summary>
    private static Type MemberType(MemberInfo m) => m switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => throw new AutomationError($"{m.Name} is not a field or property"),
    };

    private static object? Read(MemberInfo m, object? holder)
    {
        try
        {
            // A property counts as public when either accessor is, so the getter is checked
            // separately; one with a private getter falls to the second arm.
            return m switch
            {
                PropertyInfo p when p.GetMethod is { IsPublic: true } => p.GetValue(holder),
                PropertyInfo p => throw new AutomationError($"{p.Name} cannot be read"),
                FieldInfo f => f.GetValue(holder),
                _ => throw new AutomationError($"{m.Name} is not a field or property"),
            };
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new AutomationError($"reading {m.Name} threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
        }
    }

    private static void Write(MemberInfo m, object? holder, object? value, string memberPath)
    {
        try
        {
            // Properties without a public setter, readonly fields and constants reach the default
            // case and are reported as read-only.
            switch (m)
            {
                case PropertyInfo p when p.SetMethod is { IsPublic: true }:
                    p.SetValue(holder, value);
                    break;
                case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                    f.SetValue(holder, value);
                    break;
                default:
                    throw new AutomationError($"read-only: {memberPath}");
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw new AutomationError($"setting {memberPath} threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
        }
    }

    /// <summary>
    /// Accepts arrays and lists through IList. A null value is not an IList either, so it gives the
    /// same "is not a list" error.
    /// </summary>
    private static object? Element(object? value, int index, string name)
    {
        if (value is not IList list) throw new AutomationError($"{name} is not a list");
        if (index >= list.Count) throw new AutomationError($"index {index} out of range (count {list.Count}): {name}");
        return list[index];
    }

    /// <summary>
    /// Finds the type to convert a new element to: int for both int[] and List&lt;int&gt;. A list
    /// without a generic IList interface falls back to object.
    /// </summary>
    private static Type ElementType(Type listType)
    {
        if (listType.IsArray) return listType.GetElementType()!;
        var generic = listType.GetInterfaces().Concat([listType])
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }
}
