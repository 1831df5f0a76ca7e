using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Benchmarks;

/// <summary>
/// feed-frames [entries]
///
/// The longest headless frame while the cross-promotion feeds load from a server on 127.0.0.1:
/// both feeds are 1 MB of empty "ad" entries (200,000 by default), the size limit's worst case.
/// Every frame is timed with a stopwatch from the manager's start until both feeds are in and a
/// second more has run; the floor is the median frame of the same run.
/// </summary>
public static class FeedFrames
{
    public static int Run(string[] args)
    {
        var entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        var feed = Encoding.UTF8.GetBytes("<ads>" + string.Concat(Enumerable.Repeat("<ad/>", entries)) + "</ads>");
        using var server = new FeedServer(feed);

        using var engine = new Furrow.Engine.Engine(new EngineOptions { RandomSeed = 1 });
        CrossPromotionSettings.Current = new CrossPromotionSettings(server.BaseAddress);
        Prefs.SetString("IsAdRemoved", "No");
        engine.Scenes.Register("Menu", _ => { });
        engine.Scenes.LoadSceneNow("Menu");
        var manager = CPManager.Instance;

        var frames = new List<double>();
        var sw = new Stopwatch();
        var total = Stopwatch.StartNew();
        var quietFrames = -1;
        while (quietFrames < 60 && total.Elapsed < TimeSpan.FromMinutes(5))
        {
            sw.Restart();
            engine.Step(1f / 60f);
            frames.Add(sw.Elapsed.TotalMilliseconds);
            if (quietFrames >= 0) quietFrames++;
            else if (manager.IsIconAdXmlLoaded() && manager.IsPopUpXmlLoaded) quietFrames = 0;
            else if (engine.Clock.Time > 2.5) Thread.Sleep(1); // waiting on the download, as a paced game would
        }
        var loaded = quietFrames >= 0;
        var longest = frames.Max();
        var at = frames.IndexOf(longest);
        var sorted = frames.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"feeds of {feed.Length:N0} bytes ({entries:N0} empty entries each) {(loaded ? "loaded" : "NOT loaded")} in {total.Elapsed.TotalSeconds:0.0} s wall, {frames.Count} frames: " +
            $"longest frame {longest:0.00} ms (frame {at}), median (floor) {sorted[sorted.Length / 2]:0.000} ms, {engine.Log.TotalLines} log lines"));
        return loaded ? 0 : 1;
    }

    /// <summary>Serves the same body at every path, on a free port of 127.0.0.1.</summary>
    private sealed class FeedServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public FeedServer(byte[] body)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseAddress = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(BaseAddress + "/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext c;
                    try { c = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    c.Response.ContentType = "text/xml";
                    c.Response.ContentLength64 = body.Length;
                    try { await c.Response.OutputStream.WriteAsync(body); c.Response.Close(); }
                    catch (Exception) { c.Response.Abort(); }
                }
            });
        }

        public string BaseAddress { get; }

        public void Dispose() => _listener.Close();
    }
}
