using System.Text.Json.Serialization;
using Furrow.Engine;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// The build setting of the cross-promotion server (Content/CrossPromotion/server.json, key "server").
/// The shipped value "content:" serves the feeds packed with the game; a release pointing at a real
/// server writes its https address there ("https://promo.example.org", no trailing path).
/// </summary>
public sealed record CrossPromotionSettings([property: JsonPropertyName("server")] string ServerAddress)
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
            // A hand-edited file: comments and a trailing comma are forgiven, anything but "server" is not.
            server = SettingsJson.Read<CrossPromotionSettings>(File.ReadAllText(file), file, forgiving: true).ServerAddress;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{file}: {e.Message}";
        }
        catch (BuildSettingsException e)
        {
            problem = e.Message;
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
