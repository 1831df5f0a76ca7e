using Furrow.Engine.Rendering;

namespace Furrow.Engine.Tests.Rendering;

/// <summary>The quality table a game hands to the renderer: levels follow the table, a bad one is refused by name.</summary>
public sealed class RenderQualityTests
{
    private static RenderQuality Level(string name, float distance = 1f, int filter = 0, float extent = 0f, int map = 0, float detail = 30f)
        => new(name, AntiAliasingSamples: 0, DrawDistanceFactor: distance, FogShader: true, ShadowFilter: filter, ShadowHalfExtent: extent, ShadowMapSize: map) { DetailDistance = detail };

    [Fact]
    public void The_quality_level_picks_from_the_game_table_and_stays_inside_it()
    {
        var settings = new RenderSettings { QualityLevel = 2 };
        Assert.Same(RenderQuality.High, settings.Quality);

        // A game with two levels: the stored level 2 now means its higher one, and nothing reaches past it.
        var two = new[] { Level("Plain", 0.5f), Level("Fine") };
        settings.QualityLevels = two;
        Assert.Equal(1, settings.QualityLevel);
        Assert.Equal("Fine", settings.Quality.Name);
        settings.QualityLevel = 7;
        Assert.Equal(1, settings.QualityLevel);
        settings.QualityLevel = -3;
        Assert.Equal("Plain", settings.Quality.Name);

        // The table is copied: changing the array afterwards does not change what is drawn.
        two[0] = Level("Changed");
        Assert.Equal("Plain", settings.Quality.Name);
    }

    [Theory]
    [InlineData(0f, 0, 0f, 0, "quality level 1 (Bad): DrawDistanceFactor")]
    [InlineData(1.5f, 0, 0f, 0, "quality level 1 (Bad): DrawDistanceFactor")]
    [InlineData(1f, 3, 30f, 512, "quality level 1 (Bad): ShadowFilter")]
    [InlineData(1f, 1, 0f, 512, "quality level 1 (Bad): shadows need")]
    [InlineData(1f, 1, 30f, 0, "quality level 1 (Bad): shadows need")]
    [InlineData(1f, 0, 0f, 0, "quality level 1 (Bad): DetailDistance", -1f)]
    [InlineData(1f, 0, 0f, 0, "quality level 1 (Bad): DetailDistance", float.NaN)]
    public void A_table_the_renderer_cannot_use_is_refused_naming_the_level(float distance, int filter, float extent, int map, string message, float detail = 30f)
    {
        var settings = new RenderSettings { QualityLevel = 1 };
        var e = Assert.Throws<ArgumentException>(() => settings.QualityLevels = [Level("Good"), Level("Bad", distance, filter, extent, map, detail)]);
        Assert.StartsWith(message, e.Message);
        Assert.Same(RenderQuality.Standard, settings.QualityLevels);
        Assert.Throws<ArgumentException>(() => settings.QualityLevels = []);
    }
}
