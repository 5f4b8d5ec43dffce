using Microsoft.Xna.Framework.Input;

namespace Orvex.Desktop;

/// <summary>Whether the user holds any key or mouse button now: what keeps the screen saver away. Game thread only.</summary>
public static class InputActivity
{
    public static bool AnyHeld()
    {
        if (Keyboard.GetState().GetPressedKeyCount() > 0) return true;
        var mouse = Mouse.GetState();
        return mouse.LeftButton == ButtonState.Pressed || mouse.RightButton == ButtonState.Pressed || mouse.MiddleButton == ButtonState.Pressed
               || mouse.XButton1 == ButtonState.Pressed || mouse.XButton2 == ButtonState.Pressed;
    }
}
