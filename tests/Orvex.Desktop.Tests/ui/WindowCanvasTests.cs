using System.Net;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Render3D;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views.Motion;
using MyraButton = Myra.Graphics2D.UI.Button;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop.Tests.ui;

/// <summary>
/// The window drawn only where widgets changed against the same window drawn whole, frame by frame, pixel by pixel,
/// in a desktop scaled as the app scales its design to the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCanvasTests(GameThread window)
{
    private sealed class Pair : IDisposable
    {
        private readonly GraphicsDevice device;
        private readonly Func<MouseInfo> previousMouse;
        public readonly MyraDesktop Desktop;
        public readonly WindowCanvas Parts;
        private readonly WindowCanvas whole;
        private readonly ChangedArea changed = new();
        private readonly ChangedArea unused = new();
        private int frames;

        public Pair(GraphicsDevice device, Widget root, Point design)
        {
            this.device = device;
            // The pointer away from every widget: no hover look, which only a whole frame would draw.
            previousMouse = MyraEnvironment.MouseInfoGetter;
            MyraEnvironment.MouseInfoGetter = () => new MouseInfo { Position = new Point(-50, -50) };
            Desktop = new MyraDesktop { Root = new DesignScaler(root, design), HasExternalTextInput = true };
            Parts = new WindowCanvas(device);
            whole = new WindowCanvas(device);
        }

        /// <summary>One frame both ways; the two pictures, the one drawn in parts first.</summary>
        public (Color[] Parts, Color[] Whole) Frame(Game game)
        {
            var size = new Point(device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
            // As the window does it: previews first, then the look at the widgets.
            OffscreenPass.For(game).Draw();
            changed.Look(Desktop, size);
            // Each read from the window, where the canvas copies its picture: what the user sees.
            Parts.Draw(Desktop, changed, whole: frames++ == 0, Color.Black);
            var a = Pixels();
            whole.Draw(Desktop, unused, whole: true, Color.Black);
            return (a, Pixels());
        }

        private Color[] Pixels()
        {
            var pixels = new Color[device.PresentationParameters.BackBufferWidth * device.PresentationParameters.BackBufferHeight];
            device.GetBackBufferData(pixels);
            return pixels;
        }

        public void Dispose()
        {
            Parts.Dispose();
            whole.Dispose();
            Desktop.Root = null;
            Desktop.Dispose();
            MyraEnvironment.MouseInfoGetter = previousMouse;
        }
    }

    private static void Same((Color[] Parts, Color[] Whole) frame, string what)
    {
        var differ = 0;
        var first = -1;
        for (var i = 0; i < frame.Parts.Length; i++)
        {
            if (frame.Parts[i] == frame.Whole[i]) continue;
            if (first < 0) first = i;
            differ++;
        }
        if (differ > 0 && Environment.GetEnvironmentVariable("CANVAS_DEBUG") is { } dir)
        {
            Dump(frame.Parts, Path.Combine(dir, what.Replace(' ', '_') + ".parts.png"));
            Dump(frame.Whole, Path.Combine(dir, what.Replace(' ', '_') + ".whole.png"));
        }
        Assert.True(differ == 0, $"{what}: {differ} pixels differ, the first at ({first % GameThread.Width}, {first / GameThread.Width})");
    }

    private static void Dump(Color[] pixels, string path)
    {
        var device = ((Game)MyraEnvironment.Game).GraphicsDevice;
        using var t = new Texture2D(device, GameThread.Width, GameThread.Height);
        t.SetData(pixels);
        using var f = File.Create(path);
        t.SaveAsPng(f, GameThread.Width, GameThread.Height);
    }

    [SkippableFact]
    public void The_live_figures_and_the_preview_drawn_in_parts_look_as_drawn_whole() => window.Run(() =>
    {
        using var host = new Host(Prefs.InMemory());
        var parser = MotionScenes.Feedback(host);
        using var view = new MotionPanelView(parser, window.Context(host));
        using var pair = new Pair(window.Game!.GraphicsDevice, view.Root, LayoutChoice.DesignSize(Arrangement.Landscape));
        var from = new IPEndPoint(MotionScenes.SampleAddress, 28067);
        for (var i = 0; i < 12; i++)
        {
            // The seat turns and the motors change speed, a figure now and then a digit longer or shorter.
            var yaw = (12.5 + i * 7.3).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            var rpm = i % 3 == 0 ? 8 : 118 + i * 211;
            parser.DidRecieveUDPMessage($"SY[{yaw}]SP[350.0]SR[8.0]GY[20.0]GP[355.0]GR[12.0]MS[{rpm}_rpm  -84_rpm  16_rpm]PW[142 -96 38]DB[Calibstate 1111 imu ok]BV[3.7]", from);
            host.Frame(1.0 / 30);
            Same(pair.Frame(window.Game), "frame " + i);
        }
        Assert.True(pair.Parts.PartsDrawn > 0, "no frame was drawn in parts");
        Assert.True(pair.Parts.WholeDrawn == 1, pair.Parts.WholeDrawn + " frames drawn whole");
    });

    [SkippableFact]
    public void Widgets_that_grow_shrink_recolour_or_scroll_drawn_in_parts_look_as_drawn_whole() => window.Run(() =>
    {
        var figure = new Label { Text = "12.5" };
        var beside = new Label { Text = "°C" };
        var button = new MyraButton { Content = new Label { Text = "Start" } };
        var slider = new HorizontalSlider { Minimum = 0, Maximum = 10, Value = 3, Width = 300 };
        var lines = new VerticalStackPanel();
        for (var i = 0; i < 40; i++) lines.Widgets.Add(new Label { Text = "line " + i });
        var scroll = new ScrollViewer { Content = lines, Height = 200 };
        var root = new VerticalStackPanel { Spacing = 8 };
        root.Widgets.Add(new HorizontalStackPanel { Spacing = 4, Widgets = { figure, beside } });
        root.Widgets.Add(button);
        root.Widgets.Add(slider);
        root.Widgets.Add(scroll);
        using var pair = new Pair(window.Game!.GraphicsDevice, root, LayoutChoice.DesignSize(Arrangement.Landscape));
        Same(pair.Frame(window.Game), "the first frame");
        var changes = new (string What, Action Change)[]
        {
            ("a figure grows and pushes its neighbour", () => figure.Text = "-1012.75"),
            ("the figure shrinks", () => figure.Text = "3"),
            ("a caption recoloured", () => ((Label)button.Content).TextColor = Color.Orange),
            ("a slider moved", () => slider.Value = 8),
            ("a list scrolled", () => scroll.ScrollPosition = new Point(0, 120)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Same(pair.Frame(window.Game), what);
            Same(pair.Frame(window.Game), what + ", the frame after");
        }
        Assert.True(pair.Parts.PartsDrawn >= changes.Length, "changes were drawn whole");
    });
}
