namespace Orvex.Desktop.Views.Motion;

/// <summary>
/// The position circles of <see cref="PositionsCircles"/> with a legend: the simulator's filled dot and the
/// game's ring, each with its cross. Fills the room it is given.
/// </summary>
public sealed class PositionCirclesView : View
{
    public PositionCirclesView(PositionsCircles circles, ViewContext context) : base(context)
    {
        Circles = new CirclesWidget(circles, context.Fonts.Bold(14)) { MinWidth = 150, MinHeight = 170 };
        var host = context.Host;
        Localize(() => ViewText.Get(host, "circlessimulator", "Simulator"), sim => Circles.SetLegend(sim, ViewText.Get(host, "circlesgame", "Game")));
    }

    public override Myra.Graphics2D.UI.Widget Root => Circles;

    public CirclesWidget Circles { get; }

    protected override void Release() => Circles.Dispose();
}
