using System.Globalization;
using System.Text;
using System.Xml;
using FsCheck;
using FsCheck.Fluent;

namespace Orvex.Tests.fuzz;

/// <summary>The posts a feed was written from; a post without a picture ends the reading.</summary>
public sealed record Feed(NewsItem?[] Posts, byte[] Xml)
{
    public override string ToString() => Encoding.UTF8.GetString(Xml);
}

/// <summary>Bytes a feed server might send: a feed after corruption, or hostile XML.</summary>
public sealed record FeedBytes(byte[] Xml)
{
    public override string ToString() => Hex.Of(Xml.AsSpan(0, Math.Min(Xml.Length, 400))) + (Xml.Length > 400 ? " …" : "");
}

/// <summary>A version document and the version the simulator runs; <see cref="Latest"/> is what the document says, if anything.</summary>
public sealed record VersionCase(int Current, string Document, int? Latest)
{
    public override string ToString() => "current " + Current + ", document \"" + Document + "\"";
}

public static class OnlineGen
{
    // Text that XML can carry: letters, markup characters to escape, blanks (no CR: readers fold CR LF into LF).
    private static readonly Gen<string> Text = Gen.OneOf(
        Gens.StringOf("abc XYZ<>&\"'019 äß€", 16),
        Gen.Elements("", " padded ", "Racing news", "<b>bold</b>"));

    private static readonly Gen<string> Url = Gen.OneOf(
        Gens.StringOf("abc/:.?=&%-_019", 30),
        Gen.Elements("https://cdn.example/a.jpg", "http://x/y.png", "https://www.youtube.com/watch?v=abc", "https://youtu.be/abc"));

    private static readonly Gen<NewsItem?> Posts = Gen.Frequency(
        (12, from title in Text from url in Url.Where(u => u.Trim().Length > 0) from link in Text select (NewsItem?)new NewsItem(title, url, link)),
        (1, Gen.Constant<NewsItem?>(null)));

    private static byte[] Write(NewsItem?[] posts, int junk)
    {
        var sb = new StringBuilder();
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { OmitXmlDeclaration = true }))
        {
            w.WriteStartElement("rss");
            w.WriteStartElement("channel");
            w.WriteElementString("title", "Blog");
            foreach (var p in posts)
            {
                w.WriteStartElement("item");
                if (junk % 3 == 1) w.WriteElementString("description", "<p>ignored</p>");
                w.WriteElementString("title", p?.Title ?? "no picture");
                w.WriteElementString("link", p?.Link ?? "");
                if (p != null)
                {
                    w.WriteStartElement("enclosure");
                    w.WriteAttributeString("url", p.PictureUrl);
                    w.WriteAttributeString("type", "image/jpeg");
                    w.WriteEndElement();
                }
                if (junk % 3 == 2) w.WriteComment(" a comment ");
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndElement();
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static readonly Gen<Feed> Feeds =
        from posts in Gen.Choose(0, 9).SelectMany(n => Posts.ArrayOf(n))
        from junk in Gen.Choose(0, 2)
        select new Feed(posts, Write(posts, junk));

    public static Arbitrary<Feed> ValidFeeds() => Feeds.ToArbitrary();

    private static readonly string[] Hostile =
    [
        "<!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;\">]><rss><item><title>&lol2;</title></item></rss>",
        "<!DOCTYPE r SYSTEM \"http://127.0.0.1:9/x.dtd\"><rss/>",
        "<?xml version=\"1.0\" encoding=\"utf-32\"?><rss/>",
        "<?xml version=\"1.0\" encoding=\"no-such-encoding\"?><rss/>",
        "<rss><item><enclosure url=\"&#xD800;\"/></item></rss>",
        "\uFEFF<rss><item><title>BOM</title><enclosure url=\"u\"/></item></rss>",
        "<rss>" + string.Concat(Enumerable.Repeat("<item>", 3000)) + "</rss>",
        "<item><item><enclosure url=\"nested\"/></item></item>",
    ];

    public static Arbitrary<FeedBytes> HostileFeeds() =>
        Gen.OneOf(
            from feed in Feeds
            from edits in Gens.Edits(Gen.Elements("<", ">", "</item>", "<item>", "&", "&amp;", "\"", "]]>", "<![CDATA[", "\0", "\u00FF"), 4)
            select new FeedBytes(Gens.Apply(feed.Xml, edits)),
            Gen.Elements(Hostile).Select(h => new FeedBytes(Encoding.UTF8.GetBytes(h))),
            Gens.Bytes(300).Select(b => new FeedBytes(b)),
            // Bytes that are no UTF-8 at all, behind a valid start.
            Gens.Bytes(40).Select(b => new FeedBytes([.. "<rss><item><title>"u8, .. b, .. "</title></item></rss>"u8]))).ToArbitrary();

    public static Arbitrary<string[][]> RoadmapRecords() =>
        Gens.StringOf("ab c XYZ019-_.,:", 10).ArrayOf(3).ArrayOf().ToArbitrary();

    public static Arbitrary<string> RoadmapTexts() =>
        Gen.OneOf(Gens.Pieces(";", "|", " ", "a", "Feature", "Q3", "\n", "||", ";;"), Gens.StringOf(Gens.AnyChar, 60)).ToArbitrary();

    public static Arbitrary<string> PictureLinks() =>
        Gen.OneOf(
            Gens.Pieces("http://", "https://", "youtube.com", "youtu.be", "/watch", "?v=", "&v=", "v", "=", "/", "%", "%2F", "%ZZ",
                "%ED%A0%80", "abc", "#", " ", "+", "\uD800", "..", ":", "@", "[::1]"),
            Gens.StringOf(Gens.AnyChar, 80)).ToArbitrary();

    private static readonly Gen<string> Blank = Gens.StringOf(" \t\r\n", 3);

    public static Arbitrary<VersionCase> Versions() =>
        Gen.OneOf(
            from current in Gen.Choose(0, 60)
            from latest in Gen.Frequency((4, Gen.Choose(0, 60)), (1, Gen.Choose(int.MinValue, int.MaxValue)))
            from sign in Gen.Elements("", "", "+")
            from before in Blank
            from after in Blank
            let digits = (latest < 0 ? "-" : sign) + Math.Abs((long)latest).ToString(CultureInfo.InvariantCulture)
            select new VersionCase(current, before + digits + after, latest),
            from current in Gen.Choose(0, 60)
            from document in Gen.Elements("", "41a", "4.2", "4 1", "0x29", "99999999999", "forty", "<html>41</html>",
                "41" + new string(' ', 1100))
            select new VersionCase(current, document, null)).ToArbitrary();
}

/// <summary>The news feed, the roadmap document, picture links and version documents.</summary>
public sealed class OnlineFuzz : IDisposable
{
    private readonly SessionFixture f = new();
    private readonly LoopbackHttpServer server = new();
    private readonly OnlineScene online;
    private int questions;

    public OnlineFuzz()
    {
        f.Connect();
        online = OnlineScene.AddTo(f.Scene, updateServer: server.BaseAddress, newsServer: server.BaseAddress);
        f.Scene.Dialog.animator.Played += clip => questions += clip == ScreenAnimator.IN ? 1 : 0;
    }

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    [Fuzz(2000, Arbitrary = [typeof(OnlineGen)])]
    public void A_feed_gives_its_first_five_posts_up_to_one_without_a_picture(Feed feed)
    {
        var read = NewsFeed.Parse(feed.Xml, LatestNews.MAX_TILES);
        var wanted = feed.Posts.Take(LatestNews.MAX_TILES).ToArray();
        var whole = wanted.TakeWhile(p => p != null).Select(p => p! with { Title = p.Title.Trim(), PictureUrl = p.PictureUrl.Trim(), Link = p.Link.Trim() });
        Assert.Equal(whole, read.Items);
        Assert.Equal(wanted.Contains(null), read.Error != null);
    }

    [Fuzz(3000, Arbitrary = [typeof(OnlineGen)])]
    public void Any_feed_bytes_give_at_most_five_posts_each_with_a_picture(FeedBytes bytes)
    {
        NewsFeed read = null!;
        var allocated = Gens.Allocated(() => read = NewsFeed.Parse(bytes.Xml, LatestNews.MAX_TILES));
        Assert.InRange(read.Items.Count, 0, LatestNews.MAX_TILES);
        Assert.All(read.Items, p => Assert.NotEqual("", p.PictureUrl));
        // The reader's buffers and what the text holds, nothing that the markup could multiply.
        Assert.True(allocated < 512 * 1024 + 16L * bytes.Xml.Length, allocated + " bytes for " + bytes.Xml.Length);
    }

    [Fuzz(2000, Arbitrary = [typeof(OnlineGen)])]
    public void Roadmap_records_of_three_fields_are_read_back_trimmed(string[][] records)
    {
        var text = string.Join(";", records.Select(r => string.Join("|", r)));
        Assert.Equal(records.Select(r => (r[0].Trim(), r[1].Trim(), r[2].Trim())), Roadmap.ParseRecords(text));
    }

    [Fuzz(3000, Arbitrary = [typeof(OnlineGen)])]
    public void Any_roadmap_text_gives_at_most_one_record_per_separator(string text)
    {
        var records = Roadmap.ParseRecords(text);
        Assert.True(records.Count <= text.Count(c => c == ';') + 1);
        Assert.All(records, r => Assert.All(new[] { r.Field0, r.Field1, r.Field2 }, field =>
        {
            Assert.DoesNotContain(';', field);
            Assert.DoesNotContain('|', field);
            Assert.Equal(field.Trim(), field);
        }));
    }

    [Fuzz(5000, Arbitrary = [typeof(OnlineGen)])]
    public void A_picture_link_becomes_an_https_address_or_a_thumbnail_or_stays_as_it_is(string link)
    {
        var url = LatestNews.GetUrl(link);
        var isVideo = link.Contains("youtube.com", StringComparison.OrdinalIgnoreCase) || link.Contains("youtu.be", StringComparison.OrdinalIgnoreCase);
        if (!isVideo)
        {
            Assert.Equal(link.Replace("http://", "https://", StringComparison.Ordinal), url);
            return;
        }
        if (url == link) return;
        const string start = "https://" + LatestNews.THUMBNAIL_HOST + "/vi/", end = "/hqdefault.jpg";
        Assert.StartsWith(start, url, StringComparison.Ordinal);
        Assert.EndsWith(end, url, StringComparison.Ordinal);
        // The id is one escaped path segment: it cannot move the request elsewhere.
        Assert.Matches("^[A-Za-z0-9\\-_.~%]+$", url[start.Length..^end.Length]);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host == LatestNews.THUMBNAIL_HOST);
    }

    [Fuzz(300, Arbitrary = [typeof(OnlineGen)])]
    [Trait("Fuzz", "Loopback")]
    public void A_version_document_asks_exactly_when_it_names_a_newer_version(VersionCase v)
    {
        server.Map(UpdateManager.ORV1_PATH, v.Document);
        var before = questions;
        f.Scene.Dialog.noButton.Press();
        online.Updates.SetVersion(v.Current, DeviceType.ORV1);
        Assert.True(Pump.Until(f.Host, () => !online.Updates.Checking, 10));
        Assert.Equal(v.Latest > v.Current ? 1 : 0, questions - before);
    }
}
