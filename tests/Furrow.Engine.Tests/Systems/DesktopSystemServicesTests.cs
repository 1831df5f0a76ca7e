using System.Runtime.Versioning;
using Furrow.Engine.Systems;

namespace Furrow.Engine.Tests.Systems;

public sealed class DesktopSystemServicesTests
{
    private readonly List<string> _log = [];

    public static TheoryData<string> Refused =>
    [
        "file:///etc/passwd",
        "javascript:alert(1)",
        "ftp://example.com/file",
        "-x",
        "--help",
        "example.com/page",
        "",
        " https://example.com/",
        "https://example.com/\nrm -rf",
        "https:///no-host",
    ];

    [Theory]
    [InlineData("false", true)]           // the opener found no browser: it ends with an error code
    [InlineData("true", false)]           // handed over
    [InlineData("no-such-opener-here", true)] // no opener at all
    public async Task An_address_no_program_could_open_is_reported_for_the_player(string opener, bool fails)
    {
        var sys = new DesktopSystemServices("com.furrow.game", _log.Add, opener: opener);
        var handed = sys.OpenUrl("https://example.com/page");
        await sys.WhenOpenersEnded();
        Assert.Equal(fails, sys.TryTakeFailedOpen(out var url));
        if (fails)
        {
            Assert.Equal("https://example.com/page", url);
            Assert.Contains(_log, l => l.StartsWith("Could not open", StringComparison.Ordinal));
        }
        Assert.False(sys.TryTakeFailedOpen(out _)); // reported once
        Assert.Equal(opener != "no-such-opener-here", handed);
    }

    [Theory, MemberData(nameof(Refused))]
    public void OtherAddressesAreRefusedAndLogged(string url)
    {
        var sys = new DesktopSystemServices("com.furrow.game", _log.Add, recordOnly: true);

        Assert.False(sys.OpenUrl(url));

        Assert.Empty(sys.OpenedUrls);
        Assert.Single(_log);
        Assert.StartsWith("Refused to open", _log[0], StringComparison.Ordinal);
    }

    // Addresses that look harmless in a log or a feed but are not what they seem: the log line names
    // the reason and stays short however long the address was.
    [Theory]
    [InlineData("https://example.com/a b", "blank")]
    [InlineData("https://example.com/a\u3000b", "blank")]
    [InlineData("https://example.com/\u202Egnp.exe", "invisible or direction-changing")]
    [InlineData("https://exam\u200Bple.com/", "invisible or direction-changing")]
    [InlineData("mailto:help@example.com?subject=\u202EHi", "invisible or direction-changing")]
    [InlineData("https://a.example%2F@evil.example", "user information")]
    [InlineData("https://user:secret@example.com/", "user information")]
    [InlineData("long", "longer than 2048")]
    public void DeceptiveAddressesAreRefusedWithTheReason(string url, string reason)
    {
        if (url == "long") url = "https://example.com/?q=" + new string('a', 200 * 1024);
        var sys = new DesktopSystemServices("com.furrow.game", _log.Add, recordOnly: true);

        Assert.False(sys.OpenUrl(url));

        Assert.Empty(sys.OpenedUrls);
        Assert.Contains(reason, Assert.Single(_log), StringComparison.Ordinal);
        Assert.True(_log[0].Length < 400, $"log line of {_log[0].Length} characters");
    }

    [Fact]
    public void RecordOnlyModeRecordsWebAndMailAddressesAsWrittenWithoutLaunching()
    {
        string[] urls =
        [
            "http://example.com",
            "https://store.example.com/store/apps/details?id=com.furrow.game",
            "mailto:help@example.com?subject=ADD More Levels&body=ADD MORE LEVELS IN THIS GAME. I HAVE LIKED YOUR GAME",
        ];
        // An opener that does not exist proves nothing is started in this mode.
        var sys = new DesktopSystemServices("com.furrow.game", _log.Add, recordOnly: true, opener: "/nonexistent/opener");

        Assert.All(urls, u => Assert.True(sys.OpenUrl(u)));

        Assert.Equal(urls, sys.OpenedUrls);
        Assert.Empty(_log);
    }

    [Fact, SupportedOSPlatform("linux")]
    public void AddressReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        using var dir = new TempDir();
        var opener = dir["opener"];
        var output = dir["args.txt"];
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var url = "mailto:a@example.com?subject=Hi there&body=$(touch " + dir["pwned"] + ");x";
        var sys = new DesktopSystemServices("com.furrow.game", _log.Add, opener: opener);

        Assert.True(sys.OpenUrl(url));

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(output) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.Equal(["1", url], File.ReadAllLines(output));
        Assert.False(File.Exists(dir["pwned"]));
        Assert.Equal([url], sys.OpenedUrls);
    }

    [Fact]
    public void MissingOpenerIsLoggedAndReportsFailure()
    {
        var sys = new DesktopSystemServices("com.furrow.game", _log.Add, opener: "furrow-no-such-opener");

        Assert.False(sys.OpenUrl("https://example.com/"));

        Assert.Empty(sys.OpenedUrls);
        Assert.Contains(_log, l => l.Contains("furrow-no-such-opener", StringComparison.Ordinal));
    }

    [Fact]
    public void RandomRangeStaysInItsBoundsAndRepeatsForASeed()
    {
        var a = new DesktopSystemServices("p", seed: 42);
        var b = new DesktopSystemServices("p", seed: 42);
        var ints = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = a.RandomRange(3, 7);
            Assert.Equal(n, b.RandomRange(3, 7));
            ints.Add(n);
            var f = a.RandomRange(2f, 5f);
            Assert.Equal(f, b.RandomRange(2f, 5f));
            Assert.InRange(f, 2f, 5f);
        }
        Assert.Equal([3, 4, 5, 6], ints.Order());
        Assert.Equal(4, a.RandomRange(4, 4));
        Assert.Equal(1.5f, a.RandomRange(1.5f, 1.5f));
    }
}
