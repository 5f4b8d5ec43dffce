using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The motion group of the main screen shown alone for the feedback parser: its preview, its circles and its
/// figures, arranged as <see cref="MainScreenMotion.Arranged"/> arranges them.
/// </summary>
public sealed class MotionPanelView : View
{
    private readonly Widget root;

    public MotionPanelView(UDPParser parser, ViewContext context) : base(context)
    {
        var preview = parser.preview ?? ORVEX.Instance()
            ?? throw new InvalidOperationException("The feedback parser has no preview model to show");
        var circles = parser.circles ?? throw new InvalidOperationException("The feedback parser has no position circles to show");
        Preview = new PreviewView(preview, context);
        Circles = new PositionCirclesView(circles, context);
        Feedback = new FeedbackView(parser, context);
        var arranged = MainScreenMotion.Arrange(Preview.Root, Circles.Root, Feedback.Root, context.Portrait);
        arranged.Margin = new Thickness(Theme.Gap);
        root = arranged;
    }

    public override Widget Root => root;

    public PreviewView Preview { get; }
    public PositionCirclesView Circles { get; }
    public FeedbackView Feedback { get; }

    protected override void Release()
    {
        Preview.Dispose();
        Circles.Dispose();
        Feedback.Dispose();
    }
}
