using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>A short line in a series' colour and pattern, for a legend.</summary>
public sealed class LineSwatch : Widget, Ui.IDrawStamp
{
    private readonly Color color;
    private readonly bool dashed;

    public LineSwatch(Color color, bool dashed)
    {
        this.color = color;
        this.dashed = dashed;
        Width = 28;
        Height = 12;
        VerticalAlignment = VerticalAlignment.Center;
    }

    public int DrawStamp => HashCode.Combine(color, dashed);

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        var y = b.Y + b.Height / 2f;
        if (!dashed)
        {
            context.DrawLine(new Vector2(b.X, y), new Vector2(b.Right, y), color, LivePlotWidget.ActualThickness);
            return;
        }
        for (var x = (float)b.X; x < b.Right; x += LivePlotWidget.DashOn + LivePlotWidget.DashOff)
            context.DrawLine(new Vector2(x, y), new Vector2(Math.Min(x + LivePlotWidget.DashOn, b.Right), y), color, LivePlotWidget.RequestedThickness);
    }
}
