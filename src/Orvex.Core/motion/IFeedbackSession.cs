namespace Orvex;

/// <summary>
/// What the feedback parser asks of the session before it takes a datagram: is a session open, and with which
/// simulator. The parser asks on the UDP thread; both answers are single reference or enum reads.
/// </summary>
public interface IFeedbackSession
{
    ConfigState State { get; }
    ZavOvudad? Device { get; }
}

/// <summary>A session that stands still: the benchmark and scenes without a network use it.</summary>
public sealed class FixedFeedbackSession(ZavOvudad? device, ConfigState state = ConfigState.Connected) : IFeedbackSession
{
    public ConfigState State { get; set; } = state;
    public ZavOvudad? Device { get; set; } = device;
}
