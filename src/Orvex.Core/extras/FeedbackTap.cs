using System.Net;

namespace Orvex;

/// <summary>
/// Sits between the session and the feedback parser and counts the feedback datagrams on their way: those from
/// the connected simulator that have the feedback form, the same first checks the parser makes. Everything is
/// handed on unchanged, and the parser's other faces (motor speeds, calibration state) are passed through, so
/// the panels that read the session's parser see no difference. The count is taken on the UDP thread without
/// allocating; any thread may read it.
/// </summary>
public sealed class FeedbackTap : IPositionFeedback, IMotorSpeedFeedback
{
    private readonly IFeedbackSession session;
    private long count;

    public FeedbackTap(IPositionFeedback inner, IFeedbackSession session)
    {
        Inner = inner;
        this.session = session;
    }

    /// <summary>The parser everything goes to.</summary>
    public IPositionFeedback Inner { get; }

    /// <summary>Feedback datagrams seen since the tap was made.</summary>
    public long Count => Interlocked.Read(ref count);

    public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint)
    {
        if (UDPParser.HasFeedbackForm(message) && FromSimulator(remoteEndPoint)) Interlocked.Increment(ref count);
        Inner.DidRecieveUDPMessage(message, remoteEndPoint);
    }

    public void DidRecieveUDPDatagram(ReadOnlySpan<byte> datagram, IPEndPoint remoteEndPoint)
    {
        if (UDPParser.HasFeedbackForm(datagram) && FromSimulator(remoteEndPoint)) Interlocked.Increment(ref count);
        Inner.DidRecieveUDPDatagram(datagram, remoteEndPoint);
    }

    public IReadOnlyList<byte> CalibrationState => Inner.CalibrationState;

    public float[] MotorSpeeds => (Inner as IMotorSpeedFeedback)?.MotorSpeeds ?? new float[3];

    private bool FromSimulator(IPEndPoint remote)
    {
        var device = session.Device;
        return device != null && session.State != ConfigState.Initial && UDPParser.SameAddress(remote, device.IPAddress);
    }

    /// <summary>The session as the tap asks it, on the UDP thread (single reads, as the parser does).</summary>
    public sealed class SessionOf(ConfigManager config) : IFeedbackSession
    {
        public ConfigState State => config.State;
        public ZavOvudad? Device => config.Device;
    }
}

/// <summary>
/// Sits in front of the emergency screen, which the session tells about every check-in answer after the first,
/// and counts those answers on their way. Both calls are handed on unchanged. Main thread only.
/// </summary>
public sealed class CheckInTap(IEmergencyScreen? inner) : IEmergencyScreen
{
    public IEmergencyScreen? Inner { get; } = inner;

    /// <summary>Check-in answers seen since the tap was made.</summary>
    public long Count { get; private set; }

    public void GotSensorStats(DeviceState state)
    {
        Count++;
        Inner?.GotSensorStats(state);
    }

    public void Show() => Inner?.Show();
}
