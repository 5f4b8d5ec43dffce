using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Tests;

/// <summary>
/// A Myra desktop on the game thread's window that a test drives as a user would: a pointer that moves, presses
/// and releases over widgets, typed characters and key presses (delivered the way the app's keyboard bridge
/// delivers them), and the drawn pixels. Every step renders one frame, which is when Myra handles input.
/// </summary>
public sealed class Screen : IDisposable
{
    private readonly MyraDesktop desktop;
    private readonly GraphicsDevice device;
    private readonly Func<MouseInfo> previousMouse;
    private readonly Action<bool[]> previousKeys;
    private Point pointer;
    private bool down;

    /// <param name="size">Lays the root out in a desktop of this size instead of the window's: the app's design size.</param>
    public Screen(GameThread window, Widget root, Point? size = null)
    {
        device = window.Game!.GraphicsDevice;
        previousMouse = MyraEnvironment.MouseInfoGetter;
        previousKeys = MyraEnvironment.DownKeysGetter;
        MyraEnvironment.MouseInfoGetter = () => new MouseInfo { Position = pointer, IsLeftButtonDown = down };
        MyraEnvironment.DownKeysGetter = Array.Clear;
        desktop = new MyraDesktop { Root = root, HasExternalTextInput = true };
        if (size is { } laidOut) desktop.BoundsFetcher = () => new Rectangle(0, 0, laidOut.X, laidOut.Y);
        Frame();
    }

    public MyraDesktop Desktop => desktop;

    public void Frame()
    {
        device.SetRenderTarget(null);
        device.Clear(Color.Black);
        desktop.Render();
    }

    /// <summary>Moves the pointer to a point of <paramref name="widget"/>, given as shares of its width and height.</summary>
    public void MoveTo(Widget widget, float x = 0.5f, float y = 0.5f)
    {
        var size = widget.ActualBounds;
        pointer = widget.ToGlobal(new Point((int)(size.Width * x), (int)(size.Height * y)));
        Frame();
    }

    public void Press()
    {
        down = true;
        Frame();
    }

    public void Release()
    {
        down = false;
        Frame();
    }

    public void Click(Widget widget, float x = 0.5f, float y = 0.5f)
    {
        MoveTo(widget, x, y);
        Press();
        Release();
    }

    /// <summary>Clicks the empty corner of the screen, taking the focus away from any field.</summary>
    public void ClickNowhere()
    {
        pointer = new Point(GameThread.Width - 2, GameThread.Height - 2);
        Frame();
        Press();
        Release();
    }

    public void Type(string text)
    {
        foreach (var c in text) desktop.OnChar(c);
        Frame();
    }

    public void Key(Keys key)
    {
        desktop.OnKeyDown(key);
        Frame();
    }

    /// <summary>The frame as drawn, row by row.</summary>
    public Color[] Pixels()
    {
        Frame();
        var pixels = new Color[device.PresentationParameters.BackBufferWidth * device.PresentationParameters.BackBufferHeight];
        device.GetBackBufferData(pixels);
        return pixels;
    }

    public Color PixelAt(Color[] pixels, Point p) => pixels[p.Y * device.PresentationParameters.BackBufferWidth + p.X];

    public void Dispose()
    {
        desktop.Root = null;
        desktop.Dispose();
        MyraEnvironment.MouseInfoGetter = previousMouse;
        MyraEnvironment.DownKeysGetter = previousKeys;
    }
}
