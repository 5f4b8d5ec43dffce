using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Orvex.Desktop.Chart;

/// <summary>
/// Keeps a texture showing a <see cref="ChartModel"/>. <see cref="Update"/>, called once a frame on the game thread,
/// notices a change of the model's data or axes (or of the size asked for) and has a worker draw the chart into PNG
/// bytes and decode them into pixels (with the decoder <c>Texture2D.FromStream</c> uses); a later frame only
/// copies the pixels into a new texture, a few milliseconds, and frees the one it replaces. One drawing runs at a time:
/// changes made meanwhile (a held zoom button changes the axes every step) are drawn together once it is done, so
/// the picture trails the model by at most one drawing and the game thread only ever decodes a finished picture.
/// Nothing is drawn while the model is as last drawn. Game thread only.
/// </summary>
public sealed class ChartRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly ChartModel model;
    private Task<Picture>? drawing;
    private (int Data, int Axes, int Width, int Height)? drawn;
    private (int Data, int Axes, int Width, int Height) inFlight;
    private bool disposed;

    public ChartRenderer(GraphicsDevice device, ChartModel model, int width = 900, int height = 500)
    {
        this.device = device;
        this.model = model;
        SetSize(width, height);
    }

    public ChartModel Model => model;

    /// <summary>The latest finished picture; null until the first one is done. Owned by the renderer.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Raised on the game thread when <see cref="Texture"/> was replaced.</summary>
    public event Action? TextureChanged;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Drawings started so far.</summary>
    public int Renders { get; private set; }

    /// <summary>True while a worker is drawing.</summary>
    public bool Rendering => drawing != null;

    /// <summary>True when the texture shows the model and the size as they are now.</summary>
    public bool UpToDate => drawing == null && drawn == Wanted;

    /// <summary>Milliseconds the last finished drawing took on its worker (drawing and decoding).</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>The picture size to draw at; a change is drawn on the next <see cref="Update"/>.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Clamp(width, 16, 8192);
        Height = Math.Clamp(height, 16, 8192);
    }

    private (int, int, int, int) Wanted => (model.DataVersion, model.AxesVersion, Width, Height);

    public void Update()
    {
        if (disposed) return;
        if (drawing is { IsCompleted: true } done)
        {
            drawing = null;
            Take(done);
        }
        if (drawing == null && drawn != Wanted) Start();
    }

    private void Start()
    {
        var frame = ChartFrame.Of(model, Width, Height);
        inFlight = Wanted;
        Renders++;
        drawing = Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var png = ChartPainter.RenderPng(frame);
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            return new Picture(image.Data, image.Width, image.Height, watch.Elapsed.TotalMilliseconds);
        });
    }

    private sealed record Picture(byte[] Rgba, int Width, int Height, double Milliseconds);

    private void Take(Task<Picture> done)
    {
        // A failed drawing is not retried until the model changes again: it would fail every frame.
        drawn = inFlight;
        if (!done.IsCompletedSuccessfully)
        {
            Log.Error("The chart could not be drawn: " + done.Exception?.GetBaseException().Message);
            return;
        }
        var picture = done.Result;
        LastRenderMilliseconds = picture.Milliseconds;
        Texture2D? texture = null;
        try
        {
            texture = new Texture2D(device, picture.Width, picture.Height, false, SurfaceFormat.Color);
            texture.SetData(picture.Rgba);
        }
        catch (Exception e)
        {
            texture?.Dispose();
            Log.Error("The chart picture could not be made into a texture: " + e.Message);
            return;
        }
        var old = Texture;
        Texture = texture;
        TextureChanged?.Invoke();
        old?.Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // A drawing still running finishes on its worker; its bytes are simply dropped.
        drawing = null;
        Texture?.Dispose();
        Texture = null;
    }
}
