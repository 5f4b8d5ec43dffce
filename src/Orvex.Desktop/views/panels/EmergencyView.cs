using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Orvex.Desktop.Views.Panels;

/// <summary>The emergency-switch screen: a warning that stays until the simulator no longer reports the switch.</summary>
public sealed class EmergencyView : PanelView
{
    public static readonly Color Warning = new(230, 60, 50);

    public EmergencyView(EmergencyScreen screen, ViewContext context) : base(screen, context)
    {
        var title = Bindings.Label(screen.title);
        title.Font = Context.Fonts.Bold(28);
        var message = Bindings.Label(screen.message);
        message.Wrap = true;
        var box = Down(Spacing * 2, Across(Spacing * 2, new WarningSign { Width = 64, Height = 56 }, title), message);
        box.Padding = new Thickness(Spacing * 2);
        box.Background = new SolidBrush(new Color(70, 30, 30));
        box.Border = new SolidBrush(Warning);
        box.BorderThickness = new Thickness(2);
        SetContent(Down(Spacing * 2, box, Pressable(screen.closeButton)), maxWidth: FormWidth);
    }

    /// <summary>A red warning triangle with an exclamation mark, drawn with lines.</summary>
    private sealed class WarningSign : Widget, Ui.IDrawStamp
    {
        // Always the same picture: only its place and size, which the tree holds, change it.
        public int DrawStamp => 0;

        public override void InternalRender(RenderContext context)
        {
            var b = ActualBounds;
            var top = new Vector2(b.X + b.Width / 2f, b.Y + 2);
            var left = new Vector2(b.X + 2, b.Bottom - 2);
            var right = new Vector2(b.Right - 2, b.Bottom - 2);
            context.DrawLine(top, left, Warning, 5);
            context.DrawLine(left, right, Warning, 5);
            context.DrawLine(right, top, Warning, 5);
            var x = b.X + b.Width / 2f;
            context.DrawLine(new Vector2(x, b.Y + b.Height * 0.35f), new Vector2(x, b.Y + b.Height * 0.68f), Color.White, 5);
            context.FillRectangle(new Rectangle((int)x - 3, (int)(b.Y + b.Height * 0.76f), 6, 6), Color.White);
        }
    }
}
