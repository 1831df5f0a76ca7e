/*
 * Turns live values into JSON nodes, turns JSON nodes into values of a requested .NET type, and
 * compares two nodes for equality. ToJson goes by the runtime type of the value, while FromJson
 * goes by the target type and calls itself for array and list elements. Members sends method
 * arguments and new member values through FromJson, and its overload choice relies on a mismatch
 * being reported as an AutomationError. Object references travel as path text, so FromJson needs
 * the engine to look them up again. The class keeps no state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Furrow.Engine.Automation;

/// <summary>
/// Turns game values into JSON for answers and JSON from commands into values of a member's type:
/// numbers, bools, strings, enums by name, vectors and colours as arrays, objects by their path.
/// </summary>
public static class JsonValues
{
    /// <summary>
    /// Counted for one dictionary or list at a time, so a nested answer can hold more values in
    /// total. Enumeration stops at the limit, which also ends a sequence that would never finish by
    /// itself.
    /// </summary>
    private const int MaxItems = 1000;
    /// <summary>
    /// The outermost value has depth 0, so collections at depths 0 to 3 are expanded and one at
    /// depth 4 is written as its ToString text. This keeps a list that contains itself from
    /// recursing without end.
    /// </summary>
    private const int MaxDepth = 4;

    public static JsonNode? ToJson(object? value) => ToJson(value, 0);

    /// <summary>
    /// The order of tests matters: strings and JSON arrays and objects are enumerable too, so the
    /// switch must catch them before the IEnumerable branch would split them into elements.
    /// </summary>
    private static JsonNode? ToJson(object? value, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case char c: return JsonValue.Create(c.ToString());
            // JSON has no NaN or infinity, so those are written as strings. Finite values use the
            // round-trip text of their own type: 0.1f becomes 0.1, not the longer digits it would
            // show after widening to double.
            case float f: return float.IsFinite(f) ? Number(f.ToString("R", CultureInfo.InvariantCulture)) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d: return double.IsFinite(d) ? Number(d.ToString("R", CultureInfo.InvariantCulture)) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            case int or long or short or byte or sbyte or ushort or uint or ulong or decimal:
                return Number(Convert.ToString(value, CultureInfo.InvariantCulture)!);
            case Enum e: return JsonValue.Create(e.ToString());
            case Vector2 v: return Array(v.X, v.Y);
            case Vector3 v: return Array(v.X, v.Y, v.Z);
            case Vector4 v: return Array(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Array(q.X, q.Y, q.Z, q.W);
            case Color c: return Array(c.R, c.G, c.B, c.A);
            case GameObject go: return JsonValue.Create(go.Path);
            // Only the owner's path is written, not the component type. FromJson finds the
            // component again from that path and the target type. A component without an object
            // gives null.
            case Component comp: return comp.GameObject == null ? null : JsonValue.Create(comp.GameObject.Path);
            case Delegate del: return JsonValue.Create(del.Method.Name);
            // A JsonNode can have only one parent, so a copy is needed before it can be placed
            // inside another answer.
            case JsonNode node: return node.DeepClone();
        }
        // Tested after the switch, so a number or vector at depth 4 still keeps its proper JSON
        // form.
        if (depth >= MaxDepth) return JsonValue.Create(value.ToString());
        if (value is IDictionary dict)
        {
            var obj = new JsonObject();
            foreach (DictionaryEntry entry in dict)
            {
                if (obj.Count >= MaxItems) break;
                // The indexer replaces where Add would throw, so two keys with the same text, such
                // as 1 and "1", leave the later value.
                obj[Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? ""] = ToJson(entry.Value, depth + 1);
            }
            return obj;
        }
        if (value is IEnumerable list)
        {
            var arr = new JsonArray();
            foreach (var item in list)
            {
                if (arr.Count >= MaxItems) break;
                arr.Add(ToJson(item, depth + 1));
            }
            return arr;
        }
        return JsonValue.Create(value.ToString());
    }

    // Numbers are kept as parsed JSON text, so a reader may take them as any numeric type (as after a round trip).
    private static JsonNode Number(string text) => JsonNode.Parse(text)!;

    /// <summary>
    /// Components go through ToJson one by one, so a NaN component becomes a string inside the
    /// array, which Floats refuses when read back.
    /// </summary>
    private static JsonArray Array(params float[] values)
    {
        var arr = new JsonArray();
        foreach (var v in values) arr.Add(ToJson(v));
        return arr;
    }

    /// <summary>
    /// Converts JSON to <paramref name="type"/>. Object references are given by path (or name) and are
    /// resolved in <paramref name="engine"/>. Fails with a message naming the expected type.
    /// </summary>
    public static object? FromJson(JsonNode? node, Type type, Engine engine)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // A missing node and a JSON null count as the same. Both are accepted for reference types
        // and for int?, but a plain int fails with "null is not a Int32".
        if (node is null || node.GetValueKind() == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw new AutomationError($"null is not a {Describe(type)}");
        }
        // From here on the unwrapped type is used, so a value for int? is checked and converted
        // just like one for int.
        if (underlying != null) type = underlying;
        var kind = node.GetValueKind();

        // Kinds are matched strictly and 5 is not turned into "5". Members.Call depends on this to
        // tell an overload taking a string from one taking an int.
        if (type == typeof(string))
            return kind == JsonValueKind.String ? node.GetValue<string>() : throw Expected(node, type);
        if (type == typeof(bool))
            return kind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected(node, type) };
        if (type.IsEnum) return ToEnum(node, type);
        if (IsNumeric(type)) return ToNumber(node, type);
        if (type == typeof(Vector2)) { var f = Floats(node, type, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, type, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, type, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Scaled to unit length, so [0, 0, 0, 2] is stored as [0, 0, 0, 1] and reads back
        // differently from what was sent.
        if (type == typeof(Quaternion)) { var f = Floats(node, type, 4); return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Color))
        {
            if (kind == JsonValueKind.String)
            {
                // A bad hex text is rethrown as AutomationError so that Members.Call sees a failed
                // argument and can try another overload.
                try { return Color.Hex(node.GetValue<string>()); }
                catch (FormatException ex) { throw new AutomationError(ex.Message); }
            }
            var f = Floats(node, type, 3, 4);
            // Three numbers mean an opaque colour: alpha defaults to 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (kind != JsonValueKind.String) throw Expected(node, type);
            var address = node.GetValue<string>();
            // The path is tried first, so an object found by path wins over another that merely
            // has that text as its name.
            var go = engine.Objects.FindByPath(address) ?? engine.Objects.FindByName(address)
                     ?? throw new AutomationError($"not found: {address}");
            if (type == typeof(GameObject)) return go;
            // Takes the first live component, in list order, that is of the type or derives from
            // it.
            foreach (var c in go.Components)
                if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
            throw new AutomationError($"no {type.Name} on {go.Path}");
        }
        if (type == typeof(object))
        {
            return kind switch
            {
                JsonValueKind.String => node.GetValue<string>(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => node.GetValue<double>(),
                _ => node.DeepClone(),
            };
        }
        // Elements convert recursively, so one bad element fails the whole array with that
        // element's own message.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (node is not JsonArray items) throw Expected(node, type);
            var element = type.GetElementType()!;
            var arr = System.Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(FromJson(items[i], element, engine), i);
            return arr;
        }
        // Matches List<T> itself only; a member declared as an interface such as IList<T> goes on
        // to the general deserializer below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not JsonArray items) throw Expected(node, type);
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(FromJson(item, element, engine));
            return list;
        }
        try
        {
            return node.Deserialize(type) ?? throw Expected(node, type);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new AutomationError($"cannot make a {Describe(type)} from {node.ToJsonString()}: {ex.Message}");
        }
    }

    /// <summary>
    /// Whether an answer value equals the expected JSON: numbers within a small tolerance (values pass
    /// through 32-bit floats), strings exactly, arrays and objects element by element.
    /// </summary>
    public static bool Equal(JsonNode? actual, JsonNode? expected)
    {
        var ak = actual?.GetValueKind() ?? JsonValueKind.Null;
        var ek = expected?.GetValueKind() ?? JsonValueKind.Null;
        // Kinds must agree first, so 1 never equals "1". True and False are separate kinds, which
        // is why the cases below need no further check for them.
        if (ak != ek) return false;
        switch (ek)
        {
            case JsonValueKind.Null:
            case JsonValueKind.True:
            case JsonValueKind.False:
                return true;
            case JsonValueKind.Number:
                var a = ToDouble(actual!);
                var e = ToDouble(expected!);
                // The tolerance is absolute up to magnitude 1 and relative above it: expecting 0
                // allows 0.00001, expecting 1000 allows 0.01.
                return Math.Abs(a - e) <= 1e-5 * Math.Max(1.0, Math.Abs(e));
            case JsonValueKind.String:
                return actual!.GetValue<string>() == expected!.GetValue<string>();
            case JsonValueKind.Array:
                var aa = actual!.AsArray();
                var ea = expected!.AsArray();
                if (aa.Count != ea.Count) return false;
                for (var i = 0; i < aa.Count; i++) if (!Equal(aa[i], ea[i])) return false;
                return true;
            case JsonValueKind.Object:
                var ao = actual!.AsObject();
                var eo = expected!.AsObject();
                // With equal counts, finding every expected key in the actual object proves that
                // the key sets match; key order plays no part.
                if (ao.Count != eo.Count) return false;
                foreach (var (key, ev) in eo)
                    if (!ao.TryGetPropertyValue(key, out var av) || !Equal(av, ev)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A node parsed from text can be read as several numeric types, but one created from a C# int
    /// yields only an int. The types are therefore tried in turn, with the JSON text as the last
    /// resort.
    /// </summary>
    private static double ToDouble(JsonNode n)
    {
        var v = n.AsValue();
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<decimal>(out var m)) return (double)m;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<int>(out var i)) return i;
        return double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);
    }

    public static string Describe(Type type) => Nullable.GetUnderlyingType(type) is { } u ? Describe(u) + "?" : type.Name;

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) ||
        t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    private static object ToNumber(JsonNode node, Type type)
    {
        if (node.GetValueKind() != JsonValueKind.Number) throw Expected(node, type);
        if (type == typeof(float) || type == typeof(double))
        {
            var d = node.GetValue<double>();
            if (type == typeof(float))
            {
                // Checked before the cast, which would otherwise turn a value such as 1e39 into
                // infinity.
                if (Math.Abs(d) > float.MaxValue) throw new AutomationError($"{Text(node)} is out of range for Single");
                return (float)d;
            }
            return d;
        }
        // Integers go through decimal because it holds every long and ulong exactly, while double
        // loses whole numbers above 2^53.
        if (!node.AsValue().TryGetValue<decimal>(out var m))
            throw new AutomationError($"{Text(node)} is out of range for {type.Name}");
        if (type == typeof(decimal)) return m;
        // So 3.0 is accepted for an int and 3.5 is refused; without this test ChangeType would
        // round 3.5 to 4.
        if (m != decimal.Truncate(m)) throw new AutomationError($"{Text(node)} is not a whole number ({type.Name})");
        try
        {
            return Convert.ChangeType(m, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new AutomationError($"{Text(node)} is out of range for {type.Name}");
        }
    }

    private static object ToEnum(JsonNode node, Type type)
    {
        var kind = node.GetValueKind();
        if (kind == JsonValueKind.String)
        {
            var name = node.GetValue<string>();
            // TryParse also accepts numeric text such as "7", even when no member has that value,
            // so text made only of digits and minus signs is refused. Comma-separated names are
            // accepted and combined.
            if (Enum.TryParse(type, name, ignoreCase: true, out var parsed) && !name.Trim().All(ch => char.IsDigit(ch) || ch == '-'))
                return parsed!;
            throw new AutomationError($"no value '{name}' in {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        if (kind == JsonValueKind.Number && node.AsValue().TryGetValue<long>(out var n))
        {
            var value = Enum.ToObject(type, n);
            // Only declared values pass. With A = 1 and B = 2, the number 3 is refused unless a
            // member equals 3, though the text "A, B" works.
            if (Enum.IsDefined(type, value)) return value;
            throw new AutomationError($"{n} is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        throw Expected(node, type);
    }

    /// <summary>
    /// The result is as long as the JSON array, which lets the colour branch tell three numbers
    /// from four. The range test precedes the cast so that no component overflows to infinity.
    /// </summary>
    private static float[] Floats(JsonNode node, Type type, params int[] lengths)
    {
        if (node is not JsonArray arr || !lengths.Contains(arr.Count))
            throw new AutomationError($"{Text(node)} is not a {type.Name} (an array of {string.Join(" or ", lengths)} numbers)");
        var result = new float[arr.Count];
        for (var i = 0; i < arr.Count; i++)
        {
            if (arr[i] is null || arr[i]!.GetValueKind() != JsonValueKind.Number)
                throw new AutomationError($"{Text(node)} is not a {type.Name} (an array of {string.Join(" or ", lengths)} numbers)");
            var d = arr[i]!.GetValue<double>();
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw new AutomationError($"{Text(node)} is not a {type.Name}: {Text(arr[i]!)} is out of range for Single");
            result[i] = (float)d;
        }
        return result;
    }

    private static AutomationError Expected(JsonNode node, Type type) => new($"{Text(node)} is not a {Describe(type)}");

    private static string Text(JsonNode node)
    {
        var s = node.ToJsonString();
        // Long JSON is cut to 57 characters plus three dots, so a quoted value takes at most 60
        // characters in an error message.
        return s.Length > 60 ? s[..57] + "..." : s;
    }
}
