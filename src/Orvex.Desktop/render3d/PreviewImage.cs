using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using MyraImage = Myra.Graphics2D.UI.Image;

namespace Orvex.Desktop.Render3D;

/// <summary>
/// A Myra image showing the 3D preview: a render target of exactly the widget's size (made again when the
/// widget's size changes), drawn by <see cref="OffscreenPass"/> whenever the pose, the camera or the size
/// changed. Dragging turns the camera round the simulator, the wheel zooms, a double click brings the camera
/// back. It takes whatever room its parent gives and asks for none itself. Game thread only.
/// </summary>
public sealed class PreviewImage : MyraImage, IOffscreenDrawing, IDisposable, Ui.IDrawStamp
{
    /// <summary>Larger than any window; a bigger request is a layout fault, not a reason to ask the driver for it.</summary>
    public const int MaxSide = 4096;

    private const float DegreesPerPixel = 0.45f;

    private readonly Func<PreviewPose> pose;
    private PreviewRenderer? renderer;
    private bool onProcessor;
    private RenderTarget2D? target;
    private (PreviewPose Pose, (float, float, float) Camera, Point Size)? drawn;
    private Point? dragFrom;
    private bool disposed;

    /// <param name="pose">Read once per pass: what to show now.</param>
    public PreviewImage(Func<PreviewPose> pose)
    {
        this.pose = pose;
        ResizeMode = ImageResizeMode.Stretch;
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
        ClipToBounds = true;
    }

    public OrbitCamera Camera { get; } = new();

    /// <summary>The render target shown; null until the widget has been laid out once.</summary>
    public RenderTarget2D? Target => target;

    /// <summary>How many pictures were drawn so far.</summary>
    public int Pictures { get; private set; }

    // Shown: a picture is drawn now, or one would be drawn for what the preview shows now.
    int Ui.IDrawStamp.DrawStamp => OutOfDate() ? Pictures + 1 : Pictures;

    /// <summary>The pose, the camera or the size moved past what the last picture shows.</summary>
    private bool OutOfDate() => !Shows(pose(), TargetSize());

    /// <summary>The last picture is of <paramref name="now"/>, as the camera stands, at <paramref name="size"/>.</summary>
    private bool Shows(in PreviewPose now, Point size) =>
        drawn is { } last && last.Size == size && last.Camera == Camera.State && now.Near(last.Pose);

    /// <summary>The render target's size: the widget's, within <see cref="MaxSide"/>.</summary>
    private Point TargetSize()
    {
        var bounds = ActualBounds;
        return new Point(Math.Min(bounds.Width, MaxSide), Math.Min(bounds.Height, MaxSide));
    }

    /// <summary>
    /// Samples taken per pixel; by default 4, and 1 on a software renderer, where multisampling the preview costs a
    /// third of a frame (Mesa's llvmpipe: 4 ms of 12).
    /// </summary>
    public int? Samples { get; set; }

    /// <summary>Whether <paramref name="renderer"/> (the driver's name for itself) draws on the processor.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && SoftwareRenderers.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic"];

    protected override Point InternalMeasure(Point availableSize) => Point.Zero;

    public void DrawOffscreen(GraphicsDevice device)
    {
        if (disposed || !Shown()) return;
        var size = TargetSize();
        if (size.X < 2 || size.Y < 2) return;

        if (Samples == null)
        {
            var renderer = Renderer(device);
            onProcessor = IsSoftwareRenderer(renderer);
            Samples = onProcessor ? 1 : 4;
            Log.Info("3D preview: " + Samples + (Samples == 1 ? " sample" : " samples") + " per pixel on " + (renderer ?? "an unnamed renderer"));
        }
        if (target == null || target.Width != size.X || target.Height != size.Y)
        {
            Renderable = null;
            target?.Dispose();
            target = null;
            drawn = null;
            target = new RenderTarget2D(device, size.X, size.Y, false, SurfaceFormat.Color, DepthFormat.Depth24, Samples.Value,
                RenderTargetUsage.DiscardContents);
            Renderable = new TextureRegion(target);
        }

        var now = pose();
        if (Shows(now, size)) return;
        renderer ??= new PreviewRenderer(device, onProcessor);
        renderer.Draw(target, now, Camera);
        drawn = (now, Camera.State, size);
        Pictures++;
    }

    private static string? Renderer(GraphicsDevice device)
    {
        try
        {
            return device.Adapter.Description;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Shown on a desktop: this widget and every parent visible.</summary>
    private bool Shown()
    {
        if (Desktop == null) return false;
        for (Widget? w = this; w != null; w = w.Parent)
            if (!w.Visible) return false;
        return true;
    }

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        dragFrom = Pointer();
    }

    public override void OnTouchMoved()
    {
        base.OnTouchMoved();
        if (dragFrom is not { } from || Pointer() is not { } to) return;
        Camera.Azimuth -= (to.X - from.X) * DegreesPerPixel;
        Camera.Elevation += (to.Y - from.Y) * DegreesPerPixel;
        dragFrom = to;
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        dragFrom = null;
    }

    public override void OnTouchLeft()
    {
        base.OnTouchLeft();
        dragFrom = null;
    }

    public override void OnMouseWheel(float delta)
    {
        base.OnMouseWheel(delta);
        if (delta != 0) Camera.Zoom *= delta > 0 ? 0.9f : 1 / 0.9f;
    }

    public override void OnTouchDoubleClick()
    {
        base.OnTouchDoubleClick();
        Camera.Reset();
    }

    private Point? Pointer() => Desktop?.TouchPosition ?? Desktop?.MousePosition;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Renderable = null;
        target?.Dispose();
        target = null;
        renderer?.Dispose();
        renderer = null;
    }
}
