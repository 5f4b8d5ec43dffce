namespace Orvex.Attack;

/// <summary>
/// Many simulators answering discovery: one listener on the discovery port (bound to the any-address, the only
/// way to hear a request sent to 127.255.255.255) and <c>count</c> answering sockets, up to 100 ports on each of
/// as many 127.x.y.z addresses as that takes. Every request is answered by all of them, with the five-field answer
/// the emulator gives; the answers are spread over 0.4 s so that the app's socket buffer, not the pace, decides
/// what arrives.
/// </summary>
internal sealed class DiscoveryResponders : IDisposable
{
    private const int PortsPerAddress = 100;
    private static readonly TimeSpan Spread = TimeSpan.FromMilliseconds(400);

    private readonly Socket listener;
    private readonly Socket[] responders;
    private readonly byte[][] answers;

    public DiscoveryResponders(int count, int port)
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        listener.Bind(new IPEndPoint(IPAddress.Any, port));
        responders = new Socket[count];
        answers = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var a = i / PortsPerAddress;
            var address = new IPAddress([127, (byte)(10 + a / 250 / 250), (byte)(a / 250 % 250), (byte)(a % 250 + 1)]);
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(address, 0));
            responders[i] = s;
            answers[i] = Encoding.ASCII.GetBytes(
                Answers.ModelTag(DeviceType.ORV2) + ";ORVLOAD-" + i.ToString("D5") + ";Load " + i + ";50020;AVAILABLE");
        }
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    public int Addresses => (responders.Length + PortsPerAddress - 1) / PortsPerAddress;

    public long Requests { get; private set; }

    public long Sent { get; private set; }

    public long Failed { get; private set; }

    /// <summary>Answers every request that comes while <paramref name="going"/> says so.</summary>
    public void Run(Func<bool> going)
    {
        var clock = Stopwatch.StartNew();
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        listener.ReceiveTimeout = 200;
        while (going())
        {
            int n;
            try
            {
                n = listener.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                continue;
            }
            if (!Encoding.ASCII.GetString(buffer, 0, n).Contains("ORV_CALLING", StringComparison.Ordinal)) continue;
            Requests++;
            AnswerAll((IPEndPoint)from, clock, going);
        }
    }

    private void AnswerAll(IPEndPoint app, Stopwatch clock, Func<bool> going)
    {
        var begun = clock.Elapsed;
        for (var i = 0; i < responders.Length && going(); i++)
        {
            try
            {
                responders[i].SendTo(answers[i], app);
                Sent++;
            }
            catch (SocketException)
            {
                Failed++;
            }
            // Keep to the pace: answer i is due at i / count of the spread.
            var due = begun + Spread * ((double)i / responders.Length);
            while (clock.Elapsed < due) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        foreach (var s in responders) s?.Dispose();
    }
}
