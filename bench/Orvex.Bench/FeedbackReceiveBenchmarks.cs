using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Orvex.Bench;

/// <summary>
/// The feedback path from the socket on, as the UDP channel's thread runs it: a datagram read into the reader's
/// buffer and handed to the parser as bytes, beside the path it replaced (<see cref="UdpClient.Receive"/>, which
/// makes an array and an end point per datagram, then the whole datagram as a string before the parser's length
/// check). Each datagram is sent over loopback and read back at once; the send is the same on both sides. One
/// operation is one datagram, so the allocated column is the bytes per datagram.
/// </summary>
[MemoryDiagnoser]
public class FeedbackReceiveBenchmarks
{
    public enum Traffic
    {
        /// <summary>The second model's feedback, varied in every field.</summary>
        Feedback,

        /// <summary>A hostile peer at the simulator's address: feedback of NaN, 65,000-byte datagrams, random bytes.</summary>
        Flood,
    }

    private const int Batch = 256;

    private byte[][] datagrams = [];
    private Host host = null!;
    private UDPParser parser = null!;
    private Socket sender = null!, socket = null!;
    private UdpClient client = null!;
    private DatagramReader reader = null!;
    private SocketAddress toSocket = null!, toClient = null!;

    [Params(Traffic.Feedback, Traffic.Flood)]
    public Traffic Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        datagrams = Kind == Traffic.Feedback
            ? FeedbackDatagrams.Make(DeviceType.ORV2, Batch).Select(Encoding.ASCII.GetBytes).ToArray()
            : Flood(Batch);
        host = new Host();
        var device = new ZavOvudad(IPAddress.Loopback, 50020, 50010, "bench", "Bench", DeviceStatus.Available) { DeviceType = DeviceType.ORV2 };
        parser = host.CreateObject("Session").AddComponent(new UDPParser { session = new FixedFeedbackSession(device) });
        sender = Bound();
        socket = Bound();
        reader = new DatagramReader(socket);
        client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        toSocket = socket.LocalEndPoint!.Serialize();
        toClient = client.Client.LocalEndPoint!.Serialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sender.Dispose();
        socket.Dispose();
        client.Dispose();
        host.Dispose();
    }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private static byte[][] Flood(int count)
    {
        var rng = new Random(17);
        var nan = "SY[NaN]SP[NaN]SR[NaN]GY[NaN]GP[NaN]GR[NaN]S1[NaN,NaN,NaN]S2[NaN,NaN,NaN]S3[udpfq:NaN]"u8.ToArray();
        var largest = new byte[65000];
        var result = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var garbage = new byte[rng.Next(1, 1500)];
            rng.NextBytes(garbage);
            result[i] = (i % 3) switch { 0 => nan, 1 => largest, _ => garbage };
        }
        return result;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int ReaderAndBytes()
    {
        foreach (var d in datagrams)
        {
            sender.SendTo(d, SocketFlags.None, toSocket);
            var bytes = reader.Read(out var from);
            parser.DidRecieveUDPDatagram(bytes, from);
        }
        return parser.UdpFreq;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int UdpClientAndText()
    {
        foreach (var d in datagrams)
        {
            sender.SendTo(d, SocketFlags.None, toClient);
            IPEndPoint? from = null;
            var bytes = client.Receive(ref from);
            parser.DidRecieveUDPMessage(Encoding.ASCII.GetString(bytes), from);
        }
        return parser.UdpFreq;
    }
}
