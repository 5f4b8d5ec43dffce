namespace Orvex.Tests.online;

/// <summary>The scene with the online pages placed and pointed at the sample server.</summary>
public sealed class OnlineFixture : IDisposable
{
    public OnlineFixture()
    {
        Online = OnlineScene.AddTo(F.Scene);
        Online.UseSampleServer(Server);
        F.Scene.MainScreen.SetActive(true);
    }

    public SessionFixture F { get; } = new();
    public SampleContentServer Server { get; } = new(telemetryRows: 10);
    public OnlineScene Online { get; }
    public Host Host => F.Host;

    public void Open(string page) => F.Scene.Navigation.OpenPage(page);

    public void Close(string page) => F.Scene.Pages.Find(page)!.SetActive(false);

    public void Dispose()
    {
        F.Dispose();
        Server.Dispose();
    }
}
