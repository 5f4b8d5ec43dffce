using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop;

/// <summary>
/// Feeds the window's keyboard events to Myra. Myra on its own polls the keyboard once per frame and maps only
/// US-ASCII: at 30 frames a second quick keys are lost and "é" or "∞" never arrive. So typed characters come
/// from the window's text input, every key press (with the system's repeats) is handed over as it happens, and
/// Myra's own polling sees only the keys it needs to hold: modifiers (selection, shortcuts) and Tab (focus).
/// Before Myra, <see cref="Filter"/> may take a key going down (the keyboard's emergency stop): Myra then gets
/// neither that press nor the repeats of the held key, so a focused button is not clicked by it too.
/// <see cref="TypedInto"/> hears of every key and character that went to a focused text box. A press of the
/// pointer outside the focused text box takes its focus (Myra leaves it there when the press lands on something
/// that takes no focus), which ends its edit.
/// Game thread only.
/// </summary>
public sealed class KeyboardBridge : IDisposable
{
    private static readonly Keys[] Held =
    [
        Keys.LeftShift, Keys.RightShift, Keys.LeftControl, Keys.RightControl, Keys.LeftAlt, Keys.RightAlt, Keys.Tab,
    ];

    private readonly GameWindow window;
    private readonly MyraDesktop desktop;
    private readonly HashSet<Keys> down = [];
    private readonly HashSet<Keys> pressedSincePoll = [];
    private readonly HashSet<Keys> pressed = [];
    private readonly HashSet<Keys> taken = [];

    public KeyboardBridge(GameWindow window, MyraDesktop desktop)
    {
        this.window = window;
        this.desktop = desktop;
        desktop.HasExternalTextInput = true;
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        desktop.TouchDown += OnTouchDown;
        MyraEnvironment.DownKeysGetter = FillDownKeys;
    }

    /// <summary>
    /// Asked once per key going down, not for the system's repeats while it is held; true takes the key (and its
    /// repeats until it is released) away from Myra.
    /// </summary>
    public Func<Keys, bool>? Filter { get; set; }

    /// <summary>A character or a key (a repeat too) was handed to the text box that had the keyboard focus.</summary>
    public Action<TextBox>? TypedInto { get; set; }

    private void OnTextInput(object? sender, TextInputEventArgs e) => Char(e.Character);

    /// <summary>A character typed: what the window's text input reports.</summary>
    public void Char(char c)
    {
        // Control characters (Backspace, Enter, Tab) also arrive here; they are keys, not text.
        if (char.IsControl(c)) return;
        var box = desktop.FocusedKeyboardWidget as TextBox;
        desktop.OnChar(c);
        if (box != null) TypedInto?.Invoke(box);
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e) => KeyDown(e.Key);

    private void OnTouchDown(object? sender, EventArgs e)
    {
        if (desktop.FocusedKeyboardWidget is TextBox box && desktop.TouchPosition is { } at && !box.ContainsGlobalPoint(at)) desktop.FocusedKeyboardWidget = null;
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => KeyUp(e.Key);

    /// <summary>A key went down, or the system repeats a held one: what the window reports.</summary>
    public void KeyDown(Keys key)
    {
        // The window repeats a held key as further key-downs; only the first is a press.
        if (pressed.Add(key) && Filter?.Invoke(key) == true) taken.Add(key);
        if (taken.Contains(key)) return;
        if (Array.IndexOf(Held, key) >= 0)
        {
            down.Add(key);
            pressedSincePoll.Add(key);
        }
        else
        {
            var box = desktop.FocusedKeyboardWidget as TextBox;
            desktop.OnKeyDown(key);
            if (box != null) TypedInto?.Invoke(box);
        }
    }

    public void KeyUp(Keys key)
    {
        pressed.Remove(key);
        taken.Remove(key);
        down.Remove(key);
    }

    /// <summary>
    /// Forgets every held key: the window lost the keyboard, and a release it does not report must not leave a
    /// key held (the next press would pass for a repeat, and the keyboard's stop would not hear it).
    /// </summary>
    public void ReleaseAll()
    {
        pressed.Clear();
        taken.Clear();
        down.Clear();
    }

    private void FillDownKeys(bool[] keys)
    {
        Array.Clear(keys);
        // A held key pressed and released between two polls still shows as down for one poll.
        foreach (var k in down) keys[(int)k] = true;
        foreach (var k in pressedSincePoll) keys[(int)k] = true;
        pressedSincePoll.Clear();
    }

    public void Dispose()
    {
        window.TextInput -= OnTextInput;
        window.KeyDown -= OnKeyDown;
        window.KeyUp -= OnKeyUp;
        desktop.TouchDown -= OnTouchDown;
        MyraEnvironment.DownKeysGetter = MyraEnvironment.DefaultDownKeysGetter;
    }
}
