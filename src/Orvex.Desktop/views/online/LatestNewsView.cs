using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The news page: the newest posts as picture tiles with their titles, one column in portrait and two in
/// landscape, appearing as their pictures arrive; a tap opens the post. Pictures come as bytes and are decoded on
/// the game thread by the tile's binding, which frees them with the tile. In one column a hint that more follows
/// below shows for a few seconds when the panel plays its hint.
/// </summary>
public sealed class LatestNewsView : View
{
    public const double HintSeconds = 3;

    private readonly LatestNews news;
    private readonly Panel root;
    private readonly EntryList<NewsTile> tiles;
    private readonly Label hint;
    private readonly Grid grid;
    private readonly List<(NewsTile Tile, PictureWidget Picture, Widget StandIn)> pictureWidgets = [];
    private double hintUntil = double.NegativeInfinity;

    public LatestNewsView(LatestNews news, ViewContext context) : base(context)
    {
        this.news = news;
        var host = news.Host;
        var fonts = context.Fonts;
        // The grid's column count is the layout's to say; the panel plays its hint only in one column.
        news.sizerColumns = context.Portrait ? 1 : 2;
        PictureHeight = context.Portrait ? 340 : 190;

        var busy = Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), "newsloading", "Loading…");
        Bindings.Shown(news.fetching, busy);
        var header = OnlinePageParts.Header(Localize(Parts.Title(fonts, "", Theme.PageTitleSize), "newstitle", "Latest news"), busy);

        grid = Parts.Tiles(news.sizerColumns);
        tiles = EntryList.Bound(host, context.Pictures, () => news.elements, Tile, widgets => Parts.Flow(grid, widgets));

        hint = Localize(Parts.Text(fonts, "", Theme.SmallSize, Color.White), "newsmore", "More below ↓");
        hint.HorizontalAlignment = HorizontalAlignment.Center;
        hint.VerticalAlignment = VerticalAlignment.Bottom;
        hint.Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.Accent);
        hint.Padding = new Thickness(14, 6);
        hint.Margin = new Thickness(0, 0, 0, 12);
        hint.Visible = false;

        var body = Parts.Layer();
        body.Widgets.Add(Parts.Scroll(grid));
        body.Widgets.Add(hint);
        body.Widgets.Add(OnlinePageParts.Failure(Bindings, news.failure, fonts));
        root = Parts.Layer();
        root.Widgets.Add(Parts.Page(header, body, context.Portrait ? 20 : 16));

        news.rotateAnim.Played += OnHint;
        host.FrameEnded += OnFrame;
    }

    public override Widget Root => root;

    /// <summary>Height of a tile's picture; its width is the column's.</summary>
    internal int PictureHeight { get; }

    internal IReadOnlyList<Widget> TileWidgets => tiles.Widgets;

    internal bool HintShown => hint.Visible;

    /// <summary>The picture widget of <paramref name="tile"/>'s widget, or null.</summary>
    internal static PictureWidget? PictureOf(Widget tile) => Find<PictureWidget>(tile);

    private Widget Tile(NewsTile tile, BindingSet bindings)
    {
        var fonts = Context.Fonts;
        // Through the gate: the bytes came over the network.
        var gate = bindings.Add(new PictureGate(tile.picture));
        var picture = bindings.Image(gate.Shown);
        picture.Height = PictureHeight;
        picture.HorizontalAlignment = HorizontalAlignment.Center;

        var title = bindings.Label(tile.title, Parts.Sized(fonts, Theme.SmallSize + 1, bold: true, wrap: true));
        title.Padding = new Thickness(12, 8);
        title.HorizontalAlignment = HorizontalAlignment.Stretch;

        var waiting = Parts.Layer(Theme.CardOver);
        waiting.Height = PictureHeight;
        var dots = Parts.Text(fonts, "…", color: Theme.Muted);
        dots.HorizontalAlignment = HorizontalAlignment.Center;
        waiting.Widgets.Add(dots);
        bindings.Add(new PictureShownBinding(gate.Shown, picture, waiting));
        pictureWidgets.Add((tile, picture, waiting));

        var column = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch };
        column.Widgets.Add(picture);
        column.Widgets.Add(waiting);
        column.Widgets.Add(title);

        var card = Parts.Layer(Theme.Card);
        card.VerticalAlignment = VerticalAlignment.Top;
        card.Widgets.Add(column);
        card.Widgets.Add(bindings.Button(tile.button, Parts.Overlay()));
        return card;
    }

    private void OnHint() => hintUntil = news.Host.Clock.Time + HintSeconds;

    private void OnFrame()
    {
        // Pictures fill their column at their own shape; the stand-in takes the usual 16:9 until one arrives.
        pictureWidgets.RemoveAll(p => p.Tile.SceneObject.Destroyed);
        var width = Parts.ColumnWidth(grid);
        foreach (var (_, picture, standIn) in pictureWidgets)
        {
            Parts.Fit(picture, width, 3 * PictureHeight, grow: true);
            if (width > 0) standIn.Height = width * 9 / 16;
        }
        var left = hintUntil - news.Host.Clock.Time;
        hint.Visible = left > 0;
        // Fades out over its last second.
        if (hint.Visible) hint.Opacity = (float)Math.Clamp(left, 0, 1);
    }

    internal static T? Find<T>(Widget widget) where T : Widget
    {
        if (widget is T found) return found;
        if (widget is Container container)
            foreach (var child in container.Widgets)
                if (Find<T>(child) is { } inner) return inner;
        if (widget is ContentControl { Content: { } content }) return Find<T>(content);
        return null;
    }

    protected override void Release()
    {
        news.rotateAnim.Played -= OnHint;
        news.Host.FrameEnded -= OnFrame;
        tiles.Dispose();
    }
}
