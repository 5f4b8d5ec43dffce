using System.Text;

namespace Orvex;

/// <summary>What <see cref="LoopbackHttpServer"/> answers on one path.</summary>
public sealed class LoopbackHttpAnswer
{
    /// <summary>How the answer is delivered.</summary>
    public enum Kind
    {
        /// <summary>Status line, headers with the length, body, close.</summary>
        Complete,

        /// <summary>Headers without a length, then body bytes without end until the client goes away.</summary>
        Endless,

        /// <summary>Accepts the request and never answers (for time-outs).</summary>
        Silent,
    }

    private LoopbackHttpAnswer(Kind kind, int status, string contentType, byte[] body, string? location = null)
    {
        Location = location;
        Delivery = kind;
        Status = status;
        ContentType = contentType;
        Body = body;
    }

    public Kind Delivery { get; }
    public int Status { get; }
    public string ContentType { get; }
    public byte[] Body { get; }

    /// <summary>The Location header of a redirect; null for other answers.</summary>
    public string? Location { get; }

    public static LoopbackHttpAnswer Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        new(Kind.Complete, status, contentType, Encoding.UTF8.GetBytes(text));

    public static LoopbackHttpAnswer Bytes(byte[] body, string contentType = "application/octet-stream", int status = 200) =>
        new(Kind.Complete, status, contentType, body);

    public static LoopbackHttpAnswer Endless() => new(Kind.Endless, 200, "text/plain", []);

    public static LoopbackHttpAnswer Silent() => new(Kind.Silent, 200, "", []);

    public static LoopbackHttpAnswer Redirect(string location, int status = 302) =>
        new(Kind.Complete, status, "", [], location);

    public static LoopbackHttpAnswer NotFound() => Text("not found", 404);
}
