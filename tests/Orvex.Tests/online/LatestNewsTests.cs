using System.Text;

namespace Orvex.Tests.online;

public sealed class LatestNewsTests : IDisposable
{
    private readonly OnlineFixture o = new();

    public void Dispose() => o.Dispose();

    private LatestNews News => o.Online.News;

    private void ShowAndWait()
    {
        o.Open(nameof(LatestNews));
        Assert.True(Pump.Until(o.Host, () => !News.IsLoading));
    }

    private void Feed(string xml) => o.Server.Http.Map(LatestNews.FEED_PATH, LoopbackHttpAnswer.Text(xml, contentType: "application/rss+xml"));

    [Fact]
    public void A_feed_of_eight_posts_shows_the_first_five_in_feed_order_with_their_pictures()
    {
        ShowAndWait();
        Assert.Equal(["Orvex news #8", "Orvex news #7", "Orvex news #6", "Orvex news #5", "Orvex news #4"],
            News.elements.Select(e => e.title.Text));
        Assert.All(News.elements, e => Assert.Equal(SamplePictures.PngSize(e.picture.PictureBytes), (320, 180)));
        Assert.Equal(Enumerable.Range(0, 5).Select(SampleContentServer.PicturePath),
            o.Server.Http.Requests.Where(r => r.StartsWith("/pictures/", StringComparison.Ordinal)));
        Assert.False(News.fetching.Visible);
        Assert.Equal(5, News.elementParent.Children.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void A_tap_opens_the_post_in_the_browser_and_nothing_else_is_handed_to_the_system()
    {
        Feed("<rss><channel>" +
             "<item><title>a</title><link>https://example.com/a</link><enclosure url=\"" + o.Server.Http.Url(SampleContentServer.PicturePath(0)) + "\"/></item>" +
             "<item><title>b</title><link>file:///etc/passwd</link><enclosure url=\"" + o.Server.Http.Url(SampleContentServer.PicturePath(1)) + "\"/></item>" +
             "</channel></rss>");
        ShowAndWait();
        News.elements[0].button.Press();
        News.elements[1].button.Press();
        Assert.Equal(["open https://example.com/a"], o.F.Shell.Calls);
    }

    [Fact]
    public void Hiding_drops_the_tiles_and_showing_fetches_again_without_duplicates()
    {
        ShowAndWait();
        o.Close(nameof(LatestNews));
        Assert.Empty(News.elements);
        Assert.Equal(0, News.elementParent.Children.Count(c => c.ActiveSelf));
        Assert.Contains("latest news clear", o.F.Log.Infos);
        ShowAndWait();
        Assert.Equal(5, News.elements.Count);
        Assert.Equal(5, News.elementParent.Children.Count(c => c.ActiveSelf));
        Assert.Equal(2, o.Server.Http.Requests.Count(r => r == LatestNews.FEED_PATH));
    }

    [Fact]
    public void The_hint_plays_after_the_last_tile_in_a_one_column_grid_only()
    {
        ShowAndWait();
        Assert.Equal(0, News.rotateAnim.Plays);
        o.Close(nameof(LatestNews));
        News.sizerColumns = 1;
        ShowAndWait();
        Assert.Equal(1, News.rotateAnim.Plays);
    }

    [Fact]
    public void A_post_without_an_enclosure_ends_the_feed_there()
    {
        var pic = o.Server.Http.Url(SampleContentServer.PicturePath(0));
        Feed("<rss><channel><item><title>one</title><link>https://example.com/1</link><enclosure url=\"" + pic + "\"/></item>" +
             "<item><title>two</title><link>https://example.com/2</link></item>" +
             "<item><title>three</title><enclosure url=\"" + pic + "\"/></item></channel></rss>");
        ShowAndWait();
        Assert.Equal(["one"], News.elements.Select(e => e.title.Text));
        Assert.Contains(o.F.Log.Errors, e => e.Contains("post 2 has no enclosure", StringComparison.Ordinal));
        Assert.Equal(0, News.rotateAnim.Plays);
    }

    [Fact]
    public void A_feed_that_is_not_well_formed_keeps_the_posts_before_the_fault()
    {
        var pic = o.Server.Http.Url(SampleContentServer.PicturePath(0));
        Feed("<rss><channel><item><title>one</title><enclosure url=\"" + pic + "\"/></item><item><title>two</tit");
        ShowAndWait();
        Assert.Equal(["one"], News.elements.Select(e => e.title.Text));
    }

    [Fact]
    public void No_feed_at_all_shows_the_failure_with_a_retry_instead_of_the_busy_indicator_and_no_tiles()
    {
        o.Server.Http.Map(LatestNews.FEED_PATH, LoopbackHttpAnswer.NotFound());
        ShowAndWait();
        Assert.Empty(News.elements);
        Assert.False(News.fetching.Visible);
        Assert.True(News.failure.Shown && News.failure.retryButton.Visible);
        Assert.Equal(LocaleDropdown.GetString("newsfailed"), News.failure.message.Text);
        Assert.False(o.F.Scene.ErrorScreen.IsShown);
    }

    public static TheoryData<string, string> HostileFeeds => new()
    {
        {
            "entity expansion",
            "<?xml version=\"1.0\"?><!DOCTYPE rss [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">" +
            "<!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]><rss><channel><item><title>&c;</title><enclosure url=\"http://x/\"/></item></channel></rss>"
        },
        {
            "external entity",
            "<?xml version=\"1.0\"?><!DOCTYPE rss [<!ENTITY secret SYSTEM \"SECRET_FILE\">]>" +
            "<rss><channel><item><title>&secret;</title><enclosure url=\"http://x/\"/></item></channel></rss>"
        },
        {
            "external DTD",
            "<?xml version=\"1.0\"?><!DOCTYPE rss SYSTEM \"SECRET_FILE\"><rss><channel><item><title>t</title><enclosure url=\"http://x/\"/></item></channel></rss>"
        },
    };

    [Theory]
    [MemberData(nameof(HostileFeeds))]
    public void Feeds_with_a_document_type_are_refused_before_anything_is_expanded_or_read(string kind, string xml)
    {
        var secret = Path.GetTempFileName();
        try
        {
            File.WriteAllText(secret, "do-not-read-" + kind);
            var parsed = NewsFeed.Parse(Encoding.UTF8.GetBytes(xml.Replace("SECRET_FILE", new Uri(secret).AbsoluteUri)), 5);
            Assert.Empty(parsed.Items);
            Assert.Contains("DTD", parsed.Error);

            Feed(xml.Replace("SECRET_FILE", new Uri(secret).AbsoluteUri));
            ShowAndWait();
            Assert.Empty(News.elements);
            Assert.DoesNotContain(o.F.Log.Lines, l => l.Text.Contains("do-not-read", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void Items_anywhere_below_the_root_count_and_only_direct_children_are_read()
    {
        var xml = "<feed><item><title>top</title><enclosure url=\"p1\"/><link>l1</link></item>" +
                  "<group><item><x><title>inner</title></x><title> nested </title><enclosure url=\"p2\"/></item></group></feed>";
        var parsed = NewsFeed.Parse(Encoding.UTF8.GetBytes(xml), 5);
        Assert.Null(parsed.Error);
        Assert.Equal([new NewsItem("top", "p1", "l1"), new NewsItem("nested", "p2", "")], parsed.Items);
    }

    public static TheoryData<string, string> Urls => new()
    {
        { "https://www.youtube.com/watch?v=abc", "https://img.youtube.com/vi/abc/hqdefault.jpg" },
        { "https://www.youtube.com/watch?feature=share&v=abc&t=10", "https://img.youtube.com/vi/abc/hqdefault.jpg" },
        { "https://youtu.be/abc", "https://img.youtube.com/vi/abc/hqdefault.jpg" },
        { "https://youtu.be/abc/", "https://img.youtube.com/vi/abc/hqdefault.jpg" },
        { "http://www.youtube.com/embed/abc", "https://img.youtube.com/vi/abc/hqdefault.jpg" },
        { "https://www.youtube.com/watch?v=a%2Fb", "https://img.youtube.com/vi/a%2Fb/hqdefault.jpg" },
        { "http://example.com/pic.jpg", "https://example.com/pic.jpg" },
        { "https://example.com/pic.jpg", "https://example.com/pic.jpg" },
        { "http://cdn.example.com/r?u=http://x", "https://cdn.example.com/r?u=https://x" },
        { "youtube.com/watch?v=abc", "youtube.com/watch?v=abc" },
        { "https://www.youtube.com/", "https://www.youtube.com/" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Picture_links_become_download_addresses(string raw, string expected) => Assert.Equal(expected, LatestNews.GetUrl(raw));
}
