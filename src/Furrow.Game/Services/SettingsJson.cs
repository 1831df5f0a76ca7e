using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Furrow.Engine;

namespace Furrow.Game.Services;

/// <summary>
/// Reads a build settings file (ads.json, links.json, CrossPromotion/server.json) into its record with
/// System.Text.Json: every member must be there (<c>required</c>, <see cref="JsonRequiredAttribute"/> or a
/// constructor parameter), a member the record does not know is refused, choices are enum names spelled
/// exactly, colours are "#RRGGBB" or "#RRGGBBAA". Whatever is wrong comes back as one
/// <see cref="BuildSettingsException"/> naming the file and the field ("network.fill", "bannerSlots[1].size").
/// The readers then check the values (ranges, addresses) with <see cref="Fail"/>.
/// </summary>
internal static class SettingsJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowDuplicateProperties = false,
        Converters = { new ExactEnumNames(), new HexColour() },
        // What a file cannot set (a computed member such as a feed address) is no setting: naming it is an error.
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OnlySettableMembers } },
    };

    private static void OnlySettableMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties.Where(p => p.Set is null && p.AssociatedParameter is null).ToList())
            info.Properties.Remove(p);
    }

    private static readonly JsonSerializerOptions s_forgiving = new(s_options)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads <paramref name="json"/>; <paramref name="file"/> names it in messages. A file people edit by hand
    /// may be <paramref name="forgiving"/>: comments and trailing commas are then passed over.
    /// </summary>
    /// <exception cref="BuildSettingsException">The text is not JSON, or a member is missing, unknown, given twice or of the wrong kind.</exception>
    public static T Read<T>(string json, string file, bool forgiving = false)
    {
        var options = forgiving ? s_forgiving : s_options;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = options.ReadCommentHandling,
                AllowTrailingCommas = options.AllowTrailingCommas,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException ex)
        {
            throw new BuildSettingsException(file, null, $"is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }
        using (doc)
        {
            try
            {
                return doc.RootElement.Deserialize<T>(options)
                       ?? throw new BuildSettingsException(file, null, $"must be an object (found {Describe(doc.RootElement)})");
            }
            catch (JsonException ex)
            {
                var (field, problem) = Explain(ex, doc.RootElement, typeof(T));
                throw new BuildSettingsException(file, field, problem, ex);
            }
        }
    }

    /// <summary>A value that has the right kind but cannot be used.</summary>
    public static BuildSettingsException Fail(string file, string field, string problem) => new(file, field, problem);

    /// <summary>Text that is not blank, or a failure naming the field.</summary>
    public static string NotBlank(string file, string field, string value)
        => value.Trim().Length > 0 ? value : throw Fail(file, field, "must not be empty");

    /// <summary>A finite number of at least <paramref name="min"/>, or a failure naming the field.</summary>
    public static double AtLeast(string file, string field, double value, double min)
    {
        if (!double.IsFinite(value)) throw Fail(file, field, "must be a finite number");
        if (value < min)
            throw Fail(file, field, $"must be {min.ToString(CultureInfo.InvariantCulture)} or more (found {value.ToString(CultureInfo.InvariantCulture)})");
        return value;
    }

    // The serializer says where it stopped (a path such as "$.bannerSlots[1].size"), not in our words.
    // The path is followed through the document and the record's shape side by side: a name the shape
    // lacks is unknown, an object of the right kind lacks a required member, anything else has the wrong kind.
    private static (string? Field, string Problem) Explain(JsonException ex, JsonElement root, Type rootType)
    {
        var element = root;
        var info = s_options.GetTypeInfo(rootType);
        var field = "";
        foreach (var step in Steps(ex.Path))
        {
            if (step.Index is int index)
            {
                field += $"[{index}]";
                if (info.ElementType is null || element.ValueKind != JsonValueKind.Array || index >= element.GetArrayLength())
                    return (NullIfEmpty(field), "is not valid");
                element = element[index];
                info = s_options.GetTypeInfo(info.ElementType);
                continue;
            }
            var name = step.Name!;
            field = field.Length == 0 ? name : $"{field}.{name}";
            var member = info.Kind == JsonTypeInfoKind.Object ? info.Properties.FirstOrDefault(p => p.Name == name) : null;
            if (member is null) return (field, "is not a known setting");
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out element))
                return (field, "is missing");
            info = s_options.GetTypeInfo(member.PropertyType);
        }

        if (info.Kind == JsonTypeInfoKind.Object && element.ValueKind == JsonValueKind.Object)
        {
            // A record built through its constructor needs every parameter (RespectRequiredConstructorParameters).
            var missing = info.Properties
                .Where(p => p.IsRequired || p.AssociatedParameter is { HasDefaultValue: false })
                .FirstOrDefault(p => !element.TryGetProperty(p.Name, out _));
            return missing is null
                ? (NullIfEmpty(field), $"is not valid: {ex.Message}")
                : (field.Length == 0 ? missing.Name : $"{field}.{missing.Name}", "is missing");
        }
        return (NullIfEmpty(field), $"{Expected(info)} (found {Describe(element)})");
    }

    private static string? NullIfEmpty(string field) => field.Length == 0 ? null : field;

    private static string Expected(JsonTypeInfo info)
    {
        var t = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
        if (t == typeof(bool)) return "must be true or false";
        if (t == typeof(string)) return "must be text";
        if (t == typeof(Color)) return "must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
        if (t.IsEnum) return $"must be one of {string.Join(", ", Enum.GetNames(t))}";
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(decimal)) return "must be a number";
        return info.Kind switch
        {
            JsonTypeInfoKind.Enumerable => "must be a list",
            JsonTypeInfoKind.Object or JsonTypeInfoKind.Dictionary => "must be an object",
            _ => "is not valid",
        };
    }

    /// <summary>The value as a person would recognise it in the file.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => Shorten(e.GetRawText()),
    };

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;

    private readonly record struct Step(string? Name, int? Index);

    // "$", "$.a.b", "$.a[2].b", "$['odd name']".
    private static IEnumerable<Step> Steps(string? path)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        var i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                yield return new Step(path[(i + 1)..end], null);
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) yield break;
                yield return new Step(path[(i + 2)..end].Replace("\\'", "'"), null);
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) yield break;
                yield return new Step(null, n);
                i = end + 1;
            }
            else yield break;
        }
    }

    /// <summary>Enum values by their exact name only: no numbers, no other spelling, no lists of flags.</summary>
    private sealed class ExactEnumNames : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(Exact<>).MakeGenericType(typeToConvert))!;

        private sealed class Exact<T> : JsonConverter<T> where T : struct, Enum
        {
            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } s && Enum.GetNames<T>().Contains(s))
                    return Enum.Parse<T>(s);
                throw new JsonException();
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
        }
    }

    private sealed class HexColour : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } s && s.StartsWith('#'))
            {
                try { return Color.Hex(s); }
                catch (FormatException) { }
            }
            throw new JsonException();
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }
}
