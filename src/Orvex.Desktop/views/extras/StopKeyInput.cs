using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The window's side of the keyboard's emergency stop: a key going down is handed to the scene's
/// <see cref="EmergencyStopKey"/> with the focused text box (whether it is on screen), and every key typed into a
/// text box is reported to it; the scene decides. The window itself only keeps the focus honest: a text box out
/// of sight loses the focus at the next key, and Escape takes the focus from a text box (ending its edit) as well
/// as stopping. Game thread only.
/// </summary>
public static class StopKeyInput
{
    public static StopKey Of(Keys key) => key switch
    {
        Keys.Space => StopKey.Space,
        Keys.Escape => StopKey.Escape,
        _ => StopKey.Other,
    };

    /// <summary>The window's keyboard, wired to the stop of the application's scene in <paramref name="host"/>.</summary>
    public static KeyboardBridge Keyboard(GameWindow window, Host host, MyraDesktop desktop) => new(window, desktop)
    {
        Filter = key => Take(StopOf(host), desktop, key),
        TypedInto = box => StopOf(host)?.Typed(box),
    };

    /// <summary>None while the layout is still to be chosen.</summary>
    private static EmergencyStopKey? StopOf(Host host) => host.Single<AppScene>()?.Extras?.StopKey;

    /// <summary>True when the key sent the emergency stop; the caller then keeps it from the focused widget.</summary>
    public static bool Take(EmergencyStopKey? stop, MyraDesktop desktop, Keys key)
    {
        var which = Of(key);
        if (desktop.FocusedKeyboardWidget is TextBox box && (which == StopKey.Escape || !OnScreen(box, desktop)))
            desktop.FocusedKeyboardWidget = null;
        if (stop == null || which == StopKey.Other) return false;
        FieldFocus? focus = desktop.FocusedKeyboardWidget is TextBox focused ? new FieldFocus(focused, OnScreen(focused, desktop)) : null;
        return stop.KeyPressed(which, focus);
    }

    /// <summary>
    /// Whether at least half of <paramref name="widget"/>'s height is drawn: it and every parent shown, it hangs
    /// in <paramref name="desktop"/>'s tree, and no parent (a scrolled list, the window) clips it away.
    /// </summary>
    public static bool OnScreen(Widget widget, MyraDesktop desktop)
    {
        var whole = GlobalBounds(widget);
        var shown = whole;
        Widget top = widget;
        for (var w = widget; w != null; w = w.Parent)
        {
            if (!w.Visible) return false;
            shown = Rectangle.Intersect(shown, GlobalBounds(w));
            top = w;
        }
        if (!ReferenceEquals(top, desktop.Root) && !desktop.Widgets.Contains(top)) return false;
        return shown.Width > 0 && shown.Height > 0 && shown.Height * 2 >= whole.Height;
    }

    private static Rectangle GlobalBounds(Widget w)
    {
        var size = w.ActualBounds;
        var from = w.ToGlobal(Point.Zero);
        var to = w.ToGlobal(new Point(size.Width, size.Height));
        return new Rectangle(from.X, from.Y, to.X - from.X, to.Y - from.Y);
    }
}
