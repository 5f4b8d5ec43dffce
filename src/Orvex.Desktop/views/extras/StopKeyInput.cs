using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Views.ExtraFeatures;

/// <summary>
/// The window's side of the keyboard's emergency stop: a key going down is handed to the scene's
/// <see cref="EmergencyStopKey"/>, with whether a text box has the keyboard focus (it keeps its Space). Whatever
/// screen is up, the scene decides; the window only passes Space and Escape on. Game thread only.
/// </summary>
public static class StopKeyInput
{
    public static StopKey Of(Keys key) => key switch
    {
        Keys.Space => StopKey.Space,
        Keys.Escape => StopKey.Escape,
        _ => StopKey.Other,
    };

    /// <summary>True when the key sent the emergency stop; the caller then keeps it from the focused widget.</summary>
    public static bool Take(EmergencyStopKey? stop, Keys key, Widget? focused)
    {
        var which = Of(key);
        if (stop == null || which == StopKey.Other) return false;
        return stop.KeyPressed(which, focused is TextBox);
    }

    /// <summary>The same for the application's scene in <paramref name="host"/> (none while the layout is still to be chosen).</summary>
    public static bool Take(Host host, MyraDesktop desktop, Keys key) =>
        Take(host.Single<AppScene>()?.Extras?.StopKey, key, desktop.FocusedKeyboardWidget);
}
