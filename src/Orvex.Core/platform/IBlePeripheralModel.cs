namespace Orvex;

/// <summary>
/// One peripheral as an in-memory radio (<c>FakeBleCentral</c> in the testing library) serves it: the emulator's simulated
/// peripheral and the tests' scripted one both take this shape. Calls come from the main thread;
/// <see cref="Subscribe"/>'s callback may be called from any thread. A call that throws goes unanswered.
/// </summary>
public interface IBlePeripheralModel
{
    string Address { get; }

    /// <summary>Name in the advertisement.</summary>
    string Name { get; }

    /// <summary>Every characteristic, as (service, characteristic) UUIDs, reported when a central connects.</summary>
    IEnumerable<(string Service, string Characteristic)> Characteristics { get; }

    /// <summary>A central's link came up; reads and writes follow.</summary>
    void OnConnected();

    /// <summary>The link is gone (dropped by the central or by the radio).</summary>
    void OnDisconnected();

    /// <summary>The value now; null when the peripheral does not answer this read.</summary>
    byte[]? Read(string service, string characteristic);

    /// <summary>Takes a write; the result text, or null when the peripheral does not answer it.</summary>
    string? Write(string service, string characteristic, byte[] data);

    /// <summary>Calls <paramref name="notify"/> with every later value of the characteristic; may throw when it does not notify.</summary>
    void Subscribe(string service, string characteristic, Action<byte[]> notify);
}
