using System.Text.Json.Serialization;
using Furrow.Engine;
using Furrow.Game.Platform;

namespace Furrow.Game.Services;

/// <summary>One banner slot as the build settings describe it.</summary>
public sealed record BannerSlotSettings(string AdUnitId, BannerPositions Position, BannerSizes Size);

/// <summary>The look of the panel that tells the player an advert may appear.</summary>
public sealed record AdMayAppearPanelLook(string Text, Color Backdrop, Color PanelColor, Color TextColor, float FontSize, float Width, float Height);

/// <summary>
/// The advert part of the game's build settings (Content/ads.json): ad unit identifiers, the banner slots,
/// the highest content rating, the look of the advert panel and the desktop ad network's behaviour.
/// The file is read once at start (the JSON names are the members' camel-case names unless marked) and
/// checked field by field: a missing or unknown member, a value of the wrong kind or out of range stops the
/// game with a message that names the file and the field.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.json";

    [JsonPropertyName("maxAdContentRating")] public required MaximumAdContentRatting Macr { get; init; }
    [JsonPropertyName("interstitialAdUnitId")] public required string InterstitialAdId { get; init; }
    [JsonPropertyName("rewardedAdUnitId")] public required string RewardedAdId { get; init; }
    [JsonPropertyName("rewardedInterstitialAdUnitId")] public required string RewardedInterstitialAdId { get; init; }
    public required IReadOnlyList<BannerSlotSettings> BannerSlots { get; init; }
    [JsonPropertyName("adMayAppearPanel")] public required AdMayAppearPanelLook Panel { get; init; }
    public required AdNetworkSettings Network { get; init; }

    /// <summary>Where the file sits next to the game's assemblies.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>Reads and checks a settings file.</summary>
    /// <exception cref="BuildSettingsException">The file cannot be read or a field is wrong.</exception>
    public static AdsSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new BuildSettingsException(path, null, $"cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Checks settings text; <paramref name="file"/> names it in messages.</summary>
    public static AdsSettings Parse(string json, string file)
    {
        var s = SettingsJson.Read<AdsSettings>(json, file);
        SettingsJson.NotBlank(file, "interstitialAdUnitId", s.InterstitialAdId);
        SettingsJson.NotBlank(file, "rewardedAdUnitId", s.RewardedAdId);
        SettingsJson.NotBlank(file, "rewardedInterstitialAdUnitId", s.RewardedInterstitialAdId);
        for (var i = 0; i < s.BannerSlots.Count; i++)
        {
            var at = $"bannerSlots[{i}]";
            if (s.BannerSlots[i] is not { } slot) throw SettingsJson.Fail(file, at, "must be an object (found null)");
            SettingsJson.NotBlank(file, at + ".adUnitId", slot.AdUnitId);
        }

        const string panel = "adMayAppearPanel.";
        SettingsJson.NotBlank(file, panel + "text", s.Panel.Text);
        SettingsJson.AtLeast(file, panel + "fontSize", s.Panel.FontSize, 1);
        SettingsJson.AtLeast(file, panel + "width", s.Panel.Width, 1);
        SettingsJson.AtLeast(file, panel + "height", s.Panel.Height, 1);

        const string network = "network.";
        var n = s.Network;
        SettingsJson.AtLeast(file, network + "latencySeconds", n.LatencySeconds, 0);
        SettingsJson.AtLeast(file, network + "initialiseSeconds", n.InitialiseSeconds, 0);
        SettingsJson.AtLeast(file, network + "interstitialSeconds", n.InterstitialSeconds, 0.1);
        SettingsJson.AtLeast(file, network + "interstitialCloseAfterSeconds", n.InterstitialCloseAfterSeconds, 0);
        SettingsJson.AtLeast(file, network + "rewardedSeconds", n.RewardedSeconds, 0.1);
        SettingsJson.AtLeast(file, network + "bannerRefreshSeconds", n.BannerRefreshSeconds, 1);
        SettingsJson.AtLeast(file, network + "advertLifetimeSeconds", n.AdvertLifetimeSeconds, 1);
        SettingsJson.AtLeast(file, network + "bannerScale", n.BannerScale, 0.1);
        SettingsJson.AtLeast(file, network + "interstitialMinIntervalSeconds", n.InterstitialMinIntervalSeconds, 0);
        return s;
    }
}
