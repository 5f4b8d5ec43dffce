using System.Net;
using System.Net.Sockets;
using Orvex.Simulator;

namespace Orvex.Tests.faults;

/// <summary>
/// The application as the user runs it, on loopback: real TCP and UDP channels, the setup flow with discovery, the
/// telemetry panel, and a preference file on disk that the user already has. Each simulator (the emulator, or a
/// raw socket standing in for a broken one) gets its own loopback address and listens on ports of the scene's own,
/// which the setup flow's settings name, so that tests and a demo can run beside it. Waits on sockets follow real time
/// (<see cref="Pump"/>); the app's own time-outs run on virtual time.
/// </summary>
public sealed class FaultScene : IDisposable
{
    public const string CONNECTION_LOST = "The connection to the simulator was lost.";
    /// <summary>The error a failed connect to <paramref name="address"/> shows.</summary>
    public static string UnableToConnect(object address) =>
        "Unable to connect to " + address + ". Check that the simulator is switched on and on the same network as this computer.";
    public const string MARKER_KEY = "faultTestMarker";
    public const string MARKER = "kept through the fault";
    private static int nextAddress = Random.Shared.Next(1 << 16);

    private readonly List<IDisposable> owned = [];

    public FaultScene()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("orvex-faults-").FullName;
        PrefsPath = Path.Combine(Directory, "prefs.json");
        UdpListeningPort = FreePorts.Udp();
        // Free ports of its own for the emulator, so that nothing else on this machine (a demo) can hold them.
        SimTcpPort = FreeTcpPort();
        SimUdpPort = FreePorts.Udp();
        var earlier = Prefs.Load(PrefsPath);
        earlier.SetString(MARKER_KEY, MARKER);
        earlier.SetFloat(HeartbeatManager.TIMEOUT_KEY, 10);
        earlier.SetString(LocaleDropdown.LOCALE_KEY, "English (en)");
        earlier.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, UdpListeningPort);
        earlier.Save();

        Log = Orvex.Log.Capture();
        Host = new Host(Prefs.Load(PrefsPath));
        Scene = AppScene.Build(Host, new SceneOptions { Full = false });
        var requests = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        owned.Add(requests);
        Setup = SetupScene.AddTo(Scene, new SetupOptions
        {
            // Discovery asks on loopback only, and what it asks goes to a socket that never answers.
            Settings = AppSettings.Loopback with
            {
                DiscoveryPort = ((IPEndPoint)requests.Client.LocalEndPoint!).Port,
                SimulatorTcpPort = SimTcpPort,
                SimulatorUdpPort = SimUdpPort,
            },
            Ble = new FakeBleCentral(),
            Permissions = new FakePermissions(),
            KeepAwake = new FakeKeepAwake(),
            Wifi = new FakeWifiWrapper { CurrentSsid = "\"Home\"" },
            OwnAddresses = new FakeOwnAddresses(IPAddress.Loopback),
        });
        Telemetry = TelemetryScene.AddTo(Scene);
        Host.RunFor(0.3);
    }

    public string Directory { get; }
    public string PrefsPath { get; }
    public int UdpListeningPort { get; }
    public MemoryLogSink Log { get; }
    public Host Host { get; }
    public AppScene Scene { get; }
    public SetupScene Setup { get; }
    public TelemetryManager Telemetry { get; }
    public ConfigManager Session => Scene.Session;
    public ErrorScreen Message => Scene.ErrorScreen;

    /// <summary>The message screen's type, title and text, or null while it is closed.</summary>
    public (MessageType Type, string Title, string Text)? Shown =>
        Message.IsShown ? (Message.ShownType, Message.title.Text, Message.message.Text) : null;

    /// <summary>The emulator's ports, which the setup flow's manual connection uses through the settings.</summary>
    public int SimTcpPort { get; }
    public int SimUdpPort { get; }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A loopback address of its own: 127.x.y.z with x from 100 on, away from the addresses other tests use.</summary>
    public static IPAddress NewAddress()
    {
        var n = Interlocked.Increment(ref nextAddress);
        return new IPAddress([127, (byte)(100 + n / 62500 % 150), (byte)(n / 250 % 250 + 1), (byte)(n % 250 + 2)]);
    }

    /// <summary>An emulator on an address of its own, listening on the ports the setup flow uses.</summary>
    public SimulatorDevice StartSimulator(DeviceType model = DeviceType.ORV2, TimeProvider? clock = null)
    {
        var o = SimulatorOptions.Ephemeral(model, clock);
        o.ListenAddress = NewAddress();
        o.TcpPort = SimTcpPort;
        o.UdpPort = SimUdpPort;
        o.TelemetryHttpPort = SimulatorOptions.Off;
        o.DiagnosticHttpPort = SimulatorOptions.Off;
        o.GameEnginePort = SimulatorOptions.Off;
        var sim = new SimulatorDevice(o);
        sim.Start();
        owned.Add(sim);
        return sim;
    }

    /// <summary>Disposed with the scene, after the host.</summary>
    public T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    /// <summary>Types the address into the connect field and connects, as the user does.</summary>
    public void PressConnect(IPAddress address)
    {
        Setup.Setup.ipAddressField.Text = address.ToString();
        Setup.Setup.connectButton.Press();
    }

    /// <summary>Connects to <paramref name="sim"/> through the setup flow and waits for the first heartbeat answer.</summary>
    public void Connect(SimulatorDevice sim)
    {
        PressConnect(sim.Options.ListenAddress);
        Assert.True(Pump.Until(Host, () => Session.State == ConfigState.Connected && ScreenManager.Current == ScreenType.main, 10),
            "no session: " + string.Join(" | ", Log.Errors));
        Assert.True(Pump.Until(Host, () => Session.startStopButton.Label == "START", 10), "no heartbeat answer");
        Assert.False(Scene.Loading.IsShown);
    }

    /// <summary>Back at the discovery screen with no session, no overlay, and the search running again.</summary>
    public void AssertBackAtDiscovery()
    {
        Host.RunFor(NetworkDiscoveryScript.START_DELAY + 0.1);
        Assert.Equal(ConfigState.Initial, Session.State);
        Assert.Equal(ScreenType.discovery, ScreenManager.Current);
        Assert.False(Scene.Loading.IsShown);
        Assert.NotEqual(0, Setup.Discovery.LocalPort);
    }

    /// <summary>The app still works: a new simulator connects, runs and is left through the setup flow's screens; returns its address.</summary>
    public IPAddress AssertUsable()
    {
        Message.CloseErrorScreen();
        var sim = StartSimulator();
        Connect(sim);
        Session.StartStopSim(false);
        Assert.True(Pump.Until(Host, () => Session.State == ConfigState.Started, 10), "the new simulator did not start");
        Session.StartStopSim(false);
        Assert.True(Pump.Until(Host, () => Session.State == ConfigState.Connected, 10), "the new simulator did not stop");
        Session.Disconnect();
        Assert.True(Pump.Until(Host, () => Session.State == ConfigState.Initial && ScreenManager.Current == ScreenType.discovery, 10));
        Assert.Null(Shown);
        return sim.Options.ListenAddress;
    }

    /// <summary>The preference file on disk still loads with the values the user had, and nothing was moved aside.</summary>
    public void AssertPrefsIntact(IPAddress? lastConnected = null)
    {
        var read = Prefs.Load(PrefsPath);
        Assert.Equal(MARKER, read.GetString(MARKER_KEY));
        Assert.Equal(10f, read.GetFloat(HeartbeatManager.TIMEOUT_KEY));
        Assert.Equal("English (en)", read.GetString(LocaleDropdown.LOCALE_KEY));
        Assert.Equal(UdpListeningPort, read.GetInt(ConfigManager.UDP_LISTENING_PORT_KEY));
        if (lastConnected != null) Assert.Equal(lastConnected.ToString(), read.GetString(Orvex.Setup.IP_ADDRESS_KEY));
        // Nothing moved aside, no temporary file left behind.
        Assert.Equal([PrefsPath], System.IO.Directory.GetFiles(Directory));
    }

    /// <summary>
    /// How every fault ends: back at discovery, the preference file intact, a new simulator usable, the file
    /// intact again, and no exception caught anywhere on the way.
    /// </summary>
    public void AssertRecovered(IPAddress? lastConnected)
    {
        AssertBackAtDiscovery();
        AssertPrefsIntact(lastConnected);
        var again = AssertUsable();
        AssertPrefsIntact(again);
        AssertNothingEscaped();
    }

    /// <summary>No frame, sequence, queued action or message handler failed with an exception.</summary>
    public void AssertNothingEscaped() => Assert.DoesNotContain(Log.Errors, FaultLines.IsSwallowedException);

    public void Dispose()
    {
        Host.Quit();
        Host.Dispose();
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        Log.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A socket or file still closing; the temporary folder is the system's to clean.
        }
    }

}
