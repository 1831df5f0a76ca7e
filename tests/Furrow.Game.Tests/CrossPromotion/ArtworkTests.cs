using System.IO.Compression;
using Furrow.Game.Services.CrossPromotion;
using StbImageSharp;
using Xunit;

namespace Furrow.Game.Tests.CrossPromotion;

/// <summary>
/// The shipped advert pictures are drawn by <see cref="CPArtwork"/>. Run the tests with
/// FURROW_UPDATE_ART=1 to write them again into the source tree after changing the drawing code.
/// </summary>
public sealed class ArtworkTests
{
    public static TheoryData<string> Pictures => new(CPArtwork.Names);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_shipped_picture_is_the_one_the_artwork_code_draws(string name)
    {
        var drawn = CPArtwork.Draw(name)!;
        if (Environment.GetEnvironmentVariable("FURROW_UPDATE_ART") == "1")
            File.WriteAllBytes(Path.Combine(SourceImages(), name + ".png"), PngWriter.Encode(drawn, CompressionLevel.SmallestSize));

        var file = Path.Combine(CPContent.Root, "images", name + ".png");
        Assert.True(File.Exists(file), $"{file} is missing: run the tests with FURROW_UPDATE_ART=1");
        var shipped = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((drawn.Width, drawn.Height), (shipped.Width, shipped.Height));
        var differing = 0;
        for (var i = 0; i < drawn.Pixels.Length; i++)
            if (Math.Abs(drawn.Pixels[i] - shipped.Data[i]) > 2) differing++;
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
                Assert.StartsWith("content:/cp/images/", link, StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(CPContent.Root, "images", link["content:/cp/images/".Length..])), link);
                Assert.True(CPAddressPolicy.IsStoreLink(CPFeed.ChildText(entry, CPFeed.StoreLink)));
            }
        }
    }

    private static string SourceImages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Furrow.Game", "Content", "CrossPromotion", "images");
            if (Directory.Exists(Path.GetDirectoryName(candidate))) { Directory.CreateDirectory(candidate); return candidate; }
        }
        throw new DirectoryNotFoundException("the source tree's Content/CrossPromotion folder");
    }
}
