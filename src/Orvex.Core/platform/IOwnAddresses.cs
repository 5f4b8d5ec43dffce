using System.Net;

namespace Orvex;

/// <summary>The machine's own network addresses, best first. Any thread.</summary>
public interface IOwnAddresses
{
    IReadOnlyList<IPAddress> GetAddresses();
}
