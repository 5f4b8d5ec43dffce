using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.Simulator;

/// <summary>A bare TCP socket on loopback with bounded reads: the app's side of the wire, nothing more.</summary>
public sealed class RawClient : IDisposable
{
    private readonly Socket socket;

    private RawClient(Socket socket) => this.socket = socket;

    public static RawClient Connect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(IPAddress.Loopback, port);
        return new RawClient(s);
    }

    public void Send(byte[] bytes) => socket.Send(bytes);

    /// <summary>Exactly <paramref name="count"/> bytes, or a failure that shows what did arrive.</summary>
    public byte[] Read(int count, double seconds = 5)
    {
        var buffer = new byte[count];
        var got = 0;
        var watch = Stopwatch.StartNew();
        while (got < count)
        {
            var left = seconds - watch.Elapsed.TotalSeconds;
            if (left <= 0 || !socket.Poll(TimeSpan.FromSeconds(left), SelectMode.SelectRead))
                throw new TimeoutException("expected " + count + " bytes, got " + got + ": " + Hex.Of(buffer.AsSpan(0, got)));
            var n = socket.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("closed after " + got + " of " + count + " bytes: " + Hex.Of(buffer.AsSpan(0, got)));
            got += n;
        }
        return buffer;
    }

    /// <summary>Everything up to and including the first appearance of <paramref name="end"/>.</summary>
    public byte[] ReadThrough(byte[] end, double seconds = 5)
    {
        var got = new List<byte>();
        var watch = Stopwatch.StartNew();
        while (got.Count < end.Length || !got.Skip(got.Count - end.Length).SequenceEqual(end))
        {
            var left = seconds - watch.Elapsed.TotalSeconds;
            if (left <= 0) throw new TimeoutException("never saw " + Hex.Of(end) + " in " + got.Count + " bytes");
            got.Add(Read(1, left)[0]);
        }
        return [.. got];
    }

    /// <summary>Whatever arrives within <paramref name="seconds"/>; for checking that nothing does.</summary>
    public byte[] Drain(double seconds)
    {
        var got = new List<byte>();
        var buffer = new byte[4096];
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var left = seconds - watch.Elapsed.TotalSeconds;
            if (left <= 0 || !socket.Poll(TimeSpan.FromSeconds(left), SelectMode.SelectRead)) return [.. got];
            int n;
            try
            {
                n = socket.Receive(buffer);
            }
            catch (SocketException)
            {
                return [.. got];
            }
            if (n == 0) return [.. got];
            got.AddRange(buffer.AsSpan(0, n).ToArray());
        }
    }

    /// <summary>True when the device ends the stream (orderly or by reset) within the time.</summary>
    public bool WaitClosed(double seconds = 5)
    {
        var buffer = new byte[4096];
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var left = seconds - watch.Elapsed.TotalSeconds;
            if (left <= 0 || !socket.Poll(TimeSpan.FromSeconds(left), SelectMode.SelectRead)) return false;
            try
            {
                if (socket.Receive(buffer) == 0) return true;
            }
            catch (SocketException)
            {
                return true;
            }
        }
    }

    /// <summary>Leaves with a reset, as an app that crashes or loses its network.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose() => socket.Dispose();
}
