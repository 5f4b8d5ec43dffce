using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Tests.Simulator;

/// <summary>A UDP socket on loopback with bounded receives.</summary>
public sealed class Udp : IDisposable
{
    public Udp(string address = "127.0.0.1") => Client = new UdpClient(new IPEndPoint(IPAddress.Parse(address), 0));

    public UdpClient Client { get; }

    public int Port => ((IPEndPoint)Client.Client.LocalEndPoint!).Port;

    public void Send(string text, int port, string to = "127.0.0.1") => Client.Send(Encoding.ASCII.GetBytes(text), new IPEndPoint(IPAddress.Parse(to), port));

    /// <summary>The next datagram within <paramref name="seconds"/>, or null.</summary>
    public (string Text, IPEndPoint From)? Receive(double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (!Client.Client.Poll(TimeSpan.FromSeconds(seconds - watch.Elapsed.TotalSeconds), SelectMode.SelectRead)) break;
            var from = new IPEndPoint(IPAddress.Any, 0);
            var data = Client.Receive(ref from);
            return (Encoding.ASCII.GetString(data), from);
        }
        return null;
    }

    /// <summary>Exactly <paramref name="count"/> datagrams; the test fails when fewer arrive in time.</summary>
    public List<(string Text, IPEndPoint From)> Receive(int count, double seconds = 5)
    {
        var got = new List<(string, IPEndPoint)>();
        var watch = Stopwatch.StartNew();
        while (got.Count < count)
        {
            var d = Receive(Math.Max(0.01, seconds - watch.Elapsed.TotalSeconds));
            Assert.True(d != null, "expected " + count + " datagrams, got " + got.Count);
            got.Add(d.Value);
        }
        return got;
    }

    public void Dispose() => Client.Dispose();
}
