using System.Text.Json;
using Furrow.Engine;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// The build setting of the cross-promotion server (Content/CrossPromotion/server.json, key "server").
/// The shipped value "content:" serves the feeds packed with the game; a release pointing at a real
/// server writes its https address there ("https://promo.example.org", no trailing path).
/// </summary>
public sealed record CrossPromotionSettings(string ServerAddress)
{
    public const string IconFeedPath = "/cp/xmls/corvangoogleiconadcp.xml";
    public const string PopUpFeedPath = "/cp/xmls/corvangooglepopupadcp.xml";
    public const string ShippedServer = "content:";

    public static string SettingsFile => Path.Combine(CPContent.Root, "server.json");

    public string IconFeedAddress => ServerAddress.TrimEnd('/') + IconFeedPath;
    public string PopUpFeedAddress => ServerAddress.TrimEnd('/') + PopUpFeedPath;

    private static readonly Lazy<CrossPromotionSettings> s_shipped = new(() => Load(SettingsFile, out _));
    private static readonly EngineLocal<CrossPromotionSettings?> s_override = new();

    /// <summary>The setting in force for the current engine: an override (tests, a command line) or the shipped file.</summary>
    public static CrossPromotionSettings Current
    {
        get => s_override.Value ?? s_shipped.Value;
        set => s_override.Value = value;
    }

    /// <summary>Reads the setting; a missing or bad file falls back to the shipped feeds and says why in <paramref name="problem"/>.</summary>
    public static CrossPromotionSettings Load(string file, out string? problem)
    {
        problem = null;
        string? server = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("server", out var s) || s.ValueKind != JsonValueKind.String)
                problem = $"{file}: field \"server\" is missing or not a text";
            else server = s.GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"{file}: {e.Message}";
        }
        if (server != null && !CPAddressPolicy.IsFetchable(server.TrimEnd('/') + IconFeedPath, out _, out var why))
        {
            problem = $"{file}: field \"server\" (\"{server}\") is not usable: {why}";
            server = null;
        }
        if (problem != null) Furrow.Engine.Engine.CurrentOrNull?.Log.Warning($"Cross promotion setting: {problem}; using the feeds shipped with the game.");
        return new CrossPromotionSettings(server ?? ShippedServer);
    }
}
