using System.Net;

namespace Orvex;

/// <summary>What the feature panels take from the application: settings and the parts tests replace.</summary>
public sealed record PanelOptions
{
    /// <summary>Base address of the maker's parameter server ("http://host:port"); the host's <see cref="AppSettings"/> when null.</summary>
    public string? ParameterServer { get; init; }

    /// <summary>Opens the UDP sockets of the LED test pattern and the self test; the real socket when null.</summary>
    public Func<IPEndPoint, IPanelUdpSender>? DatagramSender { get; init; }

    /// <summary>The motor speeds for the self test and the balance indicator; the session's feedback parser when null.</summary>
    public IMotorSpeedFeedback? MotorSpeeds { get; init; }
}
