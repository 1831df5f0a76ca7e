/*
 * Checks how CrossPromotionSettings.Load treats the shipped server file, a hand-edited one and
 * several bad ones. LoadText writes each text to a temporary file, loads it and returns the
 * settings, the problem and the path. A null problem means the file was accepted.
 */
using Furrow.Game.Services.CrossPromotion;
using Xunit;

namespace Furrow.Game.Tests.CrossPromotion;

public sealed class ServerSettingTests
{
    private static (CrossPromotionSettings Setting, string? Problem, string File) LoadText(string text)
    {
        // The folder is disposed on return, so callers use the returned path only as text to
        // compare with the message.
        using var dir = new TempDir();
        var file = dir["server.json"];
        File.WriteAllText(file, text);
        return (CrossPromotionSettings.Load(file, out var problem), problem, file);
    }

    [Fact]
    public void The_shipped_file_serves_the_packed_feeds()
    {
        var s = CrossPromotionSettings.Load(CrossPromotionSettings.SettingsFile, out var problem);
        Assert.Null(problem);
        Assert.Equal(CrossPromotionSettings.ShippedServer, s.ServerAddress);
    }

    [Fact]
    public void A_hand_edited_file_may_carry_comments_and_a_trailing_comma()
    {
        var (s, problem, _) = LoadText("{\n  // the release server\n  \"server\": \"https://promo.example.org\",\n}");
        Assert.Null(problem);
        Assert.Equal("https://promo.example.org" + CrossPromotionSettings.IconFeedPath, s.IconFeedAddress);
    }

    /// <summary>
    /// An unknown field is reported even beside a "server" entry. The http address is refused,
    /// although the same host over https loads in the test above.
    /// </summary>
    [Theory]
    [InlineData("{ \"servr\": \"https://promo.example.org\" }", "field \"servr\" is not a known setting")]
    [InlineData("{ \"server\": \"content:\", \"iconFeedAddress\": \"https://x.example/feed.xml\" }", "field \"iconFeedAddress\" is not a known setting")]
    [InlineData("{ }", "field \"server\" is missing")]
    [InlineData("{ \"server\": 443 }", "field \"server\" must be text (found 443)")]
    [InlineData("{ \"server\": \"http://promo.example.org\" }", "field \"server\" (\"http://promo.example.org\") is not usable")]
    [InlineData("{ \"server\": ", "is not valid JSON")]
    public void A_bad_file_falls_back_to_the_packed_feeds_and_says_where(string text, string expected)
    {
        var (s, problem, file) = LoadText(text);
        Assert.Equal(CrossPromotionSettings.ShippedServer, s.ServerAddress);
        Assert.NotNull(problem);
        // The message must open with the file's path, so a reader knows which file to mend.
        Assert.StartsWith(file + ": ", problem);
        Assert.Contains(expected, problem);
    }
}
