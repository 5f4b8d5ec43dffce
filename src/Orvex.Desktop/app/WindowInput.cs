using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Orvex.Desktop;

/// <summary>
/// Whether the user did anything to the window since the last frame: the pointer moved, a button or the wheel
/// changed, a key went down or up, a character was typed, the window gained or lost focus. Keys come from the
/// window's events, so a quick tap between two frames counts too. Game thread only.
/// </summary>
public sealed class WindowInput
{
    private MouseState lastMouse = Mouse.GetState();
    private bool happened = true;

    public WindowInput(GameWindow window)
    {
        window.KeyDown += (_, _) => happened = true;
        window.KeyUp += (_, _) => happened = true;
        window.TextInput += (_, _) => happened = true;
    }

    /// <summary>A change of focus or anything else the window reports outside its input events.</summary>
    public void Touch() => happened = true;

    /// <summary>True when something happened since the last call.</summary>
    public bool Changed()
    {
        var mouse = Mouse.GetState();
        var changed = happened || mouse != lastMouse;
        lastMouse = mouse;
        happened = false;
        return changed;
    }
}
