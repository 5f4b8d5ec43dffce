using System.Net;
using System.Text;

namespace Orvex.Tests.motion;

/// <summary>The app's scene with the motion components added, on virtual time; datagrams the demo sends are captured.</summary>
public sealed class MotionFixture : IDisposable
{
    public MotionFixture(RideClip? ride = null, IGravitySensor? gravity = null)
    {
        F = new SessionFixture();
        F.Host.SetService<IDatagramSender>(Sent);
        if (gravity != null) F.Host.SetService(gravity);
        Drops = new ManualTime();
        Motion = MotionScene.AddTo(F.Scene, ride ?? Hold(0, 0, 0, 10));
        Motion.Parser.Drops = new DropLog(Drops);
        F.Scene.MainScreen.SetActive(true);
    }

    public SessionFixture F { get; }
    public MotionScene Motion { get; }
    public CapturingSender Sent { get; } = new();
    public ManualTime Drops { get; }
    public Host Host => F.Host;
    public UDPParser Parser => Motion.Parser;
    public DemoParser Demo => Motion.Demo;
    public MemoryLogSink Log => F.Log;

    /// <summary>A ride that holds one pose for <paramref name="seconds"/>.</summary>
    public static RideClip Hold(float yaw, float pitch, float roll, double seconds) =>
        new("ride", [new RideKeyframe(0, yaw, pitch, roll, 0, 0), new RideKeyframe(seconds, yaw, pitch, roll, 0, 0)]);

    public static readonly IPEndPoint Simulator = new(IPAddress.Loopback, 50010);

    /// <summary>A datagram from the simulator's address, as the UDP channel hands it over.</summary>
    public void Feedback(string text, IPEndPoint? from = null) => Parser.DidRecieveUDPMessage(text, from ?? Simulator);

    public void Dispose() => F.Dispose();
}

/// <summary>Keeps every datagram a component sends.</summary>
public sealed class CapturingSender : IDatagramSender
{
    public List<(IPEndPoint To, string Text)> Datagrams { get; } = [];

    /// <summary>When set, every send throws it.</summary>
    public Exception? Failure { get; set; }

    public void Send(IPEndPoint endpoint, byte[] datagram)
    {
        if (Failure != null) throw Failure;
        Datagrams.Add((endpoint, Encoding.ASCII.GetString(datagram)));
    }

    public List<string> Texts => Datagrams.Select(d => d.Text).ToList();

    public string Last => Datagrams[^1].Text;

    public void Clear() => Datagrams.Clear();
}

/// <summary>A clock for rate limits that moves only when the test says so.</summary>
public sealed class ManualTime : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
