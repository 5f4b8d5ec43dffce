using System.Text;

namespace Orvex.Simulator;

/// <summary>What a handler of <see cref="MiniHttpServer"/> answers.</summary>
internal readonly record struct HttpAnswer(int Status, string ContentType, byte[] Body)
{
    public static HttpAnswer Text(int status, string text, string type = "text/plain; charset=utf-8") =>
        new(status, type, Encoding.UTF8.GetBytes(text));
}
