using System.Net;
using System.Numerics;
using System.Text;

namespace Orvex.Tests.motion;

/// <summary>A game-side controller on virtual time with in-memory channels; the test plays the simulator and the game.</summary>
public sealed class ControllerFixture : IDisposable
{
    public const string Game = "Hill Climb";

    public ControllerFixture(Prefs? prefs = null, bool remember = true, int udpPort = 28070)
    {
        Prefs = prefs ?? Prefs.InMemory();
        Log = Orvex.Log.Capture();
        Controller = new OrvController(new OrvControllerOptions
        {
            GameName = Game,
            UdpClientPort = udpPort,
            ShouldRememberDevice = remember,
            Prefs = Prefs,
            TcpChannel = _ => Tcp,
            UdpChannel = port => Udp = new FakeControllerUdp(port),
        });
        Controller.ControllerDelegate = Events;
    }

    public OrvController Controller { get; }
    public Prefs Prefs { get; }
    public FakeSimulatorLink Tcp { get; } = new();
    public FakeControllerUdp Udp { get; private set; } = null!;
    public GameEvents Events { get; } = new();
    public MemoryLogSink Log { get; }
    public List<string> Errors { get; } = [];
    public int Successes { get; private set; }

    public static readonly IPAddress SimulatorAddress = IPAddress.Parse("127.0.0.5");

    public static ZavOvudad Device(DeviceStatus status = DeviceStatus.Available) =>
        new(SimulatorAddress, 50020, 50010, "ORV-7", "Garage", status);

    public void Ok() => Successes++;

    /// <summary>Runs the game's frames for <paramref name="seconds"/> at <paramref name="frame"/> seconds each.</summary>
    public void RunFor(double seconds, double frame = 0.02)
    {
        var end = Controller.Clock.Time + seconds - 1e-9;
        while (Controller.Clock.Time < end) Controller.Update(frame);
    }

    /// <summary>The check-in answer: "AVAILABLE", or the holder's game and address.</summary>
    public static byte[] CheckInAnswer(string text) => [CommandIds.CHECK_IN_ANS, .. Encoding.ASCII.GetBytes(text)];

    /// <summary>Connects and completes the check-in; the controller is then connected.</summary>
    public void Connect()
    {
        Controller.ConnectToDevice(Device(), Ok, Errors.Add);
        Tcp.Accept();
        Tcp.Receive(CheckInAnswer("AVAILABLE"));
    }

    /// <summary>Connects, starts and answers the start.</summary>
    public void Start()
    {
        Connect();
        Controller.StartDevice(Ok, Errors.Add);
        Tcp.Receive("A1");
    }

    public void Dispose()
    {
        Controller.Dispose();
        Log.Dispose();
    }
}

/// <summary>What the game is told.</summary>
public sealed class GameEvents : OrvControllerDelegate
{
    public List<ControllerState> States { get; } = [];
    public List<ZavOvudad> Found { get; } = [];
    public List<ZavOvudad?> Disconnected { get; } = [];
    public List<float> YawLimits { get; } = [];
    public List<(float Forward, float Back, float Roll)> TiltLimits { get; } = [];
    public int FoundOnThread { get; private set; } = -1;

    public void ControllerStateChanged(ControllerState state) => States.Add(state);

    public void DidFoundDevice(ZavOvudad device)
    {
        FoundOnThread = Environment.CurrentManagedThreadId;
        Found.Add(device);
    }

    public void DidDisconnectFrom(ZavOvudad? device) => Disconnected.Add(device);
    public void YawLimitDidChange(float currentLimit) => YawLimits.Add(currentLimit);
    public void TiltLimitsDidChange(float pitchFrontLimit, float pitchBackLimit, float rollLimit) =>
        TiltLimits.Add((pitchFrontLimit, pitchBackLimit, rollLimit));
}

/// <summary>An in-memory UDP channel of the controller.</summary>
public sealed class FakeControllerUdp(int port) : IControllerUdpChannel
{
    public int Port { get; } = port;
    public OrvUDPClientDelegate? Delegate { get; set; }
    public int LocalPort => Port == 0 ? 40123 : Port;
    public bool Listening { get; private set; }
    public bool Stopped { get; private set; }
    public IPEndPoint? Remote { get; private set; }
    public List<string> Sent { get; } = [];
    public List<(int Port, string Text)> Broadcasts { get; } = [];

    public void StartListening() => Listening = true;
    public void StopListening() => Stopped = true;
    public void SetRemoteEndPoint(IPAddress ipAddress, int port) => Remote = new IPEndPoint(ipAddress, port);
    public void Send(byte[] data) => Sent.Add(Encoding.ASCII.GetString(data));
    public void SendBroadcast(int port, byte[] data) => Broadcasts.Add((port, Encoding.ASCII.GetString(data)));

    /// <summary>A datagram arriving, sent as UTF-8, as the receive thread hands it over: its bytes.</summary>
    public void Receive(string text, IPAddress from, int fromPort = 50010) =>
        Delegate?.DidRecieveUDPDatagram(Encoding.UTF8.GetBytes(text), new IPEndPoint(from, fromPort));

    /// <summary>The three angles of the last position datagram, each in [0, 360).</summary>
    public (float Yaw, float Pitch, float Roll) LastPosition()
    {
        var p = Sent[^1].Split('[', ']');
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        return (F(1), F(3), F(5));
    }
}

/// <summary>A moving object whose pose and velocity the test sets per step (or as functions of the controller's time).</summary>
public sealed class ScriptedBody : IMotionSource
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public bool HasPhysicsBody { get; set; } = true;
    public Vector3 Velocity { get; set; }

    public Vector3 Euler
    {
        set => Rotation = EulerAngles.ToQuaternion(value);
    }
}
