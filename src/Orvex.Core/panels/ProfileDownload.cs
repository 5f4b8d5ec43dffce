using System.Net;
using System.Text;

namespace Orvex;

/// <summary>
/// One download of a parameter profile from the maker's parameter server: a plain GET with a time-out and a size
/// cap. It runs on a worker; the panel's sequence waits for <see cref="Completion"/> and then reads
/// <see cref="Body"/> or <see cref="Failure"/> on the main thread. It never throws.
/// </summary>
public sealed class ProfileDownload
{
    /// <summary>A profile is one short line of numbers; anything longer is not a profile.</summary>
    public const int MAX_BYTES = 4096;

    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(5);

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TIMEOUT,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private ProfileDownload(string url) => Url = url;

    public string Url { get; }

    /// <summary>The body as text once the download succeeded; null otherwise.</summary>
    public string? Body { get; private set; }

    /// <summary>Why the download failed, once it has; null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>Completes (never faults) when <see cref="Body"/> or <see cref="Failure"/> is set.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>The address of <paramref name="path"/> on <paramref name="server"/> ("http://host:port", a trailing "/" allowed).</summary>
    public static string UrlOf(string? server, string path) => (server ?? "").Trim().TrimEnd('/') + path;

    /// <summary>Starts the download; <paramref name="timeout"/> bounds the whole transfer.</summary>
    public static ProfileDownload Start(string url, TimeSpan? timeout = null, int maxBytes = MAX_BYTES)
    {
        var download = new ProfileDownload(url);
        download.Completion = download.Run(timeout ?? TIMEOUT, maxBytes);
        return download;
    }

    private async Task Run(TimeSpan timeout, int maxBytes)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Failure = "no parameter server is set (address \"" + Url + "\")";
                return;
            }
            using var cts = new CancellationTokenSource(timeout);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // An error page is not a profile: its text must not land in the user's inputs.
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Failure = "the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase;
                return;
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                Failure = "the profile has " + response.Content.Headers.ContentLength + " bytes, at most " + maxBytes + " are accepted";
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[maxBytes + 1];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(read), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            if (read > maxBytes)
            {
                Failure = "the profile is longer than " + maxBytes + " bytes";
                return;
            }
            Body = Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (OperationCanceledException)
        {
            Failure = "no answer within " + timeout.TotalSeconds + " s";
        }
        catch (Exception e)
        {
            Failure = e.Message;
        }
    }
}
