/*
 * Checks two kinds of shipped data: the links file, whose parser must name the field it refuses,
 * and the garage prices, measured against the coins the campaign pays. The link cases start from
 * one valid text and spoil a single field, so the reported name can only come from that change.
 */
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

public sealed class SettingsDataTests
{
    private const string Good = """{ "storeAddress": "https://store.example", "privacyPolicyPage": "https://example.org/privacy", "supportMail": "help@furrow.example" }""";

    [Fact]
    public void The_shipped_links_file_is_valid()
    {
        var links = GameLinks.TryLoad(GameLinks.DefaultPath);
        Assert.NotNull(links);
        Assert.True(Furrow.Engine.Systems.DesktopSystemServices.IsOpenable(links!.MoreLevelsMailLink, out _));
    }

    [Theory]
    [InlineData("supportMail", "help@furrow.example?cc=other@example.org", "supportMail")]
    [InlineData("supportMail", "help@furrow.example&body=x", "supportMail")]
    [InlineData("supportMail", "not an address", "supportMail")]
    [InlineData("supportMail", "", "supportMail")]
    [InlineData("privacyPolicyPage", "http://example.org/privacy", "privacyPolicyPage")]
    [InlineData("storeAddress", "https://store.example/apps?id=1", "storeAddress")]
    [InlineData("storeAddress", null, "storeAddress")]
    [InlineData("storeAddress", "https://a.example%2F@evil.example", "storeAddress")]
    [InlineData("privacyPolicyPage", "https://a.example%2F@evil.example/privacy", "privacyPolicyPage")]
    [InlineData("supportMial", "help@furrow.example", "supportMial")]
    public void A_bad_field_is_refused_by_name(string field, string? value, string named)
    {
        // A null value removes the field and any other overwrites it. The misspelt name is added
        // beside the three valid fields, so that case passes only if unknown fields are refused as
        // well.
        var json = System.Text.Json.Nodes.JsonNode.Parse(Good)!.AsObject();
        if (value == null) json.Remove(field); else json[field] = value;
        var e = Assert.Throws<BuildSettingsException>(() => GameLinks.Parse(json.ToJsonString(), "Content/links.json"));
        Assert.Equal(named, e.Field);
        Assert.StartsWith("Content/links.json: field \"" + named + "\" ", e.Message);
    }

    [Fact]
    public void The_second_tractor_takes_about_eight_levels_and_the_last_the_whole_campaign()
    {
        var rewards = LevelCatalogue.All.Select(l => l.Reward).ToArray();
        // Adds up the rewards in level order and returns how many levels reach the price: with 500
        // a level, 1200 takes 3. A price beyond the whole campaign gives int.MaxValue, which fails
        // the checks below.
        int LevelsToAfford(int price)
        {
            var sum = 0;
            for (var n = 0; n < rewards.Length; n++) { sum += rewards[n]; if (sum >= price) return n + 1; }
            return int.MaxValue;
        }
        var tuning = GarageTuning.Default.Validated();
        Assert.InRange(LevelsToAfford(tuning.TractorPrices[1]), 7, 9);
        // Equality means the last level's reward is needed too: a price met one level earlier
        // fails, as does one the campaign cannot meet.
        Assert.Equal(LevelCatalogue.Count, LevelsToAfford(tuning.TractorPrices[^1]));
        Assert.Equal(LevelCatalogue.Count, LevelsToAfford(tuning.TrolleyPrices[^1]));
        // The price falls from 500 to 400 at index 2, and the error has to point at that entry.
        var bad = tuning with { TrolleyPrices = [0, 500, 400, 900] };
        Assert.Contains("TrolleyPrices[2]", Assert.Throws<ArgumentException>(() => bad.Validated()).Message);
    }
}
