using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Ui;

/// <summary>
/// The window's picture, kept in a render target between frames so that a frame in which a few widgets changed
/// draws only their rectangles (<see cref="ChangedArea"/>) and copies the kept picture to the window: a back buffer
/// keeps nothing after it is shown, and on a software renderer filling the whole window is most of a frame's cost.
/// A frame with input, a new view, a menu or a dialog open draws everything, through Myra's own pass (which also
/// handles the input). Game thread only, after <see cref="UiEnvironment.Install"/>.
/// </summary>
public sealed class WindowCanvas(GraphicsDevice device) : IDisposable
{
    private RenderTarget2D? target;
    private SpriteBatch? copy;
    private RenderContext? context;

    private Texture2D? white;

    /// <summary>Rectangles drawn alone since the start, and frames drawn whole.</summary>
    public long PartsDrawn { get; private set; }

    public long WholeDrawn { get; private set; }

    /// <summary>The kept picture (null before the first frame).</summary>
    public RenderTarget2D? Picture => target;

    /// <summary>
    /// Brings the kept picture up to date, whole or in <paramref name="changed"/>'s rectangles, and copies it to the
    /// window. Whole when asked, on the first frame, after a resize, or when anything but the root widget is open.
    /// </summary>
    public void Draw(MyraDesktop desktop, ChangedArea changed, bool whole, Color background)
    {
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        if (target == null || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            // Kept between frames; without its own depth buffer (the widgets need none, the 3D preview has its own).
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
            whole = true;
        }
        whole |= changed.Whole || desktop.Widgets.Count != 1;
        device.SetRenderTarget(target);
        if (whole)
        {
            device.Clear(background);
            desktop.Render();
            WholeDrawn++;
            // Myra arranges while it draws: what moved after its place was drawn over is drawn again there.
            if (changed.Settle()) DrawParts(desktop, changed.Rectangles, background);
        }
        else if (changed.Changed)
        {
            desktop.UpdateLayout();
            DrawParts(desktop, changed.Rectangles, background);
            // What moved while it was drawn (a figure that grew) is drawn at its new place too.
            if (changed.Settle()) DrawParts(desktop, changed.Rectangles, background);
        }
        device.SetRenderTarget(null);
        copy ??= new SpriteBatch(device);
        copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        copy.Draw(target, Vector2.Zero, Color.White);
        copy.End();
    }

    private void DrawParts(MyraDesktop desktop, IReadOnlyList<Rectangle> parts, Color background)
    {
        // The parts are filled with the background as a clear would (a GL clear ignores the viewport), then drawn.
        copy ??= new SpriteBatch(device);
        if (white == null)
        {
            white = new Texture2D(device, 1, 1);
            white.SetData([Color.White]);
        }
        copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (var i = 0; i < parts.Count; i++) copy.Draw(white, parts[i], background);
        copy.End();
        for (var i = 0; i < parts.Count; i++)
        {
            DrawPart(desktop, parts[i]);
            PartsDrawn++;
        }
    }

    // Myra's own pass sets the scissor to the whole desktop; this one draws the same widgets clipped to one part.
    private void DrawPart(MyraDesktop desktop, Rectangle part)
    {
        context ??= new RenderContext();
        context.Begin();
        context.Transform = new Transform(Vector2.Zero, Vector2.Zero, Vector2.One, 0);
        context.Scissor = part;
        context.Opacity = desktop.Opacity;
        var root = desktop.Widgets[0];
        if (root.Visible) root.Render(context);
        context.End();
    }

    public void Dispose()
    {
        target?.Dispose();
        copy?.Dispose();
        white?.Dispose();
        context?.Dispose();
        target = null;
        copy = null;
        white = null;
        context = null;
    }
}
