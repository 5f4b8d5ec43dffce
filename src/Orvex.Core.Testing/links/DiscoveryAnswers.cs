using System.Net;

namespace Orvex;

/// <summary>
/// Simulators answering a discovery search twice a second, as real ones do, so that none of them expires from the
/// list: each answer is handed to the search as its receive chain would hand it to the main thread.
/// </summary>
public sealed class DiscoveryAnswers(NetworkDiscoveryScript discovery, IReadOnlyList<(string Answer, IPEndPoint From)> simulators) : Component
{
    private double next;

    protected override void Update()
    {
        if (Clock.Time < next) return;
        next = Clock.Time + NetworkDiscoveryScript.BROADCAST_INTERVAL;
        foreach (var (answer, from) in simulators) discovery.DidRecieveUDPMessage(answer, from);
    }
}
