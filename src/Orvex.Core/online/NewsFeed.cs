using System.Globalization;
using System.Text;
using System.Xml;

namespace Orvex;

/// <summary>
/// Reads the posts of an RSS feed: every element "item" below the root, in document order, with the text of its
/// "title" and "link" children and the "url" of its "enclosure". The XML comes from the network: document type
/// declarations are refused outright (no entity expansion, nothing fetched), and reading stops at the first
/// fault, keeping the posts read before it.
/// </summary>
public sealed class NewsFeed
{
    private NewsFeed(IReadOnlyList<NewsItem> items, string? error)
    {
        Items = items;
        Error = error;
    }

    public IReadOnlyList<NewsItem> Items { get; }

    /// <summary>Why reading stopped early; null when the feed was read to the end or to the wanted number of posts.</summary>
    public string? Error { get; }

    public static NewsFeed Parse(byte[] xml, int maxItems)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = 2L * HttpFetch.MAX_BYTES,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        var items = new List<NewsItem>();
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(xml, writable: false), settings);
            while (items.Count < maxItems && reader.ReadToFollowing("item"))
            {
                if (reader.Depth == 0) continue;
                var item = ReadItem(reader);
                if (item.PictureUrl.Length == 0)
                    return new NewsFeed(items, string.Format(CultureInfo.InvariantCulture, "post {0} has no enclosure", items.Count + 1));
                items.Add(item);
            }
            return new NewsFeed(items, null);
        }
        catch (XmlException e)
        {
            return new NewsFeed(items, e.Message);
        }
    }

    private static NewsItem ReadItem(XmlReader reader)
    {
        string? title = null, link = null, picture = null;
        using var sub = reader.ReadSubtree();
        sub.Read(); // the item itself
        sub.Read();
        while (!sub.EOF)
        {
            if (sub.NodeType != XmlNodeType.Element || sub.Depth != 1)
            {
                sub.Read();
                continue;
            }
            switch (sub.Name)
            {
                case "title":
                    var t = Text(sub);
                    title ??= t;
                    break;
                case "link":
                    var l = Text(sub);
                    link ??= l;
                    break;
                case "enclosure":
                    picture ??= sub.GetAttribute("url");
                    sub.Skip();
                    break;
                default:
                    sub.Skip();
                    break;
            }
        }
        return new NewsItem((title ?? "").Trim(), (picture ?? "").Trim(), (link ?? "").Trim());
    }

    /// <summary>The text inside an element, markup inside it left out; leaves the reader after the element.</summary>
    private static string Text(XmlReader reader)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return "";
        }
        var depth = reader.Depth;
        var text = new StringBuilder();
        reader.Read();
        while (!reader.EOF && reader.Depth > depth)
        {
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace)
                text.Append(reader.Value);
            reader.Read();
        }
        reader.Read(); // the end tag
        return text.ToString();
    }
}
