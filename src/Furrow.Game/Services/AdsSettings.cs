using System.Globalization;
using System.Text.Json;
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
/// The file is read once at start and checked field by field; anything wrong stops the game with a
/// message that names the file and the field.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.json";

    public required MaximumAdContentRatting Macr { get; init; }
    public required string InterstitialAdId { get; init; }
    public required string RewardedAdId { get; init; }
    public required string RewardedInterstitialAdId { get; init; }
    public required IReadOnlyList<BannerSlotSettings> BannerSlots { get; init; }
    public required AdMayAppearPanelLook Panel { get; init; }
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
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex)
        {
            throw new BuildSettingsException(file, null, $"is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}", ex);
        }
        using (doc)
        {
            var r = new Reader(file);
            var root = r.Object(doc.RootElement, "(root)");
            r.OnlyKnown(root, "", "maxAdContentRating", "interstitialAdUnitId", "rewardedAdUnitId", "rewardedInterstitialAdUnitId",
                "bannerSlots", "adMayAppearPanel", "network");

            var slots = new List<BannerSlotSettings>();
            var slotArray = r.Array(r.Get(root, "", "bannerSlots"), "bannerSlots");
            var i = 0;
            foreach (var item in slotArray.EnumerateArray())
            {
                var at = $"bannerSlots[{i++}]";
                var s = r.Object(item, at);
                r.OnlyKnown(s, at, "adUnitId", "position", "size");
                slots.Add(new BannerSlotSettings(
                    r.Text(s, at, "adUnitId"),
                    r.Enum<BannerPositions>(s, at, "position"),
                    r.Enum<BannerSizes>(s, at, "size")));
            }

            const string P = "adMayAppearPanel";
            var p = r.Object(r.Get(root, "", P), P);
            r.OnlyKnown(p, P, "text", "backdrop", "panelColor", "textColor", "fontSize", "width", "height");
            var look = new AdMayAppearPanelLook(
                r.Text(p, P, "text"), r.Colour(p, P, "backdrop"), r.Colour(p, P, "panelColor"), r.Colour(p, P, "textColor"),
                (float)r.Number(p, P, "fontSize", min: 1), (float)r.Number(p, P, "width", min: 1), (float)r.Number(p, P, "height", min: 1));

            const string N = "network";
            var n = r.Object(r.Get(root, "", N), N);
            r.OnlyKnown(n, N, "fill", "latencySeconds", "initialiseSeconds", "interstitialSeconds", "interstitialCloseAfterSeconds",
                "rewardedSeconds", "bannerRefreshSeconds", "advertLifetimeSeconds", "bannerScale", "interstitialMinIntervalSeconds");
            var network = new AdNetworkSettings
            {
                Fill = r.Bool(n, N, "fill"),
                LatencySeconds = r.Number(n, N, "latencySeconds", min: 0),
                InitialiseSeconds = r.Number(n, N, "initialiseSeconds", min: 0),
                InterstitialSeconds = r.Number(n, N, "interstitialSeconds", min: 0.1),
                InterstitialCloseAfterSeconds = r.Number(n, N, "interstitialCloseAfterSeconds", min: 0),
                RewardedSeconds = r.Number(n, N, "rewardedSeconds", min: 0.1),
                BannerRefreshSeconds = r.Number(n, N, "bannerRefreshSeconds", min: 1),
                AdvertLifetimeSeconds = r.Number(n, N, "advertLifetimeSeconds", min: 1),
                BannerScale = (float)r.Number(n, N, "bannerScale", min: 0.1),
                InterstitialMinIntervalSeconds = r.Number(n, N, "interstitialMinIntervalSeconds", min: 0),
            };

            return new AdsSettings
            {
                Macr = r.Enum<MaximumAdContentRatting>(root, "", "maxAdContentRating"),
                InterstitialAdId = r.Text(root, "", "interstitialAdUnitId"),
                RewardedAdId = r.Text(root, "", "rewardedAdUnitId"),
                RewardedInterstitialAdId = r.Text(root, "", "rewardedInterstitialAdUnitId"),
                BannerSlots = slots,
                Panel = look,
                Network = network,
            };
        }
    }

    /// <summary>Reads fields and names the first one that is wrong.</summary>
    private sealed class Reader(string file)
    {
        private static string Join(string at, string name) => at.Length == 0 ? name : $"{at}.{name}";

        private BuildSettingsException Bad(string field, string problem) => new(file, field, problem);

        public JsonElement Object(JsonElement e, string field)
            => e.ValueKind == JsonValueKind.Object ? e : throw Bad(field, $"must be an object (found {Describe(e)})");

        public JsonElement Array(JsonElement e, string field)
            => e.ValueKind == JsonValueKind.Array ? e : throw Bad(field, $"must be a list (found {Describe(e)})");

        public JsonElement Get(JsonElement obj, string at, string name)
            => obj.TryGetProperty(name, out var v) ? v : throw Bad(Join(at, name), "is missing");

        public void OnlyKnown(JsonElement obj, string at, params string[] known)
        {
            foreach (var prop in obj.EnumerateObject())
                if (System.Array.IndexOf(known, prop.Name) < 0)
                    throw Bad(Join(at, prop.Name), "is not a known setting");
        }

        public string Text(JsonElement obj, string at, string name)
        {
            var v = Get(obj, at, name);
            if (v.ValueKind != JsonValueKind.String) throw Bad(Join(at, name), $"must be text (found {Describe(v)})");
            var s = v.GetString()!;
            return s.Trim().Length > 0 ? s : throw Bad(Join(at, name), "must not be empty");
        }

        public bool Bool(JsonElement obj, string at, string name)
        {
            var v = Get(obj, at, name);
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Bad(Join(at, name), $"must be true or false (found {Describe(v)})"),
            };
        }

        public double Number(JsonElement obj, string at, string name, double min)
        {
            var v = Get(obj, at, name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
                throw Bad(Join(at, name), $"must be a number (found {Describe(v)})");
            if (d < min) throw Bad(Join(at, name), $"must be {min.ToString(CultureInfo.InvariantCulture)} or more (found {v.GetRawText()})");
            return d;
        }

        public T Enum<T>(JsonElement obj, string at, string name) where T : struct, System.Enum
        {
            var v = Get(obj, at, name);
            var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (s != null && System.Enum.GetNames<T>().Contains(s)) return System.Enum.Parse<T>(s);
            throw Bad(Join(at, name), $"must be one of {string.Join(", ", System.Enum.GetNames<T>())} (found {Describe(v)})");
        }

        public Color Colour(JsonElement obj, string at, string name)
        {
            var v = Get(obj, at, name);
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('#'))
            {
                try { return Color.Hex(s); }
                catch (FormatException) { }
            }
            throw Bad(Join(at, name), $"must be a colour \"#RRGGBB\" or \"#RRGGBBAA\" (found {Describe(v)})");
        }

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"\"{Shorten(e.GetString()!)}\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => Shorten(e.GetRawText()),
        };

        private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;
    }
}
