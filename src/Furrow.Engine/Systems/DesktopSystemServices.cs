using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Furrow.Engine.Systems;

/// <summary>
/// The operating system as a Linux desktop offers it. Addresses are handed to the desktop's
/// opener program as a single argument (never through a shell), and only web and mail
/// addresses are handed over at all. In record-only mode (automation, tests) accepted
/// addresses are only recorded.
/// </summary>
public sealed class DesktopSystemServices : ISystemServices
{
    public const string DefaultOpener = "xdg-open";

    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly List<string> _opened = [];
    // Failures come from the openers' exit, on a thread of the pool: queued, taken on the main thread.
    // The message waits with it: the log is written on the main thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Url, string? Message)> _failed = new();
    private readonly List<Task> _openers = [];
    private readonly Action<string> _log;
    private Random _random;
    private readonly string _opener;

    /// <param name="packageIdentifier">The build's package identifier.</param>
    /// <param name="log">Where refusals and launch failures are reported.</param>
    /// <param name="recordOnly">Record accepted addresses without launching anything.</param>
    /// <param name="seed">Seed for <see cref="RandomRange(int, int)"/>; none gives a different sequence each run.</param>
    /// <param name="opener">The program that opens an address.</param>
    public DesktopSystemServices(string packageIdentifier, Action<string>? log = null, bool recordOnly = false,
        int? seed = null, string opener = DefaultOpener)
    {
        ArgumentNullException.ThrowIfNull(packageIdentifier);
        ArgumentException.ThrowIfNullOrEmpty(opener);
        PackageIdentifier = packageIdentifier;
        _log = log ?? (static _ => { });
        RecordOnly = recordOnly;
        // Without a seed (a player's game) the numbers differ from run to run; headless and automated
        // runs are given one, so two runs of a script draw the same numbers.
#pragma warning disable RS0030
        _random = seed is { } s ? new Random(s) : new Random();
#pragma warning restore RS0030
        _opener = opener;
    }

    public string PackageIdentifier { get; }

    public bool RecordOnly { get; }

    public IReadOnlyList<string> OpenedUrls => _opened;

    public bool TryTakeFailedOpen(out string url)
    {
        if (!_failed.TryDequeue(out var failed))
        {
            url = "";
            return false;
        }
        if (failed.Message != null) _log(failed.Message);
        url = failed.Url;
        return true;
    }

    /// <summary>Finishes when every opener started so far has ended and been looked at (for tests).</summary>
    public Task WhenOpenersEnded()
    {
        lock (_openers) return Task.WhenAll(_openers.ToArray());
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url, out var why))
        {
            _log($"Refused to open \"{Printable(url)}\": {why}.");
            _failed.Enqueue((url, null));
            return false;
        }

        if (!RecordOnly)
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            Process? process;
            try
            {
                process = Process.Start(start);
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException)
            {
                _log($"Could not open \"{url}\": {_opener} could not be started ({e.Message}).");
                _failed.Enqueue((url, null));
                return false;
            }
            // Not waited for: the opener hands over to the browser or mail program. When it finds none it
            // ends with an error, and the game is told then (never held up meanwhile).
            if (process != null)
            {
                var opener = _opener;
                var watch = process.WaitForExitAsync().ContinueWith(_ =>
                {
                    using (process)
                        if (process.ExitCode != 0)
                            _failed.Enqueue((url, $"Could not open \"{url}\": {opener} ended with code {process.ExitCode} (no program for it?)."));
                }, TaskScheduler.Default);
                lock (_openers)
                {
                    _openers.RemoveAll(t => t.IsCompleted);
                    _openers.Add(watch);
                }
            }
        }
        _opened.Add(url);
        return true;
    }

    /// <summary>The longest address handed to the opener; real store, policy and mail links are far shorter.</summary>
    public const int MaxAddressLength = 2048;

    /// <summary>
    /// Whether <paramref name="url"/> is an absolute http, https or mailto address that can be
    /// passed on as written: at most <see cref="MaxAddressLength"/> characters, no control or
    /// invisible formatting characters (a right-to-left override makes an address read as
    /// something else), and for web addresses no blanks, no user information before the host
    /// (<c>https://shop.example%2F@other.example</c> goes to other.example) and a host.
    /// A mail link keeps its blanks: its subject and body are written out as the player reads them.
    /// </summary>
    public static bool IsOpenable(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url))
            reason = "the address is empty";
        else if (url.Length > MaxAddressLength)
            reason = $"it is longer than {MaxAddressLength} characters ({url.Length})";
        else if (url.Any(char.IsControl))
            reason = "it contains control characters";
        else if (url.Any(IsInvisible))
            reason = "it contains invisible or direction-changing characters";
        else if (char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1]))
            reason = "it starts or ends with blanks";
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            reason = "it is not an absolute address";
        else if (!AllowedSchemes.Contains(uri.Scheme))
            reason = $"the scheme \"{uri.Scheme}\" is not one of http, https or mailto";
        else if (uri.Scheme != Uri.UriSchemeMailto && url.Any(char.IsWhiteSpace))
            reason = "a web address contains blanks";
        else if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
            reason = "it names no host";
        else if (uri.Scheme != Uri.UriSchemeMailto && uri.UserInfo.Length > 0)
            reason = "it carries user information before the host";
        else
        {
            reason = "";
            return true;
        }
        return false;
    }

    private static bool IsInvisible(char c) => char.GetUnicodeCategory(c) == UnicodeCategory.Format;

    public void Reseed(int seed) => _random = new Random(seed);

    public int RandomRange(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float RandomRange(float minInclusive, float maxInclusive)
    {
        // Both ends must be reachable: draw one of 2^24 + 1 evenly spaced points including 1.
        const int steps = 1 << 24;
        var t = _random.Next(steps + 1) / (float)steps;
        if (t >= 1f)
            return maxInclusive;
        var value = minInclusive + (maxInclusive - minInclusive) * t;
        return Math.Clamp(value, Math.Min(minInclusive, maxInclusive), Math.Max(minInclusive, maxInclusive));
    }

    // What a refusal shows of the address: no control or formatting characters, and not 200 KB of it.
    private static string Printable(string? s)
    {
        if (s is null) return "(null)";
        const int shown = 120;
        var head = new string([.. s.Take(shown).Select(c => char.IsControl(c) || IsInvisible(c) ? '?' : c)]);
        return s.Length > shown ? $"{head}… ({s.Length} characters)" : head;
    }
}
