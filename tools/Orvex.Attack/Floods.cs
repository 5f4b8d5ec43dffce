namespace Orvex.Attack;

/// <summary>What the fake simulator writes once the app has checked in, and the UDP flood beside it.</summary>
internal static class Floods
{
    // The emulator's page size: what a real list answer holds.
    private const int PageRows = 7;

    /// <summary>
    /// Pages of the recording list the app never asked for, <paramref name="pagesPerSecond"/> of them, seven fresh
    /// recordings each, a second apart in time so that no two share an identifier.
    /// </summary>
    public static (long Pages, long Rows) TelemetryPages(FakeSimulator sim, Func<bool> going, int pagesPerSecond)
    {
        var clock = Stopwatch.StartNew();
        var start = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        long pages = 0, rows = 0;
        var text = new StringBuilder(256);
        while (going())
        {
            text.Clear();
            for (var r = 0; r < PageRows; r++, rows++)
                text.Append(TelemetryRecording.FileNameFor(start.AddSeconds(rows))).Append(':').Append(60 + rows % 900)
                    .Append(":1.25\n");
            if (!sim.Write(Answers.TelemetryList(false, text.ToString()))) Thread.Sleep(10);
            else pages++;
            var due = TimeSpan.FromSeconds((double)pages / pagesPerSecond);
            while (clock.Elapsed < due && going()) Thread.Sleep(1);
        }
        return (pages, rows);
    }

    /// <summary>
    /// Valid setting answers of the second model back to back, about 4 KB per write, as fast as the connection
    /// takes them: each one is a message the app must cut, decode and apply.
    /// </summary>
    public static (long Writes, long Messages) TcpFlood(FakeSimulator sim, Func<bool> going)
    {
        byte[][] kinds =
        [
            Answers.Fan(true), Answers.Fan(false), Answers.YawLimit(120), Answers.Rocking(3, 4),
            Answers.Temperatures(40, 41, 42, 55, 0.9f), Answers.Intervals(20, 20),
        ];
        var chunk = new List<byte>(4200);
        var perChunk = 0;
        for (var i = 0; chunk.Count < 4000; i++, perChunk++) chunk.AddRange(kinds[i % kinds.Length]);
        var bytes = chunk.ToArray();
        long writes = 0;
        while (going())
        {
            if (sim.Write(bytes)) writes++;
            else Thread.Sleep(10);
        }
        return (writes, writes * perChunk);
    }

    /// <summary>
    /// <paramref name="rate"/> datagrams a second to the app's UDP port from one loopback socket: feedback datagrams
    /// with NaN in every field, ones with numbers of hundreds of digits, and every twentieth 65,000 bytes long.
    /// </summary>
    public static (long Sent, long Bytes, long Failed) UdpFlood(int port, Func<bool> going, int rate)
    {
        byte[][] kinds =
        [
            Encoding.ASCII.GetBytes(Feedback("NaN")),
            Encoding.ASCII.GetBytes(Feedback(new string('9', 200))),
            Encoding.ASCII.GetBytes(Feedback("-Infinity")),
            Encoding.ASCII.GetBytes(Feedback("1e39")),
        ];
        var oversized = Encoding.ASCII.GetBytes("SY[" + new string('7', 64_995) + "]");
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var clock = Stopwatch.StartNew();
        long sent = 0, bytes = 0, failed = 0;
        while (going())
        {
            var due = (long)(clock.Elapsed.TotalSeconds * rate);
            for (; sent < due; sent++)
            {
                var d = sent % 20 == 19 ? oversized : kinds[sent % kinds.Length];
                try
                {
                    socket.SendTo(d, to);
                    bytes += d.Length;
                }
                catch (SocketException)
                {
                    // Nobody listening yet (a port-unreachable report) or a full buffer: counted, the flood goes on.
                    failed++;
                }
            }
            Thread.Sleep(1);
        }
        return (sent, bytes, failed);
    }

    private static string Feedback(string v) =>
        "SY[" + v + "]SP[" + v + "]SR[" + v + "]GY[" + v + "]GP[" + v + "]GR[" + v + "]S1[" + v + "," + v + "," + v + "]S2["
        + v + "," + v + "," + v + "]S3[udpfq:50 state:" + v + "]";
}
