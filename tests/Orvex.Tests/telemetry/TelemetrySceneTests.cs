namespace Orvex.Tests.telemetry;

public sealed class TelemetrySceneTests : IDisposable
{
    private readonly TelemetryFixture t = new(open: false);

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_panel_is_a_closed_page_named_after_it_and_receives_the_lists()
    {
        var page = t.Scene.Pages.Find(TelemetryScene.PAGE);
        Assert.Same(t.Manager.SceneObject, page);
        Assert.False(page!.ActiveSelf);
        Assert.Same(t.Manager, t.F.Session.telemetryMgr);
        Assert.False(t.Manager.rowTemplate.ActiveSelf);
        Assert.False(t.Manager.telemetryViewer.ActiveSelf);
    }

    [Fact]
    public void Agreeing_to_open_it_after_a_manual_save_opens_the_page()
    {
        t.F.Session.TelemetryManualsave();
        t.Scene.Dialog.yesButton.Press();
        Assert.True(t.Manager.SceneObject.ActiveSelf);
        Assert.Equal("D8 00 00", t.Tcp.SentHex[^1]);
    }

    [Fact]
    public void Sample_content_fills_the_list_and_plots_the_sample_ride()
    {
        using var server = new SampleContentServer(telemetryRows: 3000);
        SampleScenes.FillWithSamples(t.Manager, server);
        Assert.Equal(3, t.Manager.telemetries.Count);
        Assert.True(Pump.Until(t.Host, () => !t.Manager.Busy));
        Assert.True(t.Manager.telemetryViewer.ActiveSelf);
        Assert.Equal(4, t.Manager.chart.Series.Count);
        Assert.False(t.Scene.Loading.IsShown);
        t.Manager.plotDropdown.Value = 1;
        Assert.True(Pump.Until(t.Host, () => !t.Manager.Busy));
        Assert.All(t.Manager.chart.Series, s => Assert.Equal(30, s.Count));
    }
}
