using System.Text;

namespace Orvex.Tests.setup;

public sealed class RenameDeviceTests : IDisposable
{
    private readonly SetupFixture f = new();

    public RenameDeviceTests()
    {
        f.Start();
        f.Session.Connect();
        f.Tcp.Clear();
    }

    public void Dispose() => f.Dispose();

    private RenameDevice Rename => f.Setup.Rename;

    [Theory]
    [InlineData(true, ConfigState.Disconnecting)]
    [InlineData(false, ConfigState.Connected)]
    public void Ok_sends_the_name_and_the_simulators_answer_ends_the_connection_when_asked(bool fromMenu, ConfigState after)
    {
        Rename.Show(fromMenu, "Garage");
        Assert.Equal("Garage", Rename.name.Text);
        Rename.name.Text = "Attic";
        Rename.okButton.Press();

        Assert.False(Rename.IsShown);
        Assert.True(f.Loading.IsShown);
        Assert.Equal("Please wait", f.Loading.loadText.Text);
        Assert.False(f.Loading.cancelButton.Visible);
        Assert.Equal(Hex.Of(Commands.SET_DEVICE_NAME("Attic")), f.Tcp.SentHex.Single());

        f.Tcp.Receive([(byte)CommandIds.SET_NAME, .. Encoding.ASCII.GetBytes("Attic")]);
        Assert.Contains("Name changed to Attic", f.Log.Infos);
        Assert.Equal(after, f.Session.Session.State);
        Assert.Equal(fromMenu, f.Tcp.Count(CommandIds.EXIT) == 1);
    }

    [Fact]
    public void Without_an_answer_the_overlay_goes_after_two_seconds()
    {
        Rename.Show(false, "Garage");
        Rename.okButton.Press();
        f.Host.RunFor(1.9);
        Assert.True(f.Loading.IsShown);
        f.Host.RunFor(0.2);
        Assert.False(f.Loading.IsShown);
    }

    [Theory]
    [InlineData(true, ConfigState.Disconnecting)]
    [InlineData(false, ConfigState.Connected)]
    public void Cancel_hides_the_window_and_ends_the_connection_only_when_opened_from_the_list(bool fromMenu, ConfigState after)
    {
        Rename.Show(fromMenu, "Garage");
        Rename.cancelButton.Press();
        Assert.False(Rename.IsShown);
        Assert.Equal(after, f.Session.Session.State);
        Assert.DoesNotContain(f.Tcp.Sent, m => m[0] == CommandIds.SET_NAME);
    }

    [Fact]
    public void A_name_longer_than_the_simulator_keeps_is_cut_in_the_field()
    {
        Rename.Show(false, "A very long simulator name");
        Assert.Equal("A very long sim", Rename.name.Text);
    }
}
