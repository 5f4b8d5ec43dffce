using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>
/// One panel opened alone over the pretend simulator of its sample scene, with its view on the test window: the
/// frames of host and screen advance together, and what the application sent is at hand.
/// </summary>
public sealed class PanelScreen<TPanel, TView> : IDisposable
    where TPanel : Component
    where TView : View
{
    public PanelScreen(GameThread window, Func<TPanel, ViewContext, TView> createView, DeviceType? model = null,
        Arrangement arrangement = Arrangement.Landscape)
    {
        Host = new Host();
        Panel = model is { } m ? PanelSamples.SetUp<TPanel>(Host, m) : PanelSamples.SetUp<TPanel>(Host);
        View = createView(Panel, window.Context(Host, arrangement));
        Screen = new Screen(window, View.Root);
        Frames(2);
    }

    public Host Host { get; }
    public TPanel Panel { get; }
    public TView View { get; }
    public Screen Screen { get; }

    /// <summary>Every message the application sent to the pretend simulator, in order.</summary>
    public IReadOnlyList<byte[]> Sent => ((FakeSimulatorLink)Host.Single<ConfigManager>()!.tcpClient).Sent;

    /// <summary>The messages sent with command <paramref name="id"/>.</summary>
    public byte[][] SentWith(byte id) => Sent.Where(m => m.Length > 0 && m[0] == id).ToArray();

    public ErrorScreen Messages => Host.Single<ErrorScreen>()!;

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Frame(1.0 / 30);
            Screen.Frame();
        }
    }

    /// <summary>The widgets of type <typeparamref name="T"/> in the view, in tree order.</summary>
    public T[] All<T>() where T : Widget =>
        View.Root.GetChildren(true, w => w is T).OfType<T>().ToArray();

    /// <summary>The text box showing <paramref name="text"/>.</summary>
    public TextBox Field(string text) => All<TextBox>().Single(t => t.Text == text);

    /// <summary>The visible button labelled <paramref name="label"/>.</summary>
    public MyraButton Button(string label) =>
        All<MyraButton>().Single(b => b.Visible && b.Content is Label l && l.Text == label);

    /// <summary>Replaces a field's text as the user would: click into it, delete what is there, type.</summary>
    public void Retype(TextBox field, string text)
    {
        Screen.Click(field, x: 0.95f);
        for (var i = field.Text?.Length ?? 0; i > 0; i--) Screen.Key(Microsoft.Xna.Framework.Input.Keys.Back);
        Screen.Type(text);
    }

    /// <summary>The point of <paramref name="widget"/> at the given shares of its size, in screen pixels.</summary>
    public static Point At(Widget widget, float x, float y)
    {
        var b = widget.ActualBounds;
        return widget.ToGlobal(new Point((int)(b.Width * x), (int)(b.Height * y)));
    }

    public void Dispose()
    {
        Screen.Dispose();
        View.Dispose();
        Host.Dispose();
    }
}
