using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Timing;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>Limits of the cross-promotion downloads. One set per engine; tests may tighten them.</summary>
public sealed record CPWebOptions
{
    /// <summary>Whole request, redirects and body included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// What measures <see cref="Timeout"/>: null for the system's timers (a server that never answers is
    /// given up in real time); tests hand in a clock of their own, so a time-out comes when they say.
    /// </summary>
    public TimeProvider? TimeoutClock { get; init; }
    public int MaxRedirects { get; init; } = 3;
    /// <summary>A feed above this many bytes is dropped as an error.</summary>
    public long MaxTextBytes { get; init; } = 1024 * 1024;
    /// <summary>A picture above this many bytes is dropped as an error.</summary>
    public long MaxImageBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>
    /// Pictures wider or taller than this are refused before they are decoded. The advert pictures
    /// are icons and a pop-up panel: 2048 serves both, and caps a picture at 16 MB of pixels.
    /// </summary>
    public int MaxImageSide { get; init; } = 2048;
    /// <summary>
    /// A downloaded picture not decoded within this time is given up with an error. Decoding cannot
    /// be stopped from outside, so pictures are decoded one at a time: a decoder stuck on one input
    /// holds at most one thread, and later pictures fail after this time instead of piling up.
    /// </summary>
    public TimeSpan DecodeTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The decoder; tests put a slow one in.</summary>
    public Func<byte[], int, (CPPicture? Picture, string Error)> Decoder { get; init; } = DecodeWithSkia;

    private static (CPPicture?, string) DecodeWithSkia(byte[] body, int maxSide)
    {
        var picture = CPPictureDecoder.Decode(body, maxSide, out var error);
        return (picture, error);
    }

    public static readonly CPWebOptions Default = new();

    private static readonly EngineLocal<CPWebOptions?> s_current = new();

    /// <summary>The options requests made in the current engine use.</summary>
    public static CPWebOptions Current
    {
        get => s_current.Value ?? Default;
        set => s_current.Value = value;
    }
}

/// <summary>How a request ended.</summary>
public enum CPWebResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused or unreachable host, time-out, refused address, too many redirects.</summary>
    ConnectionError,
    /// <summary>The server answered with a status other than success.</summary>
    ProtocolError,
    /// <summary>An answer came but cannot be used: over the size limit, a damaged or oversized picture.</summary>
    DataProcessingError,
}

/// <summary>
/// One GET of a feed (text) or a picture (decoded to a texture). The transfer and the decoding run off
/// the main thread; the game's timed sequence waits on <see cref="SendWebRequest"/> with
/// <see cref="WaitForTask"/> and reads the results in the frame loop once it has completed. Nothing of
/// the engine is touched until then.
/// </summary>
public sealed class CPWebRequest : IDisposable
{
    private static readonly HttpClient s_client = CreateClient();

    private readonly bool _wantsTexture;
    private readonly CPWebOptions _options;
    private readonly SemaphoreSlim _decodeGate = s_decodeGates.Value;
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private volatile bool _done;

    private CPWebRequest(string url, bool wantsTexture, CPWebOptions options)
    {
        Url = url;
        _wantsTexture = wantsTexture;
        _options = options;
    }

    /// <summary>A GET of text (a feed).</summary>
    public static CPWebRequest Get(string url) => new(url, false, CPWebOptions.Current);

    /// <summary>A GET of a picture, decoded to a texture.</summary>
    public static CPWebRequest GetTexture(string url) => new(url, true, CPWebOptions.Current);

    public string Url { get; }
    /// <summary>The game's own shipped content (<c>content:</c>), served at once rather than from the network.</summary>
    public bool IsLocal => Url.StartsWith(CPAddressPolicy.ContentScheme + ":", StringComparison.Ordinal);
    public CPWebResult Result { get; private set; } = CPWebResult.InProgress;
    public bool IsDone => _done;
    public bool IsNetworkError => Result is CPWebResult.ConnectionError or CPWebResult.DataProcessingError;
    public bool IsHttpError => Result == CPWebResult.ProtocolError;
    /// <summary>What went wrong, in words, with the address; empty on success.</summary>
    public string Error { get; private set; } = "";
    public int ResponseCode { get; private set; }
    /// <summary>The body as text (text requests); empty when the body was empty.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The decoded picture (picture requests); null when the body held no picture.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Starts the request (once) and returns the task a sequence waits on.</summary>
    public Task SendWebRequest()
    {
        if (_task == null)
        {
            var token = _cancel.Token;
            // The game's own content is read at once, so the shipped adverts arrive on the same frames in
            // every run; only real transfers go to the thread pool.
            _task = IsLocal ? RunAsync(token) : Task.Run(() => RunAsync(token));
        }
        return _task;
    }

    /// <summary>A wait for a timed sequence: <c>yield return request.Wait();</c>.</summary>
    public WaitForTask Wait() => new(SendWebRequest());

    /// <summary>Releases the request; a transfer still running is cancelled.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        using var clock = _options.TimeoutClock is { } c ? new CancellationTokenSource(_options.Timeout, c) : new CancellationTokenSource(_options.Timeout);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel, clock.Token);
        try
        {
            var limit = _wantsTexture ? _options.MaxImageBytes : _options.MaxTextBytes;
            var body = await FetchAsync(limit, timeout.Token).ConfigureAwait(false);
            if (body == null) return; // the failure is already recorded
            if (_wantsTexture) await DecodePictureAsync(body, cancel).ConfigureAwait(false);
            else
            {
                Text = DecodeText(body);
                Result = CPWebResult.Success;
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Fail(CPWebResult.ConnectionError, $"Request timeout: no complete answer within {_options.Timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            Fail(CPWebResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            Fail(CPWebResult.ConnectionError, "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(CPWebResult.ConnectionError, "Connection lost: " + e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>The body, following at most the allowed number of redirects; null after a recorded failure.</summary>
    private async Task<byte[]?> FetchAsync(long limit, CancellationToken token)
    {
        if (!CPAddressPolicy.IsFetchable(Url, out var uri, out var why))
        {
            Fail(CPWebResult.ConnectionError, $"Refused address: {why}");
            return null;
        }
        for (var hop = 0; ; hop++)
        {
            if (uri.Scheme == CPAddressPolicy.ContentScheme) return ReadContent(uri, limit);

            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                if (hop >= _options.MaxRedirects)
                {
                    Fail(CPWebResult.ConnectionError, $"Too many redirects (more than {_options.MaxRedirects})");
                    return null;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                // Every hop must satisfy the same rules as the first address: no detour to plain http.
                if (!CPAddressPolicy.IsFetchable(next.OriginalString, out var checkedNext, out why) || checkedNext.Scheme == CPAddressPolicy.ContentScheme)
                {
                    Fail(CPWebResult.ConnectionError, $"Refused redirect to \"{next.OriginalString}\": {(why.Length > 0 ? why : "local addresses are not reachable from the web")}");
                    return null;
                }
                uri = checkedNext;
                continue;
            }
            if (!response.IsSuccessStatusCode)
            {
                Fail(CPWebResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}");
                return null;
            }
            if (response.Content.Headers.ContentLength is { } announced && announced > limit)
            {
                Fail(CPWebResult.DataProcessingError, $"Answer of {announced} bytes is over the limit of {limit} bytes");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReadCappedAsync(stream, limit, token).ConfigureAwait(false);
        }
    }

    private byte[]? ReadContent(Uri uri, long limit)
    {
        var file = CPContent.Resolve(uri, out var why);
        if (file == null)
        {
            ResponseCode = 404;
            Fail(CPWebResult.ProtocolError, $"HTTP/1.1 404 Not Found ({why})");
            return null;
        }
        ResponseCode = 200;
        var length = new FileInfo(file).Length;
        if (length > limit)
        {
            Fail(CPWebResult.DataProcessingError, $"Answer of {length} bytes is over the limit of {limit} bytes");
            return null;
        }
        return File.ReadAllBytes(file);
    }

    private async Task<byte[]?> ReadCappedAsync(Stream stream, long limit, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit)
            {
                Fail(CPWebResult.DataProcessingError, $"Answer is over the limit of {limit} bytes");
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
    }

    private static string DecodeText(byte[] body)
    {
        if (body.Length == 0) return "";
        using var reader = new StreamReader(new MemoryStream(body), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // One decode at a time per engine (the game has one); released when a decode really returns.
    private static readonly EngineLocal<SemaphoreSlim> s_decodeGates = new(() => new SemaphoreSlim(1, 1));

    private async Task DecodePictureAsync(byte[] body, CancellationToken cancel)
    {
        if (body.Length == 0)
        {
            // An empty answer holds no picture; the caller reports it.
            Result = CPWebResult.Success;
            return;
        }
        (CPPicture? Picture, string Error) decoded;
        if (IsLocal)
        {
            // The game's own pictures are decoded at once, so they arrive on the same frame in every run.
            decoded = _options.Decoder(body, _options.MaxImageSide);
        }
        else
        {
            var seconds = _options.DecodeTimeout.TotalSeconds;
            if (!await _decodeGate.WaitAsync(_options.DecodeTimeout, cancel).ConfigureAwait(false))
            {
                Fail(CPWebResult.DataProcessingError, $"Picture not decoded: an earlier picture has kept the decoder busy for over {seconds:0.#} s");
                return;
            }
            var decoding = Task.Run(() =>
            {
                try { return _options.Decoder(body, _options.MaxImageSide); }
                finally { _decodeGate.Release(); }
            }, CancellationToken.None);
            if (await Task.WhenAny(decoding, Task.Delay(_options.DecodeTimeout, cancel)).ConfigureAwait(false) != decoding)
            {
                cancel.ThrowIfCancellationRequested();
                Fail(CPWebResult.DataProcessingError, $"Damaged picture: decoding took longer than {seconds:0.#} s and was given up");
                return;
            }
            decoded = await decoding.ConfigureAwait(false);
        }
        if (decoded.Picture is not { } picture)
        {
            Fail(CPWebResult.DataProcessingError, decoded.Error);
            return;
        }
        var texture = new Texture2D(picture.Width, picture.Height, Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath));
        Buffer.BlockCopy(picture.Rgba, 0, texture.Pixels, 0, picture.Rgba.Length);
        texture.Apply();
        Texture = texture;
        Result = CPWebResult.Success;
    }

    private void Fail(CPWebResult result, string error)
    {
        Result = result;
        Error = $"{error} [{Url}]";
    }

    private static bool IsRedirect(HttpStatusCode code)
        => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand so that every hop is checked against the address rules.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
            MaxResponseHeadersLength = 64,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Furrow", "1.0"));
        return client;
    }
}
