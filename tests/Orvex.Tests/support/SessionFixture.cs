using System.Net;

namespace Orvex.Tests;

/// <summary>The whole scene on virtual time with in-memory channels; the test plays the simulator.</summary>
public sealed class SessionFixture : IDisposable
{
    public SessionFixture(Prefs? prefs = null)
    {
        Host = new Host(prefs);
        Scene = AppScene.Build(Host, new SceneOptions
        {
            TcpChannel = _ => Tcp,
            UdpChannel = port =>
            {
                var c = new FakeUdpChannel(port);
                Udp.Add(c);
                return c;
            },
            Shell = Shell,
            Full = false,
        });
        // On virtual time a frame must run all that is queued, however busy the machine: the bus's budget is
        // measured on the real clock and is tested on its own.
        Host.Single<ActionBus>()!.FrameBudget = TimeSpan.MaxValue;
        Log = Orvex.Log.Capture();
    }

    public Host Host { get; }
    public AppScene Scene { get; }
    public FakeSimulatorLink Tcp { get; } = new();
    public List<FakeUdpChannel> Udp { get; } = [];
    public FakeSystemShell Shell { get; } = new();
    public MemoryLogSink Log { get; }
    public ConfigManager Session => Scene.Session;

    public List<string> Errors { get; } = [];
    public int Successes { get; private set; }

    public static ZavOvudad Device(DeviceStatus status = DeviceStatus.Available) =>
        new(IPAddress.Loopback, 50020, 50010, "id", "OrvexSimulator", status);

    public static string ModelTag(DeviceType model) => model switch
    {
        DeviceType.ORV2 => "ZAVOVUDAD2",
        DeviceType.EMU => "ZAVOVUDAD_EMU",
        _ => "",
    };

    /// <summary>The check-in answer of a simulator: availability, version, (unused), run state, game, model tag.</summary>
    public static byte[] CheckIn(DeviceType model = DeviceType.ORV1, string runState = "disabled", int version = 45,
        bool reserved = false, string game = "") =>
        Orvex.Simulator.Answers.CheckIn(reserved, version, "127.0.0.1", runState, game, model);

    /// <summary>Connects and completes the first check-in; the session is then <see cref="ConfigState.Connected"/>.</summary>
    public void Connect(DeviceType model = DeviceType.ORV1, int version = 45)
    {
        Session.ConnectToDevice(Device(), () => Successes++, Errors.Add);
        Tcp.Accept();
        Tcp.Receive(CheckIn(model, version: version));
        Host.RunFrames(1);
    }

    /// <summary>One heartbeat answer with a run state.</summary>
    public void Beat(string runState, DeviceType model = DeviceType.ORV1, bool reserved = false, string game = "")
    {
        Tcp.Receive(CheckIn(model, runState, reserved: reserved, game: game));
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
