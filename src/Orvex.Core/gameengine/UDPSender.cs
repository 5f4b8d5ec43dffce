using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>Sends position strings and "START"/"STOP" to one fixed address over UDP, from its own socket.</summary>
public sealed class UDPSender : IDisposable
{
    public readonly IPEndPoint remoteEndPoint;
    public readonly UdpClient client;

    public UDPSender(string ipAddress, int port) : this(IPAddress.Parse(ipAddress), port)
    {
    }

    public UDPSender(IPAddress ipAddress, int port)
    {
        remoteEndPoint = new IPEndPoint(ipAddress, port);
        client = new UdpClient(ipAddress.AddressFamily);
    }

    /// <summary>"Y[yaw]P[pitch]R[roll]", each angle written by <see cref="Form"/>; the time is not sent.</summary>
    public void Send(float time_ms, float Yaw, float Pitch, float Roll) =>
        sendString("Y[" + Form(Yaw) + "]P[" + Form(Pitch) + "]R[" + Form(Roll) + "]");

    public void SendStart() => sendString("START");

    public void SendStop() => sendString("STOP");

    public void sendString(string message)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(message);
            client.Send(bytes, bytes.Length, remoteEndPoint);
            Log.Info("Sent message: " + message + " to IPAddress:" + remoteEndPoint.Address + ", Port: " + remoteEndPoint.Port);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Error("Error in sending rotation data in UDPSender" + e);
        }
    }

    /// <summary>
    /// An angle cut (toward zero) to two decimals, brought into [0, 360), written plainly with one "0" in front
    /// when below 100: -290.256 gives "069.75", 370 gives "010".
    /// </summary>
    public static string Form(float f)
    {
        // Taken through decimal from the float's own digits, so 0.29 is cut to 0.29, not to its binary 0.28999.
        decimal d;
        if (!float.IsFinite(f)) d = 0;
        else if (Math.Abs(f) < 1e9f) d = (decimal)f;
        else d = (decimal)(f % 360.0);
        d = Math.Truncate(d * 100) / 100;
        d %= 360;
        if (d < 0) d += 360;
        var text = d.ToString("0.##", CultureInfo.InvariantCulture);
        return d < 100 ? "0" + text : text;
    }

    public void Dispose() => client.Dispose();
}
