using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The position circles of <see cref="PositionsCircles"/> with a legend: the simulator's filled dot and the
/// game's ring, each with its cross. Fills the room it is given.
/// </summary>
public sealed class PositionCirclesView : View
{
    private readonly Grid root;

    public PositionCirclesView(PositionsCircles circles, ViewContext context) : base(context)
    {
        Circles = new CirclesWidget(circles) { MinWidth = 150, MinHeight = 150 };

        var fonts = context.Fonts;
        var legend = new HorizontalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center, Margin = new Thickness(0, 2, 0, 4) };
        legend.Widgets.Add(MotionLook.Text(fonts, "● Simulator", 14, MotionLook.Simulator, bold: true));
        legend.Widgets.Add(MotionLook.Text(fonts, "○ Game", 14, MotionLook.Game, bold: true));

        root = MotionLook.Table(MotionLook.Fill);
        root.RowsProportions.Add(MotionLook.Fill);
        root.RowsProportions.Add(MotionLook.Auto);
        root.HorizontalAlignment = HorizontalAlignment.Stretch;
        root.VerticalAlignment = VerticalAlignment.Stretch;
        MotionLook.Put(root, Circles, 0, 0);
        MotionLook.Put(root, legend, 1, 0);
    }

    public override Widget Root => root;

    public CirclesWidget Circles { get; }

    protected override void Release() => Circles.Dispose();
}
