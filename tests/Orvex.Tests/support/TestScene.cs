namespace Orvex.Tests;

/// <summary>A host with an action bus, the usual start of a test.</summary>
public sealed class TestScene : IDisposable
{
    public TestScene(Prefs? prefs = null)
    {
        Host = new Host(prefs);
        Bus = Host.CreateObject("ActionBus").AddComponent<ActionBus>();
    }

    public Host Host { get; }
    public ActionBus Bus { get; }

    public void Dispose() => Host.Dispose();
}

/// <summary>A model source fixed to one model, for builders and the length table.</summary>
public sealed class FixedModel(DeviceType model) : IDeviceModelSource
{
    public DeviceType CurrentDeviceType { get; set; } = model;
}
