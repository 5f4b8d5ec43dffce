using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The test environment page of <see cref="TestMode"/>: what it is for, the notice that the buzzer is off, the
/// live position (circles and figures, when given) and the button that leaves it. Landscape puts the circles
/// beside the figures, portrait stacks them; the page scrolls where the window is shorter than it.
/// </summary>
public sealed class TestModeView : View
{
    private readonly Widget root;
    private readonly PositionCirclesView? circles;
    private readonly FeedbackView? feedback;

    public TestModeView(TestMode testMode, TestEnvironmentControls? controls, PositionsCircles? positions, UDPParser? parser,
        ViewContext context) : base(context)
    {
        var fonts = context.Fonts;
        var portrait = context.Portrait;
        var size = portrait ? UiFonts.DefaultSize : UiFonts.SmallSize;

        var title = Localize(Parts.Text(fonts, "", portrait ? 26 : 22, bold: true), "pagetestenvironment", MotionViews.TestEnvironmentTitle);
        var about = Localize(Parts.Text(fonts, "", size, Theme.Muted, wrap: true), "testenvabout",
            "The simulator stays stopped while the test environment is open: try the game link and the controls "
            + "without the seat moving. It parks when you leave.");

        var notice = new HorizontalStackPanel { Spacing = 10 };
        notice.Widgets.Add(Parts.Text(fonts, "⚠", 20, Theme.Warning, bold: true));
        notice.Widgets.Add(Bindings.Label(testMode.buzzerDisabled, Parts.Sized(fonts, size, bold: true)));
        BuzzerNotice = new Panel
        {
            Background = new SolidBrush(new Color(78, 60, 22)),
            Padding = new Thickness(14, 10),
            HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        BuzzerNotice.Widgets.Add(notice);
        Bindings.Shown(testMode.buzzerDisabled, BuzzerNotice);

        var column = new VerticalStackPanel { Spacing = Theme.Gap + 4, Padding = new Thickness(20), HorizontalAlignment = HorizontalAlignment.Stretch };
        column.Widgets.Add(title);
        column.Widgets.Add(about);
        column.Widgets.Add(BuzzerNotice);

        if (positions != null || parser != null)
        {
            circles = positions != null ? new PositionCirclesView(positions, context) : null;
            feedback = parser != null ? new FeedbackView(parser, context) : null;
            Widget live;
            if (circles != null && feedback != null)
            {
                var grid = Parts.Table(8, portrait ? Parts.Rest : Parts.Part(1), Parts.Part(1.2f));
                grid.ColumnSpacing = Theme.Gap * 2;
                grid.RowSpacing = Theme.Gap * 2;
                circles.Root.Height = portrait ? 280 : 260;
                if (portrait)
                {
                    grid.ColumnsProportions.RemoveAt(1);
                    Parts.Put(grid, circles.Root, 0, 0);
                    Parts.Put(grid, feedback.Root, 1, 0);
                }
                else
                {
                    Parts.Put(grid, circles.Root, 0, 0);
                    Parts.Put(grid, feedback.Root, 0, 1);
                }
                live = grid;
            }
            else
            {
                live = circles?.Root ?? feedback!.Root;
                if (circles != null) circles.Root.Height = 260;
            }
            var heading = Parts.Heading(fonts, "", Theme.FineSize);
            Localize(() => ViewText.Get(context.Host, "testenvlive", "Live position").ToUpperInvariant(), t => heading.Text = t);
            column.Widgets.Add(Parts.Card(Parts.Column(10, heading, live), 14));
        }

        if (controls != null)
        {
            Leave = Bindings.Button(controls.leave, new MyraButton { Content = Parts.Sized(fonts, portrait ? 18 : 15, bold: true) });
            Leave.Height = portrait ? 56 : 44;
            Leave.Padding = new Thickness(24, 0);
            Leave.HorizontalAlignment = portrait ? HorizontalAlignment.Stretch : HorizontalAlignment.Left;
            column.Widgets.Add(Leave);
        }

        // A window shorter than the page scrolls it rather than squeezing the figures to nothing.
        root = Parts.VerticalScroll(column);
    }

    public override Widget Root => root;

    public Panel BuzzerNotice { get; }

    public MyraButton? Leave { get; }

    protected override void Release()
    {
        circles?.Dispose();
        feedback?.Dispose();
    }
}
