using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The roadmap page: one row per planned feature, its heading ("feature - when") and, once the row has grown, its
/// description. A row is as tall as its <see cref="RoadmapRow.Size"/> says, frame by frame while it grows or
/// shrinks, and cuts off what does not fit (a shut row shows no description); a tap anywhere on it toggles it.
/// </summary>
public sealed class RoadmapView : View
{
    private readonly Roadmap roadmap;
    private readonly Panel root;
    private readonly EntryList<RoadmapRow> rows;
    private readonly List<(RoadmapRow Row, Label Chevron, Label Text)> chevrons = [];

    public RoadmapView(Roadmap roadmap, ViewContext context) : base(context)
    {
        this.roadmap = roadmap;
        var host = roadmap.Host;
        var fonts = context.Fonts;

        var busy = Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted), "newsloading", "Loading…");
        Bindings.Shown(roadmap.fetching, busy);
        var header = OnlinePageParts.Header(Localize(Parts.Title(fonts, "", Theme.PageTitleSize), "roadmaptitle", "Roadmap"), busy);

        var list = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        rows = EntryList.Bound(host, context.Pictures, () => roadmap.elements, Row, widgets =>
        {
            list.Widgets.Clear();
            foreach (var w in widgets) list.Widgets.Add(w);
        });
        var body = Parts.Layer();
        body.Widgets.Add(Parts.Scroll(list));
        body.Widgets.Add(OnlinePageParts.Failure(Bindings, roadmap.failure, fonts));
        root = Parts.Layer();
        root.Widgets.Add(Parts.Page(header, body, context.Portrait ? 20 : 16));
        host.FrameEnded += ShowExpanded;
    }

    public override Widget Root => root;

    internal IReadOnlyList<Widget> RowWidgets => rows.Widgets;

    private Widget Row(RoadmapRow row, BindingSet bindings)
    {
        var fonts = Context.Fonts;
        var title = bindings.Label(row.title, Parts.Sized(fonts, bold: true));
        var chevron = Parts.Text(fonts, "▸", color: Theme.Accent);
        chevron.Width = 22;
        var heading = new HorizontalStackPanel { Spacing = 6 };
        heading.Widgets.Add(chevron);
        heading.Widgets.Add(title);
        var text = bindings.Label(row.text, Parts.Sized(fonts, Theme.SmallSize, wrap: true));
        text.TextColor = Theme.Muted;
        text.Margin = new Thickness(28, 0, 0, 0);
        text.HorizontalAlignment = HorizontalAlignment.Stretch;
        var column = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top };
        column.Widgets.Add(heading);
        column.Widgets.Add(text);

        var inner = Parts.Layer();
        inner.Padding = new Thickness(12, 12, 12, 0);
        inner.Widgets.Add(column);
        var card = Parts.Layer(Theme.Card);
        card.VerticalAlignment = VerticalAlignment.Top;
        card.ClipToBounds = true;
        card.Widgets.Add(inner);
        // Over the whole row, so a tap anywhere on it toggles it.
        card.Widgets.Add(bindings.Button(row.button, Parts.Overlay()));

        bindings.Add(new SizeBinding(row, card));
        chevrons.Add((row, chevron, text));
        return card;
    }

    private void ShowExpanded()
    {
        chevrons.RemoveAll(c => c.Row.SceneObject.Destroyed);
        foreach (var (row, chevron, description) in chevrons)
        {
            var text = roadmap.expanded.Contains(row) ? "▾" : "▸";
            if (chevron.Text != text) chevron.Text = text;
            // A shut row has room for its heading only: the description is there while the row is open or moving.
            description.Visible = row.Size.Y > roadmap.rowSize.Y + 0.5f;
        }
    }

    protected override void Release()
    {
        roadmap.Host.FrameEnded -= ShowExpanded;
        rows.Dispose();
    }

    /// <summary>Keeps a row widget as tall as the row's size.</summary>
    private sealed class SizeBinding : IDisposable
    {
        private readonly RoadmapRow row;
        private readonly Widget widget;

        public SizeBinding(RoadmapRow row, Widget widget)
        {
            this.row = row;
            this.widget = widget;
            row.SizeChanged += Refresh;
            Refresh();
        }

        private void Refresh() => widget.Height = Math.Max(0, (int)MathF.Round(row.Size.Y));

        public void Dispose() => row.SizeChanged -= Refresh;
    }
}
