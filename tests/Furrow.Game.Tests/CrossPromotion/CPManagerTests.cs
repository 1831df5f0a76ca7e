/*
 * Tests the manager that fetches the two advert feeds, and the feed filter it relies on, against a
 * local server which records every request. Most tests serve feeds and pictures first, then start
 * the manager, run past its two-second delay and read its flags, its log and the server's request
 * list. The serving has to come first, as a failed feed is not asked for again. A feed that has
 * loaded and a pop-up that is ready are separate states, and many of the failure cases check that
 * the first can hold without the second.
 */
using System.Xml;
using Furrow.Artwork;
using Furrow.Game.Services.CrossPromotion;
using Microsoft.Extensions.Time.Testing;
using Xunit;
using static Furrow.Game.Tests.CrossPromotion.PromoWorld;

namespace Furrow.Game.Tests.CrossPromotion;

public sealed class CPManagerTests
{
    [Fact]
    public void Both_feeds_load_two_seconds_after_start_and_a_popup_matching_its_link_is_prepared()
    {
        using var w = new PromoWorld();
        w.ServeFeed(IconPath, Own, "com.test.alpha", "com.test.beta");
        w.ServeFeed(PopUpPath, "com.test.alpha", Own, "com.test.beta");
        w.ServePictures(("com.test.alpha", 64, 32), ("com.test.beta", 32, 64));

        var m = w.StartManager();
        // Stops just short of the two seconds after which the feeds are asked for.
        w.Engine.RunSeconds(1.9f);
        w.Engine.WaitForWork(); // a request made by now would have reached the server
        Assert.Empty(w.Server.Requests);

        Assert.True(w.RunUntil(() => m.IsIconAdXmlLoaded() && m.IsPopUpAdReady()));
        Assert.True(m.IsPopUpXmlLoaded);
        var link = m.GetPopUpAdStoreLink();
        var image = m.GetPopUpAdImage()!;
        // Which entry is picked is left to chance. Alpha is 64×32 and beta 32×64, so the size of
        // the picture shows whether it belongs to the link.
        Assert.Equal(link == StoreLink("com.test.alpha") ? (64, 32) : (32, 64), (image.Width, image.Height));
        // PopUpAdStoreLink is the latest pick, while GetPopUpAdStoreLink belongs to the picture
        // that has arrived. After a single pick the two must agree.
        Assert.Equal(m.PopUpAdStoreLink, link);
        // Both feeds lose the running game as they arrive (off the frame), before any advert reads them.
        Assert.Equal(2, CPFeed.Entries(m.PopUpAdXml!).Count);
        Assert.Equal(2, CPFeed.Entries(m.GetIconAdXml()!).Count);
        Assert.Equal(1, w.RequestsFor(IconPath));
        Assert.Equal(1, w.RequestsFor(PopUpPath));
    }

    [Fact]
    public void A_popup_feed_holding_only_the_running_game_prepares_nothing()
    {
        using var w = new PromoWorld();
        w.ServeFeed(IconPath, "com.test.alpha");
        w.ServeFeed(PopUpPath, Own);
        var m = w.StartManager();
        w.RunUntilQuiet(2.2f);

        // A feed left without entries still counts as loaded; only the pop-up stays unready.
        Assert.True(m.IsPopUpXmlLoaded);
        Assert.False(m.IsPopUpAdReady());
        Assert.Equal(0, CPFeed.Entries(m.PopUpAdXml!).Count);
        // The whole log line is compared, so its wording and spelling must stay exactly as they
        // are here.
        Assert.Contains("Cross Promotion Full Screen Ad Xml File Found But No Ad Node Found. Either Xml Is Empty Or Emptied becuase of same game vs ad game", w.Log);
        Assert.DoesNotContain(w.Server.Requests, p => p.StartsWith("/img/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a feed and the package names that must be left in it, in document order.
    /// </summary>
    public static TheoryData<string, string[]> FilterCases => new()
    {
        // two own entries in a row: the index is looked at again after each removal
        { $"<ads>{Ad(Own)}{Ad(Own)}{Ad("a")}{Ad(Own)}</ads>", ["a"] },
        // entries under different parents and depths
        { $"<r><g>{Ad(Own)}{Ad("a")}</g><more><deep>{Ad(Own)}{Ad("b")}</deep></more>{Ad(Own)}<x>{Ad("c")}</x></r>", ["a", "b", "c"] },
        // an entry without its picture, and one whose store link is no web address, are dropped
        { $"<ads><ad><adpackagename>x</adpackagename><adstorelink>https://s.test/x</adstorelink></ad>{Ad("a")}<ad><adpackagename>y</adpackagename><adstorelink>file:///etc/passwd</adstorelink><adimagelink>https://i.test/y.png</adimagelink></ad></ads>", ["a"] },
        // the first child of each name counts; other children and text are ignored
        { $"<ads><ad>noise<adpackagename>{Own}</adpackagename><adpackagename>z</adpackagename><adstorelink>https://s.test/z</adstorelink><adimagelink>https://i.test/z.png</adimagelink></ad>{Ad("COM.FURROW.TRACTOR")}</ads>", ["COM.FURROW.TRACTOR"] },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void The_own_game_filter_removes_every_own_entry_from_the_shared_document(string xml, string[] left)
    {
        var doc = CPFeed.Parse(xml);
        // The filter changes the document in place and returns how many entries are left, not how
        // many it took out. The first case has four entries, three of them the running game's, and
        // gives 1.
        var count = CPFeed.ApplyOwnGameFilter(doc, Own);
        var remaining = CPFeed.Entries(doc).Cast<XmlNode>().Select(e => CPFeed.ChildText(e, CPFeed.PackageName)).ToArray();
        Assert.Equal(left, remaining);
        Assert.Equal(left.Length, count);
    }

    // 1 MB of empty entries once froze a frame for 70 s (the live list was re-counted after every
    // removal) and wrote a warning per entry. Now: one pass, one line naming the first few.
    [Fact]
    public void A_feed_of_200000_unusable_entries_is_emptied_in_one_pass_with_one_log_line()
    {
        using var w = new PromoWorld();
        var empties = string.Concat(Enumerable.Repeat("<ad/>", 200_000));
        w.Server.ServeText(IconPath, $"<ads>{empties}</ads>");
        // The pop-up feed has one usable entry and one of the running game after the empty ones.
        // The latter is taken out as well but is not counted as unusable, so both feeds report
        // 200000.
        w.Server.ServeText(PopUpPath, $"<ads>{empties}{Ad("com.test.alpha")}{Ad(Own)}</ads>");

        var m = w.StartManager();
        Assert.True(w.RunUntil(() => m.IsIconAdXmlLoaded() && m.IsPopUpXmlLoaded));

        Assert.Equal(["com.test.alpha"], CPFeed.Entries(m.PopUpAdXml!).Cast<XmlNode>().Select(e => CPFeed.ChildText(e, CPFeed.PackageName)));
        // Just one entry is left to choose from, so the random pick can only be this one.
        Assert.Equal("https://s.test/com.test.alpha", m.PopUpAdStoreLink);
        var summaries = w.Log.Where(l => l.Contains("unusable entries skipped", StringComparison.Ordinal)).ToArray();
        // One summary line for each of the two feeds.
        Assert.Equal(2, summaries.Length);
        Assert.All(summaries, l => Assert.Contains("Cross promotion feed: 200000 unusable entries skipped (entry 1: no \"adpackagename\"; entry 2: no \"adpackagename\"; entry 3: no \"adpackagename\"; …)", l, StringComparison.Ordinal));
        // A limit on the whole log also catches warnings for single entries that are worded
        // differently from the summary.
        Assert.True(w.Log.Length < 20, $"{w.Log.Length} log lines");
    }

    [Fact]
    public void LoadPopUpAd_before_the_feed_has_loaded_does_nothing()
    {
        using var w = new PromoWorld();
        var m = w.StartManager();
        // No frame has run since the start, so there is no feed yet to pick from. The call must
        // neither pick a link nor begin a download, and must not log anything either.
        m.LoadPopUpAd();
        Assert.Null(m.PopUpAdStoreLink);
        Assert.False(m.IsSequenceRunning("DownloadPopUpAdImageCo"));
        Assert.DoesNotContain(w.Log, l => l.Contains("Cross Promotion", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value chooses how both feeds fail; the second is a piece of text that the log line
    /// for that failure must contain, in upper or lower case.
    /// </summary>
    [Theory]
    [InlineData("not found", "404")]
    [InlineData("refused connection", "Cannot connect")]
    [InlineData("not well-formed", "feed refused")]
    [InlineData("document type declaration", "DTD")]
    [InlineData("external entity", "DTD")]
    [InlineData("bad XML version", "feed refused")]
    [InlineData("over the size limit", "over the limit")]
    [InlineData("redirect to plain http elsewhere", "Refused redirect")]
    [InlineData("too many redirects", "Too many redirects")]
    [InlineData("no answer in time", "timeout")]
    public void A_failed_feed_is_logged_leaves_its_flag_false_and_is_not_retried(string failure, string logged)
    {
        // For the refused connection the feeds point to a free port on which nothing listens, so
        // the test's own server sees no request.
        using var w = new PromoWorld(serverAddress: failure == "refused connection" ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}" : null);
        var secret = 0;
        // The external entity in one of the cases points here. A parser that followed it would
        // raise the counter, which must still be 0 at the end.
        w.Server.Serve("/secret", c => { secret++; LocalHttpServer.Reply(c, 200, "<x>leak</x>"u8.ToArray()); });
        // Only the cases that end in the default arm of the switch below serve this text; the
        // others fail before a body matters. The oversized one is 1 MiB of spaces plus 11
        // characters of tags, so it is well-formed and fails on its size alone.
        var body = failure switch
        {
            "not well-formed" => "<ads><ad><adpackagename>a</ad></ads>",
            "document type declaration" => "<?xml version=\"1.0\"?><!DOCTYPE ads [<!ENTITY lol \"lol\">]><ads>&lol;</ads>",
            "external entity" => $"<?xml version=\"1.0\"?><!DOCTYPE ads [<!ENTITY x SYSTEM \"{w.Server.BaseAddress}/secret\">]><ads>&x;</ads>",
            "bad XML version" => "<?xml version=\"1.0w\"?><ads><ad/></ads>",
            "over the size limit" => "<ads>" + new string(' ', 1024 * 1024) + "</ads>",
            _ => w.Feed("com.test.alpha"),
        };
        foreach (var path in new[] { IconPath, PopUpPath })
        {
            switch (failure)
            {
                case "not found": break; // nothing served
                case "redirect to plain http elsewhere":
                    w.Server.Serve(path, c => { c.Response.RedirectLocation = "http://feeds.test/cp.xml"; LocalHttpServer.Reply(c, 302, []); });
                    break;
                case "too many redirects":
                    w.Server.Serve(path, c => { c.Response.RedirectLocation = path; LocalHttpServer.Reply(c, 302, []); });
                    break;
                case "no answer in time":
                    w.Server.ServeNoAnswer(path); // held open until the server stops, after the test
                    break;
                default: w.Server.ServeText(path, body); break;
            }
        }
        // The time-out runs on a clock of the test's: it runs out once both requests are held at the
        // server, never before a busy machine has sent them.
        var clock = failure == "no answer in time" ? new FakeTimeProvider() : null;
        // Has to be in place before the manager starts, so that its requests are timed by the
        // test's clock.
        if (clock != null) CPWebOptions.Current = CPWebOptions.Default with { TimeoutClock = clock };

        var m = w.StartManager();
        if (clock != null)
        {
            w.Engine.RunSeconds(2.2f);
            Assert.True(w.Server.WaitUntilAsked(() => w.RequestsFor(IconPath) == 1 && w.RequestsFor(PopUpPath) == 1), "the feeds were not asked for");
            Assert.NotEmpty(w.Engine.PendingWork()); // still waiting for an answer
            // Moves the clock on by the full time-out in one go, so the requests run out without
            // any real waiting.
            clock.Advance(CPWebOptions.Current.Timeout);
        }
        w.RunUntilQuiet(2.2f);
        // Five more seconds give a retry the time to happen; it would show as an extra hit in the
        // counts below.
        w.Engine.RunSeconds(5);

        Assert.False(m.IsIconAdXmlLoaded());
        Assert.False(m.IsPopUpXmlLoaded);
        Assert.False(m.IsPopUpAdReady());
        // One line for each feed: a failure must be neither silent nor logged twice.
        Assert.Equal(2, w.Log.Count(l => l.Contains(logged, StringComparison.OrdinalIgnoreCase)));
        // The redirecting path points to itself, so each redirect that is followed counts as
        // another hit: the first request and three more make 4. A refused redirect is not
        // followed, which leaves 1.
        var expectedHits = failure switch { "refused connection" => 0, "too many redirects" => 4, _ => 1 };
        Assert.Equal(expectedHits, w.RequestsFor(IconPath));
        Assert.Equal(expectedHits, w.RequestsFor(PopUpPath));
        Assert.Equal(0, secret);
        Assert.Empty(w.Engine.Errors);
        Assert.DoesNotContain(w.Log, l => l.Contains("   at ", StringComparison.Ordinal)); // one line each, no stack trace
    }

    /// <summary>
    /// Each row spoils the picture in one way and gives the text that must appear in the log.
    /// </summary>
    [Theory]
    [InlineData("damaged", "Damaged picture")]
    [InlineData("truncated", "Damaged picture: the data ends before the picture does")]
    [InlineData("wider than 2048", "Picture of 2049×2 is over the limit of 2048×2048")]
    [InlineData("over 4 MB", "over the limit of 4194304 bytes")]
    public void A_bad_popup_picture_is_an_error_not_a_crash(string picture, string logged)
    {
        using var w = new PromoWorld();
        w.ServeFeed(IconPath, "com.test.alpha");
        w.ServeFeed(PopUpPath, "com.test.alpha");
        var good = Png(40, 40);
        // The damaged picture keeps its first 40 bytes, which include the PNG signature and the
        // header with its size, so the fault lies in the data after them. The wide one is a single
        // pixel over the limit. The last is a good picture with 4 MiB of zeros behind it, so only
        // its length is wrong.
        var bytes = picture switch
        {
            "damaged" => [.. good.Take(40), .. Enumerable.Repeat((byte)0x5A, 400)],
            "truncated" => good[..(good.Length / 2)],
            "wider than 2048" => Png(2049, 2),
            _ => [.. good, .. new byte[4 * 1024 * 1024]],
        };
        w.Server.Serve("/img/com.test.alpha.png", bytes, "image/png");

        var m = w.StartManager();
        w.RunUntilQuiet(2.2f);

        // The feed itself was good, so its flag stays true; the picture's failure shows only in
        // the pop-up not being ready.
        Assert.True(m.IsPopUpXmlLoaded);
        Assert.False(m.IsPopUpAdReady());
        Assert.Null(m.GetPopUpAdImage());
        Assert.Contains(w.Log, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.Empty(w.Engine.Errors);
    }

    [Fact]
    public void An_empty_picture_is_logged_as_texture_not_found()
    {
        using var w = new PromoWorld();
        w.ServeFeed(IconPath, "com.test.alpha");
        w.ServeFeed(PopUpPath, "com.test.beta");
        // A successful answer without any bytes has its own log line and is not reported as a
        // damaged picture.
        w.Server.Serve("/img/com.test.beta.png", [], "image/png");
        var m = w.StartManager();
        w.RunUntilQuiet(2.2f);
        Assert.Contains("Texture Not Found", w.Log);
        Assert.False(m.IsPopUpAdReady());
        Assert.Null(m.GetPopUpAdImage());
    }

    [Fact]
    public void The_popup_link_always_belongs_to_the_popup_picture_even_when_a_newer_picture_fails()
    {
        using var w = new PromoWorld();
        w.ServeFeed(IconPath, "com.test.alpha");
        w.ServeFeed(PopUpPath, "com.test.alpha", "com.test.beta");
        // Beta can be picked from the feed but never gets a picture, so a pick of beta leaves
        // alpha's picture in place.
        w.ServePictures(("com.test.alpha", 20, 20)); // beta's picture is missing (404)
        var m = w.StartManager();
        w.RunUntilQuiet(2.2f);
        // Records that the awkward case has really come up: alpha's picture on show while the
        // latest pick is beta. Without it the test could pass on picks of alpha alone.
        var sawStalePick = false;
        // The picks are random, so many rounds are run to make it very likely that beta is chosen
        // after alpha has landed. Each round checks the outcome of the load before it and then
        // starts another.
        for (var i = 0; i < 30; i++)
        {
            if (m.GetPopUpAdImage() != null)
            {
                // The link handed out must follow the picture. Taking the latest pick instead
                // would send a tap on alpha's picture to beta's store page.
                Assert.Equal(StoreLink("com.test.alpha"), m.GetPopUpAdStoreLink());
                sawStalePick |= m.PopUpAdStoreLink == StoreLink("com.test.beta");
            }
            m.LoadPopUpAd();
            w.RunUntilQuiet(0);
        }
        Assert.True(sawStalePick, "the random picks never chose beta after alpha's picture had landed");
    }

    [Theory]
    [InlineData("No", true)] // the one value that asks: shows that this is the point where the feeds are asked for
    [InlineData("Yes", false)]
    [InlineData(null, false)] // never written: reads as the empty string
    [InlineData("no", false)]
    public void Nothing_is_requested_unless_IsAdRemoved_is_exactly_No(string? stored, bool asks)
    {
        using var w = new PromoWorld(adsRemoved: stored);
        w.ServeFeed(IconPath, "com.test.alpha");
        w.ServeFeed(PopUpPath, "com.test.alpha");
        var m = w.StartManager();
        // The feeds are asked for 2 s after the start. Step just past that, then let every request
        // made so far reach the server and end: whatever was asked for is on the server's list now.
        w.Engine.RunSeconds(2.05f);
        w.Engine.WaitForWork();

        if (asks)
        {
            // The two requests may arrive in either order, so the list is sorted before it is
            // compared.
            Assert.Equal([IconPath, PopUpPath], w.Server.Requests.Order(StringComparer.Ordinal));
            return;
        }
        // An empty list alone could mean that a request was still to come. So pending work and
        // running sequences are checked too, and then three more seconds are run.
        Assert.Empty(w.Server.Requests);
        Assert.Empty(w.Engine.PendingWork());
        Assert.DoesNotContain(w.Engine.Sequences.Running, s => s.Owner == m); // nothing left that could still ask
        w.Engine.RunSeconds(3);
        Assert.Empty(w.Server.Requests);
        Assert.Null(m.IconAdXml);
        Assert.Null(m.PopUpAdXml);
        Assert.False(m.IsIconAdXmlLoaded() || m.IsPopUpXmlLoaded || m.IsPopUpAdReady());
    }

    [Fact]
    public void A_new_player_without_a_network_gets_the_shipped_feeds_and_pictures()
    {
        using var w = new PromoWorld(useShippedFeeds: true);
        Assert.Equal("content:/cp/xmls/corvangooglepopupadcp.xml", CrossPromotionSettings.Current.PopUpFeedAddress);
        var m = w.StartManager();
        // Nothing is served in this test: feeds and pictures come from the game's own content.
        Assert.True(w.RunUntil(() => m.IsIconAdXmlLoaded() && m.IsPopUpAdReady()));
        var image = m.GetPopUpAdImage()!;
        // The shipped pictures have the size the drawing code gives them, so this shows that a
        // real pop-up picture was decoded.
        Assert.Equal((CPArtwork.PopUpWidth, CPArtwork.PopUpHeight), (image.Width, image.Height));
        var packages = CPFeed.Entries(m.PopUpAdXml!).Cast<XmlNode>().Select(e => CPFeed.ChildText(e, CPFeed.PackageName)).ToList();
        Assert.Equal(4, packages.Count);
        Assert.DoesNotContain(Own, packages);
        var link = m.GetPopUpAdStoreLink()!;
        // Any of the four may have been picked, so the link only has to end in the package name of
        // one entry left in the feed.
        Assert.Contains(packages, p => link.EndsWith("?id=" + p, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_serving()
    {
        using var w = new PromoWorld();
        var first = w.StartManager();
        // Made directly, as a second copy placed in a scene would be, while the first is already
        // the shared instance.
        var second = new Furrow.Engine.GameObject("CPManager").AddComponent<CPManager>();
        // The newcomer's removal is looked for after a frame has run.
        w.Engine.Step(1 / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, CPManager.Instance);
        // The first manager's object has to survive scene changes, or the loaded feeds would be
        // lost with the scene.
        Assert.True(first.GameObject.IsPersistent);
    }

    /// <summary>
    /// Builds a complete entry. Package name, store link and picture link are all there because the
    /// filter drops an entry that lacks one of them, and both links contain the package name so
    /// that a test can work out what to expect.
    /// </summary>
    private static string Ad(string package)
        => $"<ad><adpackagename>{package}</adpackagename><adstorelink>https://s.test/{package}</adstorelink><adimagelink>https://i.test/{package}.png</adimagelink></ad>";
}
