using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.online;

public sealed class HttpFetchTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();

    public void Dispose() => server.Dispose();

    private static FetchResult Run(Task<FetchResult> fetch)
    {
        Assert.True(fetch.Wait(TimeSpan.FromSeconds(10)), "the download never ended");
        return fetch.Result;
    }

    [Fact]
    public void A_body_arrives_whole()
    {
        server.Map("/a", "hello");
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/a")));
        Assert.True(r.Ok);
        Assert.Equal(("hello", 200, ""), (r.Text, r.Status, r.Error));
    }

    [Fact]
    public void An_error_status_fails_but_keeps_the_body()
    {
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/missing")));
        Assert.False(r.Ok);
        Assert.Equal((404, "HTTP 404 Not Found", "not found"), (r.Status, r.Error, r.Text));
    }

    [Fact]
    public void An_endless_body_is_cut_at_the_cap()
    {
        server.Map("/endless", LoopbackHttpAnswer.Endless());
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/endless"), 256 * 1024));
        Assert.False(r.Ok);
        Assert.Empty(r.Body);
        Assert.Contains("larger than the limit of 262144 bytes", r.Error);
    }

    [Fact]
    public void A_declared_length_over_the_cap_is_refused_before_reading()
    {
        server.Map("/big", LoopbackHttpAnswer.Bytes(new byte[2000]));
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/big"), 1999));
        Assert.False(r.Ok);
        Assert.Contains("2000 bytes", r.Error);
        Assert.True(Run(HttpFetch.GetBytesAsync(server.Url("/big"), 2000)).Ok);
    }

    [Fact]
    public void The_cap_is_never_above_eight_mebibytes()
    {
        server.Map("/endless", LoopbackHttpAnswer.Endless());
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/endless"), int.MaxValue));
        Assert.Contains("limit of " + HttpFetch.MAX_BYTES + " bytes", r.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        server.Map("/silent", LoopbackHttpAnswer.Silent());
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/silent"), timeout: TimeSpan.FromMilliseconds(300)));
        Assert.False(r.Ok);
        Assert.StartsWith("no complete answer from 127.0.0.1:" + server.Port + " within 0.3 s", r.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_failure_with_the_reason()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Run(HttpFetch.GetBytesAsync("http://127.0.0.1:" + port + "/x"));
        Assert.False(r.Ok);
        Assert.Equal(0, r.Status);
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public void Only_web_addresses_are_fetched(string url)
    {
        var r = Run(HttpFetch.GetBytesAsync(url));
        Assert.False(r.Ok);
        Assert.StartsWith("not an HTTP address", r.Error);
    }

    [Theory]
    [InlineData("update.example", "/update/latest", "http://update.example/update/latest")]
    [InlineData(" update.example/ ", "/update/latest", "http://update.example/update/latest")]
    [InlineData("http://127.0.0.1:5000", "/blog-feed.xml", "http://127.0.0.1:5000/blog-feed.xml")]
    [InlineData("", "/update/latest", "")]
    public void Server_settings_become_addresses(string host, string path, string expected) =>
        Assert.Equal(expected, ServerAddress.Http(host, path));

    [Fact]
    public void Redirects_within_the_server_are_followed_three_times_and_no_more()
    {
        server.Map("/a", LoopbackHttpAnswer.Redirect("/b"))
            .Map("/b", LoopbackHttpAnswer.Redirect(server.Url("/c"), 301))
            .Map("/c", LoopbackHttpAnswer.Redirect("d", 307))
            .Map("/d", "there");
        var r = Run(HttpFetch.GetBytesAsync(server.Url("/a")));
        Assert.Equal((true, "there"), (r.Ok, r.Text));

        server.Map("/loop", LoopbackHttpAnswer.Redirect("/loop"));
        r = Run(HttpFetch.GetBytesAsync(server.Url("/loop")));
        Assert.False(r.Ok);
        Assert.Equal((302, "redirected more than 3 times (the last to /loop)"), (r.Status, r.Error));
        Assert.Equal(4, server.Requests.Count(t => t == "/loop"));
    }

    [Theory]
    [InlineData("another address")]
    [InlineData("another port")]
    [InlineData("another scheme")]
    [InlineData("another name for the host")]
    [InlineData("another address after a hop")]
    public void A_redirect_to_another_server_is_a_failed_fetch(string where)
    {
        using var otherAddress = new LoopbackHttpServer(0, IPAddress.Parse("127.0.0.2")).Map("/x", "elsewhere");
        using var otherPort = new LoopbackHttpServer().Map("/x", "elsewhere");
        var target = where switch
        {
            "another port" => otherPort.Url("/x"),
            "another scheme" => "https://127.0.0.1:" + server.Port + "/x",
            "another name for the host" => "http://localhost:" + server.Port + "/x",
            _ => otherAddress.Url("/x"),
        };
        server.Map("/go", LoopbackHttpAnswer.Redirect(where.EndsWith("hop", StringComparison.Ordinal) ? "/hop" : target))
            .Map("/hop", LoopbackHttpAnswer.Redirect(target));

        var r = Run(HttpFetch.GetBytesAsync(server.Url("/go")));
        Assert.False(r.Ok);
        Assert.Equal(302, r.Status);
        Assert.StartsWith("redirected to another server (" + new Uri(target).GetLeftPart(UriPartial.Authority) + "); only redirects within "
            + server.BaseAddress + " are followed", r.Error);
        Assert.Empty(otherAddress.Requests);
        Assert.Empty(otherPort.Requests);
    }
}
