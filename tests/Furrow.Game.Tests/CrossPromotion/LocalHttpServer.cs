using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Furrow.Game.Tests.CrossPromotion;

/// <summary>A tiny web server on 127.0.0.1 for the download tests; it records every path asked for.</summary>
public sealed class LocalHttpServer : IDisposable
{
    public delegate void Handler(HttpListenerContext context);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Handler> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _released = new();

    public LocalHttpServer()
    {
        Port = FreePort();
        BaseAddress = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string BaseAddress { get; }
    public ConcurrentQueue<string> Requests { get; } = new();

    // Pulsed each time a request arrives.
    private readonly object _arrivals = new();

    public void Serve(string path, Handler handler) => _routes[path] = handler;
    public void Serve(string path, byte[] body, string type = "application/octet-stream") => Serve(path, c => Reply(c, 200, body, type));
    public void ServeText(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text), "text/xml; charset=utf-8");

    /// <summary>Holds each request for the path open without an answer until <see cref="Release"/> (or the server stops).</summary>
    public void ServeNoAnswer(string path) => Serve(path, c =>
    {
        _released.Wait();
        c.Response.Abort();
    });

    /// <summary>Lets go of the requests <see cref="ServeNoAnswer"/> holds.</summary>
    public void Release() => _released.Set();

    /// <summary>
    /// Blocks until the requests that arrived satisfy <paramref name="condition"/> (checked at each
    /// arrival); false only when they still do not after a minute, the limit for a hung test.
    /// </summary>
    public bool WaitUntilAsked(Func<bool> condition)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        lock (_arrivals)
        {
            while (!condition())
            {
                var left = limit - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_arrivals, left);
            }
        }
        return true;
    }

    public static void Reply(HttpListenerContext c, int status, byte[] body, string type = "application/octet-stream")
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = type;
        c.Response.ContentLength64 = body.Length;
        c.Response.OutputStream.Write(body);
        c.Response.Close();
    }

    /// <summary>A port nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = context.Request.Url!.AbsolutePath;
            lock (_arrivals)
            {
                Requests.Enqueue(path);
                Monitor.PulseAll(_arrivals);
            }
            _ = Task.Run(() =>
            {
                try
                {
                    if (_routes.TryGetValue(path, out var handler)) handler(context);
                    else Reply(context, 404, Encoding.UTF8.GetBytes("not here"), "text/plain");
                }
                catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _released.Set();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
