/*
 * Checks that the advert build settings load as shipped and that damage is reported in one clear
 * line. With makes each damaged text by changing a single field of the shipped file, Damaged lists
 * these texts with the expected complaint, and the tests pass them to AdsSettings.Parse. Files
 * that cannot be read or parsed as a whole go through AdsSettings.Load, using a temporary folder.
 */
using System.Text.Json.Nodes;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Services;

public sealed class AdsSettingsTests
{
    /// <summary>
    /// Kept as text and parsed anew for each case, so one case's damage never reaches another.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(AdsSettings.DefaultPath);

    [Fact]
    public void The_shipped_file_loads_with_the_three_slots_the_game_addresses()
    {
        // Only what the code relies on: the file passes validation and holds a slot for each banner
        // the game shows by number. Its tunings (delays, intervals, fill) are the file's to change.
        var s = AdsSettings.Load(AdsSettings.DefaultPath);
        Assert.Equal(3, s.BannerSlots.Count);
    }

    /// <summary>Replaces (or with a null value removes) one field of the shipped file.</summary>
    private static string With(string path, JsonNode? value)
    {
        // The path joins field names with dots, with an optional list index on any but the last.
        // For "bannerSlots[1].size" the walk goes to bannerSlots, then to item 1, and size is set
        // there.
        var root = JsonNode.Parse(Shipped)!.AsObject();
        var parts = path.Split('.');
        JsonNode node = root;
        // Stops one part short, because setting or removing a field needs the object that holds
        // it.
        foreach (var part in parts[..^1])
            node = part.EndsWith(']') ? node[part[..part.IndexOf('[')]]![int.Parse(part[(part.IndexOf('[') + 1)..^1])]! : node[part]!;
        // A name the file lacks is added by the assignment, which is how the "not a known setting"
        // cases are made.
        if (value is null) node.AsObject().Remove(parts[^1]);
        else node[parts[^1]] = value;
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row holds the damaged text, the field to be named and a piece of the message. Values
    /// are not converted or forgiven: "2" is no number, "ma" is not "MA", and a blank id counts as
    /// empty. Rows with null remove the field, showing that there is no silent default.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { With("network.rewardedSeconds", -1), "network.rewardedSeconds", "0.1 or more" },
        { With("network.latencySeconds", -0.5), "network.latencySeconds", "0 or more" },
        { With("network.interstitialMinIntervalSeconds", -1), "network.interstitialMinIntervalSeconds", "0 or more" },
        { With("network.interstitialMinIntervalSeconds", null), "network.interstitialMinIntervalSeconds", "is missing" },
        { With("network.fill", "yes"), "network.fill", "true or false" },
        { With("network.bannerScale", "2"), "network.bannerScale", "must be a number" },
        { With("bannerSlots[1].size", 2), "bannerSlots[1].size", "must be one of" },
        { With("bannerSlots[2].position", "Middle"), "bannerSlots[2].position", "must be one of" },
        { With("maxAdContentRating", "R"), "maxAdContentRating", "must be one of" },
        { With("adMayAppearPanel.backdrop", "red"), "adMayAppearPanel.backdrop", "colour" },
        { With("interstitialAdUnitId", null), "interstitialAdUnitId", "is missing" },
        { With("rewardedAdUnitId", " "), "rewardedAdUnitId", "must not be empty" },
        { With("network.latency", 1), "network.latency", "not a known setting" },
        { With("bannerSlots[0].colour", "#FFFFFF"), "bannerSlots[0].colour", "not a known setting" },
        { With("testMode", true), "testMode", "not a known setting" },
        { With("network.fill", null), "network.fill", "is missing" },
        { With("adMayAppearPanel.height", null), "adMayAppearPanel.height", "is missing" },
        { With("adMayAppearPanel.width", 0), "adMayAppearPanel.width", "1 or more" },
        { With("maxAdContentRating", "ma"), "maxAdContentRating", "must be one of" },
        { With("interstitialAdUnitId", 7), "interstitialAdUnitId", "must be text" },
        { With("bannerSlots", "three"), "bannerSlots", "must be a list" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_field_stops_with_one_line_naming_the_file_and_the_field(string json, string field, string problem)
    {
        // The file name given to Parse is the one the message must quote. The field is checked
        // both as a property and in the text, with its list index, such as bannerSlots[1].size.
        var ex = Assert.Throws<BuildSettingsException>(() => AdsSettings.Parse(json, "Content/ads.json"));
        Assert.Equal(field, ex.Field);
        Assert.StartsWith($"Content/ads.json: field \"{field}\" ", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// The cases are broken JSON, valid JSON with the wrong root, and, for null, a file that is
    /// never written.
    /// </summary>
    [Theory]
    [InlineData("{ \"maxAdContentRating\": ", "not valid JSON")]
    [InlineData("[]", "must be an object")]
    [InlineData(null, "cannot be read")]
    public void An_unreadable_file_names_the_file(string? content, string problem)
    {
        using var dir = new TempDir();
        var path = dir["ads.json"];
        if (content != null) File.WriteAllText(path, content);
        var ex = Assert.Throws<BuildSettingsException>(() => AdsSettings.Load(path));
        // No single field is to blame here, so the message goes from the path straight to the
        // problem.
        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }
}
