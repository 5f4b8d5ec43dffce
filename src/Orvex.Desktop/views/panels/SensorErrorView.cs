using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The sensor-error screen: one box per faulty position sensor with its state in words and its code.</summary>
public sealed class SensorErrorView : PanelView
{
    public static readonly Color BoxColor = new(60, 40, 44);

    public SensorErrorView(SensorErrorScreen screen, ViewContext context) : base(screen, context)
    {
        var boxes = Down(Spacing * 2,
            Box(screen.pitchObj, screen.pitchTitle, screen.pitchText),
            Box(screen.rollObj, screen.rollTitle, screen.rollText),
            Box(screen.yawObj, screen.yawTitle, screen.yawText));
        SetContent(Down(Spacing * 2,
            Note("sensornote"),
            boxes,
            Pressable(screen.closeButton)), maxWidth: FormWidth);
    }

    private Widget Box(SceneObject group, TextLabel title, TextLabel text)
    {
        var heading = Bindings.Label(title);
        heading.Font = Context.Fonts.Bold();
        // The simulator's name of the state, small: what the support asks for.
        var body = Bindings.Label(text);
        body.Wrap = true;
        body.Font = Context.Fonts.Regular(Orvex.Desktop.Text.UiFonts.SmallSize);
        body.TextColor = new Color(200, 180, 184);
        var box = Down(Spacing, heading, body);
        box.Padding = new Thickness(Spacing * 2);
        box.Background = new SolidBrush(BoxColor);
        return Bindings.Active(group, box);
    }
}
