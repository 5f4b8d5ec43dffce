using System.Globalization;
using System.Net;

namespace Orvex;

/// <summary>
/// The one way the application downloads over HTTP: every request has a time-out and a size cap, and every
/// failure comes back as a <see cref="FetchResult"/> instead of an exception, so a timed sequence can wait for
/// the task with <see cref="Wait.ForTask"/> and read the outcome without guarding. Redirects are followed only
/// within the server asked (same scheme, host and port), at most <see cref="MAX_REDIRECTS"/> of them: a news, update
/// or telemetry server must not be able to send the application to any other address. Any thread.
/// </summary>
public static class HttpFetch
{
    /// <summary>Largest body accepted from any server.</summary>
    public const int MAX_BYTES = 8 * 1024 * 1024;

    /// <summary>Redirects followed for one fetch; one more is a failed fetch.</summary>
    public const int MAX_REDIRECTS = 3;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    // One client for the process: sockets are pooled, and nothing in it is specific to a host or a test.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false, // followed by hand, within the server asked
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// GET <paramref name="url"/>; the body is read up to <paramref name="cap"/> bytes and the whole exchange is
    /// abandoned after <paramref name="timeout"/>. The task never faults.
    /// </summary>
    public static async Task<FetchResult> GetBytesAsync(string url, int cap = MAX_BYTES, TimeSpan? timeout = null,
        CancellationToken ct = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return FetchResult.Failure("not an HTTP address: \"" + LogText.Of(url, 120) + "\"");
        cap = Math.Clamp(cap, 0, MAX_BYTES);
        var limit = timeout ?? DefaultTimeout;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(limit);
        try
        {
            var current = uri;
            for (var followed = 0; ; followed++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    var target = location.IsAbsoluteUri ? location : new Uri(current, location);
                    var refusal = RedirectRefusal(uri, target, followed);
                    if (refusal != null) return FetchResult.Failure(refusal, status: (int)response.StatusCode);
                    current = target;
                    continue;
                }
                return await Answer(response, cap, cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return FetchResult.Failure(string.Format(CultureInfo.InvariantCulture,
                "no complete answer from {0} within {1:0.#} s", uri.Authority, limit.TotalSeconds));
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Failure("download cancelled");
        }
        catch (Exception e)
        {
            return FetchResult.Failure(Describe(e));
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently
        or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Why the redirect to <paramref name="target"/> is not followed; null when it is.</summary>
    private static string? RedirectRefusal(Uri asked, Uri target, int followed)
    {
        if (target.Scheme != asked.Scheme || target.Port != asked.Port
            || !string.Equals(target.IdnHost, asked.IdnHost, StringComparison.OrdinalIgnoreCase))
            return "redirected to another server (" + LogText.Of(target.GetLeftPart(UriPartial.Authority), 120)
                + "); only redirects within " + asked.GetLeftPart(UriPartial.Authority) + " are followed";
        if (followed >= MAX_REDIRECTS)
            return "redirected more than " + MAX_REDIRECTS + " times (the last to " + LogText.Of(target.PathAndQuery, 120) + ")";
        return null;
    }

    private static async Task<FetchResult> Answer(HttpResponseMessage response, int cap, CancellationToken ct)
    {
        var status = (int)response.StatusCode;
        var declared = response.Content.Headers.ContentLength;
        if (declared > cap)
            return FetchResult.Failure(string.Format(CultureInfo.InvariantCulture,
                "the answer of {0} bytes is larger than the limit of {1} bytes", declared, cap), status: status);

        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var body = await ReadCapped(stream, declared, cap, ct).ConfigureAwait(false);
        if (body == null)
            return FetchResult.Failure(string.Format(CultureInfo.InvariantCulture,
                "the answer is larger than the limit of {0} bytes", cap), status: status);
        if (!response.IsSuccessStatusCode)
            return FetchResult.Failure(string.Format(CultureInfo.InvariantCulture,
                "HTTP {0} {1}", status, LogText.Of(response.ReasonPhrase, 80)), body, status);
        return FetchResult.Success(body, status);
    }

    /// <summary>Reads the body; null as soon as more than <paramref name="cap"/> bytes arrived.</summary>
    private static async Task<byte[]?> ReadCapped(Stream stream, long? declared, int cap, CancellationToken ct)
    {
        // A declared length is only a hint (a server may lie); one byte more than it lets the end be seen
        // without growing the buffer for an honest answer.
        var initial = declared is { } n ? (int)Math.Min(n + 1, (long)cap + 1) : Math.Min(64 * 1024, cap + 1);
        var buffer = new byte[Math.Max(initial, 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > cap) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)cap + 1));
            }
            var read = await stream.ReadAsync(buffer.AsMemory(total), ct).ConfigureAwait(false);
            if (read == 0) break;
            total += read;
            if (total > cap) return null;
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    private static string Describe(Exception e)
    {
        // The innermost message names the socket error ("Connection refused"); the outer ones only repeat it.
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) || e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? e.Message
            : e.Message + " (" + inner.Message + ")";
    }
}
