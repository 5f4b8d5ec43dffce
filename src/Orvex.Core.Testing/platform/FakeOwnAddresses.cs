using System.Net;

namespace Orvex;

/// <summary>Fixed addresses; tests give a loopback one so that nothing beyond the machine is probed.</summary>
public sealed class FakeOwnAddresses(params IPAddress[] addresses) : IOwnAddresses
{
    public IReadOnlyList<IPAddress> GetAddresses() => addresses;
}
