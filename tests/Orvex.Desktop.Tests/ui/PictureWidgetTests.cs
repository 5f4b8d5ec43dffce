using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Tests.ui;

[Collection(WindowCollection.Name)]
public sealed class PictureWidgetTests(GameThread window)
{
    private const int Left = 100, Top = 100, Width = 200, Height = 20;

    /// <summary>A 200 × 20 gauge at (100, 100): which of the probed points are painted.</summary>
    [SkippableTheory]
    [InlineData(0f, new[] { false, false, false, false })]
    [InlineData(0.25f, new[] { true, true, false, false })]
    [InlineData(0.5f, new[] { true, true, true, false })]
    [InlineData(1f, new[] { true, true, true, true })]
    public void A_gauge_paints_its_fill_from_the_left(float fill, bool[] painted) => window.Run(() =>
    {
        var pixels = Draw(new ImageView("gauge") { Color = Rgba.Red, FillAmount = fill }, out var screen);
        using (screen)
        {
            var probes = new[] { new Point(102, 110), new Point(145, 110), new Point(155, 110), new Point(298, 110) };
            Assert.Equal(painted, probes.Select(p => screen.PixelAt(pixels, p) == Color.Red).ToArray());
        }
    });

    [SkippableFact]
    public void A_turned_panel_turns_about_its_centre_counter_clockwise() => window.Run(() =>
    {
        var pixels = Draw(new ImageView("needle") { Color = Rgba.Red, Rotation = 90 }, out var screen);
        using (screen)
        {
            // A 200 × 20 bar turned a quarter stands 20 wide and 200 high about (200, 110).
            Assert.Equal(Color.Red, screen.PixelAt(pixels, new Point(200, 30)));
            Assert.Equal(Color.Red, screen.PixelAt(pixels, new Point(200, 190)));
            Assert.NotEqual(Color.Red, screen.PixelAt(pixels, new Point(120, 110)));
        }
        pixels = Draw(new ImageView("needle") { Color = Rgba.Red, Rotation = 30 }, out screen);
        using (screen)
        {
            // Counter-clockwise on screen: the right end rises.
            Assert.Equal(Color.Red, screen.PixelAt(pixels, new Point(280, 110 - 46)));
            Assert.NotEqual(Color.Red, screen.PixelAt(pixels, new Point(280, 110 + 46)));
        }
    });

    [SkippableFact]
    public void Received_pictures_are_shown_and_freed_when_replaced() => window.Run(() =>
    {
        var model = new ImageView("plugin");
        using var set = new BindingSet(window.Pictures!);
        var widget = set.Image(model);

        model.PictureBytes = Encode(Color.Blue, 4, 2);
        var first = widget.Texture!;
        Assert.Equal((4, 2), (first.Width, first.Height));

        model.PictureBytes = Encode(Color.Green, 3, 3);
        Assert.True(first.IsDisposed);
        Assert.Equal(3, widget.Texture!.Width);

        using var log = Log.Capture();
        model.PictureBytes = [1, 2, 3];
        Assert.Null(widget.Texture);
        Assert.Contains(log.Errors, e => e.StartsWith("Picture 3 bytes could not be decoded", StringComparison.Ordinal));
    });

    private Color[] Draw(ImageView model, out Screen screen)
    {
        var set = new BindingSet(window.Pictures!);
        var widget = set.Image(model);
        widget.Left = Left;
        widget.Top = Top;
        widget.Width = Width;
        widget.Height = Height;
        var panel = new Panel();
        panel.Widgets.Add(widget);
        screen = new Screen(window, panel);
        return screen.Pixels();
    }

    private byte[] Encode(Color color, int width, int height)
    {
        using var texture = new Texture2D(window.Game!.GraphicsDevice, width, height);
        texture.SetData(Enumerable.Repeat(color, width * height).ToArray());
        using var stream = new MemoryStream();
        texture.SaveAsPng(stream, width, height);
        return stream.ToArray();
    }
}
