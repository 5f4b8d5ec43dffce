namespace Orvex.Tests.Simulator;

/// <summary>What the app's splitter hands on, in order.</summary>
public sealed class Collector : ITcpMessageHandler
{
    public List<byte[]> Messages { get; } = [];

    public void HandleReceivedTCPCommand(byte[] message) => Messages.Add(message);

    /// <summary>The messages the app would see in one read of <paramref name="read"/>, as hex.</summary>
    public static List<string> Split(ReadOnlySpan<byte> read, DeviceType model)
    {
        var c = new Collector();
        new TcpMessageSplitter().Split(read, model, c);
        return c.Messages.Select(m => Hex.Of(m)).ToList();
    }
}
