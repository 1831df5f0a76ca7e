using Furrow.Game.Services.CrossPromotion;
using Xunit;
using static Furrow.Game.Tests.CrossPromotion.PromoWorld;

namespace Furrow.Game.Tests.CrossPromotion;

public sealed class CPPictureTests
{
    private static readonly string FixtureDir = Path.Combine(AppContext.BaseDirectory, "CrossPromotion", "DamagedPictures");

    // Found by the picture fuzz run (benchmarks: fuzz-pictures): each made the earlier decoder spin
    // for ever. Every one must now end quickly with a reason.
    private static string[] Files => [.. Directory.GetFiles(FixtureDir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    public static TheoryData<string> Fixtures => [.. Files];

    [Theory, MemberData(nameof(Fixtures))]
    public void A_picture_that_once_hung_the_decoder_ends_in_an_error(string file)
    {
        var picture = CPPictureDecoder.Decode(File.ReadAllBytes(Path.Combine(FixtureDir, file)), 2048, out var error);
        Assert.Null(picture);
        Assert.StartsWith("Damaged picture: ", error, StringComparison.Ordinal);
        Assert.True(error.Length > "Damaged picture: ".Length + 5, error);
    }

    [Fact]
    public void A_hanging_picture_from_the_server_is_logged_and_the_popup_stays_unready()
    {
        using var w = new PromoWorld();
        w.ServeFeed(IconPath, "com.test.alpha");
        w.ServeFeed(PopUpPath, "com.test.alpha");
        w.Server.Serve("/img/com.test.alpha.png", File.ReadAllBytes(Path.Combine(FixtureDir, Files[0])), "image/jpeg");
        var m = w.StartManager();
        w.RunUntilQuiet(2.2f);
        Assert.True(m.IsPopUpXmlLoaded);
        Assert.False(m.IsPopUpAdReady());
        Assert.Single(w.Log, l => l.StartsWith("Damaged picture: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_decoder_that_never_returns_is_given_up_and_later_pictures_fail_instead_of_piling_up()
    {
        using var w = new PromoWorld();
        using var stuck = new ManualResetEventSlim();
        using var firstEnded = new ManualResetEventSlim();
        var calls = 0;
        CPWebOptions.Current = CPWebOptions.Default with
        {
            DecodeTimeout = TimeSpan.FromMilliseconds(200),
            Decoder = (body, side) =>
            {
                if (Interlocked.Increment(ref calls) != 1) return (CPPictureDecoder.Decode(body, side, out var e), e);
                stuck.Wait(); // the first picture never finishes on its own
                firstEnded.Set();
                return (null, "let go");
            },
        };
        w.Server.Serve("/a.png", Png(8, 8), "image/png");

        string Fetch()
        {
            using var r = CPWebRequest.GetTexture(w.Server.BaseAddress + "/a.png");
            r.SendWebRequest().Wait();
            return r.Texture != null ? "picture" : r.Error;
        }

        Assert.Contains("decoding took longer than 0.2 s", Fetch());
        Assert.Contains("kept the decoder busy", Fetch()); // the stuck decode still holds the one decoding thread
        Assert.Equal(1, calls);
        stuck.Set();
        Assert.True(firstEnded.Wait(TimeSpan.FromMinutes(1)));
        // The decoder is free again: the next picture decodes (given all the time it needs, so a busy
        // machine does not decide the outcome).
        CPWebOptions.Current = CPWebOptions.Current with { DecodeTimeout = TimeSpan.FromMinutes(1) };
        Assert.Equal("picture", Fetch());
    }
}
