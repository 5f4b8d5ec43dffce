using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.setup;

/// <summary>
/// A simulator's UDP side on this machine: bound to any address (so it hears the loopback broadcast
/// 127.255.255.255) on a free port, it collects what arrives and answers to loopback end points only.
/// </summary>
public sealed class UdpPeer : IDisposable
{
    private readonly UdpClient socket = new(new IPEndPoint(IPAddress.Any, 0));
    private readonly CancellationTokenSource stop = new();

    public UdpPeer() => _ = Task.Run(ReceiveLoop);

    public int Port => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;

    public BlockingCollection<(string Text, IPEndPoint From)> Received { get; } = [];

    /// <summary>The next datagram, or a failed test after <paramref name="seconds"/> of real time.</summary>
    public (string Text, IPEndPoint From) Next(double seconds = 5) =>
        Received.TryTake(out var d, TimeSpan.FromSeconds(seconds)) ? d : throw new TimeoutException("no datagram arrived");

    public void SendTo(int port, string text) => SendTo(port, Encoding.ASCII.GetBytes(text));

    public void SendTo(int port, byte[] data) => socket.Send(data, data.Length, new IPEndPoint(IPAddress.Loopback, port));

    private async Task ReceiveLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var r = await socket.ReceiveAsync(stop.Token);
                Received.Add((Encoding.ASCII.GetString(r.Buffer), r.RemoteEndPoint));
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        socket.Dispose();
    }
}
