using System.Text;

namespace Orvex;

/// <summary>
/// The outcome of one download. A failed download is a normal result here, not an exception: it carries the
/// error text that is logged and shown, and whatever body arrived with an error status.
/// </summary>
public sealed class FetchResult
{
    private FetchResult(bool ok, byte[] body, int status, string error)
    {
        Ok = ok;
        Body = body;
        Status = status;
        Error = error;
    }

    /// <summary>True when a complete body arrived with a success status.</summary>
    public bool Ok { get; }

    /// <summary>The bytes that arrived; empty after a connection failure, a time-out or an oversized answer.</summary>
    public byte[] Body { get; }

    /// <summary>HTTP status code, 0 when no answer arrived.</summary>
    public int Status { get; }

    /// <summary>Why the download failed; empty when it succeeded.</summary>
    public string Error { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    public static FetchResult Success(byte[] body, int status = 200) => new(true, body, status, "");

    public static FetchResult Failure(string error, byte[]? body = null, int status = 0) =>
        new(false, body ?? [], status, string.IsNullOrEmpty(error) ? "download failed" : error);

    public override string ToString() => Ok ? "OK " + Body.Length + " bytes" : "failed: " + Error;
}
