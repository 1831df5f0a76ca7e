using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Furrow.Engine.Automation;

/// <summary>A failed command: the message is the answer's "error" text.</summary>
public sealed class AutomationError(string message) : Exception(message);

/// <summary>
/// One command line as a handler sees it: its arguments, typed readers that fail with a message naming
/// the argument, and object look-up by "path" or "name".
/// </summary>
public sealed class AutomationRequest
{
    internal AutomationRequest(AutomationDriver driver, string command, JsonObject args)
    {
        Driver = driver;
        Command = command;
        Args = args;
    }

    public AutomationDriver Driver { get; }
    public Engine Engine => Driver.Engine;
    public IAutomationHost Host => Driver.Host;
    public string Command { get; }
    public JsonObject Args { get; }

    public bool Has(string name) => Args.TryGetPropertyValue(name, out var v) && v is not null;

    public JsonNode? Raw(string name) => Args.TryGetPropertyValue(name, out var v) ? v : null;

    public string String(string name)
        => OptionalString(name) ?? throw new AutomationError($"{Command} needs \"{name}\"");

    public string? OptionalString(string name)
    {
        var v = Raw(name);
        if (v is null) return null;
        if (v.GetValueKind() != JsonValueKind.String) throw new AutomationError($"{Command}: \"{name}\" must be a string");
        return v.GetValue<string>();
    }

    public double Number(string name)
        => OptionalNumber(name) ?? throw new AutomationError($"{Command} needs \"{name}\" (a number)");

    public double? OptionalNumber(string name)
    {
        var v = Raw(name);
        if (v is null) return null;
        if (v.GetValueKind() != JsonValueKind.Number) throw new AutomationError($"{Command}: \"{name}\" must be a number");
        var d = v.GetValue<double>();
        if (!double.IsFinite(d)) throw new AutomationError($"{Command}: \"{name}\" must be a finite number");
        return d;
    }

    /// <summary>An optional number the engine keeps as a 32-bit float: beyond its range is an error, not infinity.</summary>
    public float? OptionalSingle(string name)
    {
        if (OptionalNumber(name) is not { } d) return null;
        if (Math.Abs(d) > float.MaxValue) throw new AutomationError($"{Command}: \"{name}\" is out of range ({Format(d)})");
        return (float)d;
    }

    public bool Bool(string name)
        => OptionalBool(name) ?? throw new AutomationError($"{Command} needs \"{name}\" (true or false)");

    public bool? OptionalBool(string name)
    {
        var v = Raw(name);
        if (v is null) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AutomationError($"{Command}: \"{name}\" must be true or false"),
        };
    }

    /// <summary>Whether the request names an object ("path" or "name").</summary>
    public bool AddressesObject => Has("path") || Has("name");

    /// <summary>The addressed object as written in the request, for messages.</summary>
    public string Address => OptionalString("path") ?? OptionalString("name") ?? "";

    /// <summary>The longest "path" or "name" looked up.</summary>
    public const int MaxAddressLength = 4096;

    /// <summary>The object named by "path" or "name", or null when it does not exist (yet).</summary>
    public GameObject? TryObject()
    {
        var path = OptionalString("path");
        var name = OptionalString("name");
        if (path != null && name != null) throw new AutomationError($"{Command}: give \"path\" or \"name\", not both");
        // No object has a name this long; refusing at once keeps a runaway address from a search of seconds.
        if ((path ?? name) is { Length: > MaxAddressLength } address)
            throw new AutomationError($"{Command}: \"{(path != null ? "path" : "name")}\" is longer than {MaxAddressLength} characters ({address.Length})");
        if (path != null) return Engine.Objects.FindByPath(path);
        if (name != null) return Engine.Objects.FindByName(name);
        throw new AutomationError($"{Command} needs \"path\" or \"name\"");
    }

    /// <summary>The object named by "path" or "name"; "not found: …" when there is none.</summary>
    public GameObject Object() => TryObject() ?? throw new AutomationError($"not found: {Address}");

    internal static string Format(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);
}
