using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Views.SetupScreens;

namespace Orvex.Desktop.Tests.views.setup;

/// <summary>The Wi-Fi screen: the password is never drawn in the clear unless the user switches it to show.</summary>
[Collection(WindowCollection.Name)]
public sealed class WifiScreenViewTests(GameThread window)
{
    /// <summary>The pixels of <paramref name="widget"/> as drawn now.</summary>
    private static Color[] PixelsOf(Screen screen, Widget widget)
    {
        var all = screen.Pixels();
        var at = widget.ToGlobal(Point.Zero);
        var size = widget.ActualBounds;
        var cut = new List<Color>();
        for (var y = at.Y; y < at.Y + size.Height; y++)
        for (var x = at.X; x < at.X + size.Width; x++)
            cut.Add(screen.PixelAt(all, new Point(x, y)));
        return cut.ToArray();
    }

    /// <summary>Whether two passwords of one length draw the same: then the field shows nothing of them.</summary>
    private static bool DrawnAlike(Screen screen, WifiScreenView view, InputField pw, string a, string b)
    {
        pw.Text = a;
        var first = PixelsOf(screen, view.Password);
        pw.Text = b;
        var second = PixelsOf(screen, view.Password);
        return first.SequenceEqual(second);
    }

    [SkippableTheory]
    [InlineData(Arrangement.Landscape)]
    [InlineData(Arrangement.Portrait)]
    public void The_password_is_masked_until_the_user_asks_to_see_it_and_again_after(Arrangement arrangement) => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new WifiScreenView(f.Setup.Wifi, f.Setup.Setup, window.Context(f.Host, arrangement));
        using var screen = new Screen(window, view.Root);
        var pw = f.Setup.Wifi.pw;

        Assert.True(view.Password.PasswordField);
        Assert.True(DrawnAlike(screen, view, pw, "hunter22", "letmein9"));

        screen.Click(view.ShowPassword);
        Assert.False(view.Password.PasswordField);
        Assert.False(DrawnAlike(screen, view, pw, "hunter22", "letmein9"));

        screen.Click(view.ShowPassword);
        Assert.True(view.Password.PasswordField);
        Assert.True(DrawnAlike(screen, view, pw, "hunter22", "letmein9"));
    });

    [SkippableFact]
    public void Typed_password_text_reaches_the_model_masked() => window.Run(() =>
    {
        using var f = new SetupViewFixture();
        using var view = new WifiScreenView(f.Setup.Wifi, f.Setup.Setup, window.Context(f.Host));
        using var screen = new Screen(window, view.Root);

        screen.Click(view.Password);
        screen.Type("s3cret-pass");

        Assert.Equal("s3cret-pass", f.Setup.Wifi.pw.Text);
        Assert.True(view.Password.PasswordField);
        // Myra shows a password in the clear while it shows a hint text: the masked field has none.
        Assert.Null(view.Password.HintText);
    });

    [SkippableFact]
    public void Picking_a_network_in_range_fills_in_its_name_and_closes_the_list() => window.Run(() =>
    {
        var wifi = new FakeWifiWrapper { CurrentSsid = "\"Workshop\"" };
        wifi.ScanResults.Add(new WifiScanResult("Garage", -61, WifiSecurity.WPA2));
        wifi.ScanResults.Add(new WifiScanResult("Attic", -70, WifiSecurity.WPA));
        using var f = new SetupViewFixture(wifi);
        ScreenManager.ChangeScreen(ScreenType.wifi);
        f.Host.RunFor(0.5);
        using var view = new WifiScreenView(f.Setup.Wifi, f.Setup.Setup, window.Context(f.Host));
        using var screen = new Screen(window, view.Root);
        Assert.Equal("Workshop", view.Ssid.Text);
        Assert.False(view.NetworkList.Visible);

        screen.Click(view.ShowAvailableButton);
        f.Host.RunFor(WifiscreenManager.SCAN_WAIT + 0.1);
        screen.Frame();
        Assert.True(view.NetworkList.Visible);
        Assert.Equal(2, view.Networks.Count);

        var attic = Assert.IsType<ListEntryRow>(view.Networks.RowOf(view.Networks.Entries[1]));
        screen.Click(attic.Button);
        f.Host.RunFrames(1);

        Assert.Equal("Attic", f.Setup.Wifi.ssid.Text);
        Assert.Equal("Attic", view.Ssid.Text);
        Assert.False(view.NetworkList.Visible);
    });
}
