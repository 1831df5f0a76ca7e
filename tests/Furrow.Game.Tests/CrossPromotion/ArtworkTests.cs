/*
 * Keeps the advert pictures on disk, the code that draws them and the feeds that name them in
 * step. One theory draws each picture again and compares it with the shipped PNG value by value;
 * the other test walks through the shipped feeds and looks for the picture behind each entry.
 */
using Furrow.Artwork;
using Furrow.Game.Services.CrossPromotion;
using StbImageSharp;
using Xunit;

namespace Furrow.Game.Tests.CrossPromotion;

/// <summary>
/// The shipped advert pictures are drawn by <see cref="CPArtwork"/> (tools/Furrow.Artwork). After changing
/// the drawing code, write them again with <c>dotnet run --project tools/Furrow.Artwork</c>.
/// </summary>
public sealed class ArtworkTests
{
    public static TheoryData<string> Pictures => new(CPArtwork.Names);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_shipped_picture_is_the_one_the_artwork_code_draws(string name)
    {
        var drawn = CPArtwork.Draw(name)!;

        var file = Path.Combine(CPContent.Root, "images", name + ".png");
        Assert.True(File.Exists(file), $"{file} is missing: write the pictures with dotnet run --project tools/Furrow.Artwork");
        // Asking for four channels gives red, green, blue and alpha for each pixel whatever the
        // PNG stores, so one index means the same value in both arrays.
        var shipped = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((drawn.Width, drawn.Height), (shipped.Width, shipped.Height));
        var differing = 0;
        for (var i = 0; i < drawn.Pixels.Length; i++)
            if (Math.Abs(drawn.Pixels[i] - shipped.Data[i]) > 2) differing++;
        // Differences of 1 or 2 are not counted, and fewer than one value in a thousand may differ
        // by more. A picture of 100×100 has 40000 values, so 39 may differ and 40 fail.
        Assert.True(differing < drawn.Pixels.Length / 1000, $"{name}: {differing} channel values differ from the drawing code");
    }

    [Fact]
    public void Every_picture_the_shipped_feeds_name_is_shipped()
    {
        foreach (var feed in Directory.GetFiles(Path.Combine(CPContent.Root, "xmls"), "*.xml"))
        {
            var doc = CPFeed.Parse(File.ReadAllText(feed));
            foreach (System.Xml.XmlNode entry in CPFeed.Entries(doc))
            {
                var link = CPFeed.ChildText(entry, CPFeed.ImageLink)!;
                // This check has to come first, because the next line cuts off as many characters
                // as the prefix has and takes the rest as the file name.
                Assert.StartsWith("content:/cp/images/", link, StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(CPContent.Root, "images", link["content:/cp/images/".Length..])), link);
                Assert.True(CPAddressPolicy.IsStoreLink(CPFeed.ChildText(entry, CPFeed.StoreLink)));
            }
        }
    }
}
