using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views;

/// <summary>The screen saver's cover: the window black but for a dim name, while the cover is up.</summary>
public sealed class ScreenSaverView : View
{
    private readonly Panel root;

    public ScreenSaverView(ScreenSaver saver, ViewContext context) : base(context)
    {
        var name = Localize(Parts.Text(context.Fonts, "", 30, new Color(70, 76, 86), bold: true), "appname", AppView.AppName);
        var hint = Localize(Parts.Text(context.Fonts, "", 16, new Color(58, 63, 72)), "screensaverhint", "Press a key or a mouse button");
        name.HorizontalAlignment = hint.HorizontalAlignment = HorizontalAlignment.Center;
        var column = Parts.Column(10, name, hint);
        column.HorizontalAlignment = HorizontalAlignment.Center;
        column.VerticalAlignment = VerticalAlignment.Center;
        root = Parts.Layer(Color.Black);
        root.Widgets.Add(column);
        Bindings.Active(saver.wrapper, root);
    }

    public override Widget Root => root;
}
