using System.Net;
using System.Net.Sockets;

namespace Orvex.Tests.faults;

/// <summary>
/// A simulator that, once checked in, writes as fast as it can: the session with its real command channel keeps the
/// work it does per frame within the bus's budget, holds no more than the inbox's cap, logs a few lines and still
/// talks to the simulator.
/// </summary>
public sealed class TcpFloodFaultTests
{
    /// <summary>
    /// The bus's stopwatch counts the bytes the channel has handed to the session: each costs 62.5 ns, so the 4 ms
    /// budget is worth 64,000 bytes. A frame's work is then what it delivered, not how long the machine took.
    /// </summary>
    private sealed class WorkClock(Func<long> bytesDelivered) : TimeProvider
    {
        public const long BYTES_PER_SECOND = 16_000_000;

        public override long TimestampFrequency => BYTES_PER_SECOND;

        public override long GetTimestamp() => bytesDelivered();
    }

    private static readonly long BudgetBytes = (long)(ActionBus.DEFAULT_FRAME_BUDGET.TotalSeconds * WorkClock.BYTES_PER_SECOND);

    /// <summary>
    /// Accepts one connection, answers the check-in, then writes one block over and over for a bounded time or
    /// amount while it keeps reading what the app writes.
    /// </summary>
    private sealed class FloodingSimulator : IDisposable
    {
        public static readonly TimeSpan FLOOD_TIME = TimeSpan.FromSeconds(1.5);
        public const long MAX_FLOOD_BYTES = 1L << 30;

        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly MemoryStream fromApp = new();
        private readonly Task serving;
        private Socket? socket;
        private long written;

        public FloodingSimulator(byte[] block)
        {
            listener.Start();
            serving = Task.Run(() => Serve(block));
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public long Written => Interlocked.Read(ref written);
        public bool FloodOver { get; private set; }
        public bool ClosedByApp { get; private set; }
        public Exception? Failure => serving.Exception;

        public byte[] FromApp
        {
            get { lock (fromApp) return fromApp.ToArray(); }
        }

        private async Task Serve(byte[] block)
        {
            socket = await listener.AcceptSocketAsync();
            var checkIn = new byte[5];
            var n = 0;
            while (n < checkIn.Length) n += await socket.ReceiveAsync(checkIn.AsMemory(n));
            Assert.Equal(CommandIds.CHECK_IN_APP, checkIn[0]);
            await socket.SendAsync(SessionFixture.CheckIn(DeviceType.ORV2));
            var reading = Task.Run(ReadApp);

            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed < FLOOD_TIME && Written < MAX_FLOOD_BYTES)
            {
                var sent = await socket.SendAsync(block);
                Interlocked.Add(ref written, sent);
            }
            FloodOver = true;
            await reading;
        }

        private async Task ReadApp()
        {
            var buffer = new byte[4096];
            while (true)
            {
                int n;
                try
                {
                    n = await socket!.ReceiveAsync(buffer);
                }
                catch (SocketException)
                {
                    n = 0;
                }
                if (n == 0)
                {
                    ClosedByApp = true;
                    return;
                }
                lock (fromApp) fromApp.Write(buffer, 0, n);
            }
        }

        /// <summary>Writes an answer once the flood is over.</summary>
        public void Answer(byte[] message)
        {
            Assert.True(FloodOver);
            socket!.Send(message);
        }

        public void Dispose()
        {
            listener.Stop();
            socket?.Dispose();
        }
    }

    private static byte[] Repeated(byte[] message, int size) =>
        Enumerable.Repeat(message, size / message.Length).SelectMany(m => m).ToArray();

    // Every identifier the length table does not know, over and over.
    private static byte[] Garbage(int size)
    {
        var unknown = Enumerable.Range(0, 256).Select(i => (byte)i)
            .Where(id => !TcpMessageSplitter.IsBypass(id) && Commands.COMMAND_LENGTH_FOR_ID(id, DeviceType.ORV2) == -2).ToArray();
        return Enumerable.Range(0, size).Select(i => unknown[i % unknown.Length]).ToArray();
    }

    public static TheoryData<string> Floods => ["heartbeat answers", "garbage"];

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_simulator_writing_as_fast_as_it_can_costs_a_bounded_frame_and_the_session_goes_on(string flood)
    {
        using var log = Log.Capture();
        var udpPort = FreePorts.Udp();
        var prefs = Prefs.InMemory();
        prefs.SetInt(ConfigManager.UDP_LISTENING_PORT_KEY, udpPort);
        using var host = new Host(prefs);
        OrvTCPClient? channel = null;
        var scene = AppScene.Build(host, new SceneOptions { Full = false, TcpChannel = bus => channel = new OrvTCPClient(bus) });
        scene.Bus.Time = new WorkClock(() => channel!.DeliveredBytes);
        var block = flood == "garbage" ? Garbage(16 * 1024) : Repeated(SessionFixture.CheckIn(DeviceType.ORV2), 16 * 1024);
        using var sim = new FloodingSimulator(block);
        try
        {
            var errors = new List<string>();
            scene.Session.ConnectToDevice(new ZavOvudad(IPAddress.Loopback, sim.Port, 50010, "id", "Flood", DeviceStatus.Available), null, errors.Add);
            Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Connected, 5),
                "no check-in: " + string.Join(", ", errors.Concat(log.Errors)));
            var linesBefore = log.Lines.Count;

            var mostPerFrame = 0L;
            var mostPending = 0;
            var frames = 0;
            var last = channel!.DeliveredBytes;
            void Measure()
            {
                frames++;
                mostPerFrame = Math.Max(mostPerFrame, channel.DeliveredBytes - last);
                last = channel.DeliveredBytes;
                mostPending = Math.Max(mostPending, channel.PendingBytes);
            }
            Assert.True(Pump.Until(host, () => sim.FloodOver, 10, Measure), "the flood did not end");
            var floodLines = log.Lines.Skip(linesBefore).Select(l => l.Text).ToArray();
            var heartbeat = Commands.CHECK_IN_APP(udpPort);
            var heartbeats = Occurrences(sim.FromApp, heartbeat);

            // The flood outran the session: frames were full, yet none did more than its budget and one read.
            Assert.True(frames > 10, "frames: " + frames);
            Assert.InRange(mostPerFrame, BudgetBytes, BudgetBytes + OrvTCPClient.READ_BUFFER_SIZE);
            Assert.InRange(mostPending, OrvTCPClient.READ_BUFFER_SIZE, OrvTCPClient.MAX_PENDING_BYTES);
            Assert.True(floodLines.Length <= 2, "log lines during the flood: " + string.Join(" | ", floodLines));
            Assert.True(heartbeats >= 2, "heartbeats during the flood: " + heartbeats);
            Assert.Equal(ConfigState.Connected, scene.Session.State);

            // What the simulator wrote all reaches the session, and the session still leaves cleanly.
            Assert.True(Pump.Until(host, () => channel.DeliveredBytes == sim.Written + SessionFixture.CheckIn(DeviceType.ORV2).Length, 20, Measure),
                "delivered " + channel.DeliveredBytes + " of " + sim.Written);
            Assert.InRange(mostPerFrame, BudgetBytes, BudgetBytes + OrvTCPClient.READ_BUFFER_SIZE);
            scene.Session.Disconnect();
            Assert.True(Pump.Until(host, () => sim.FromApp.Contains(CommandIds.EXIT), 5), "no exit message");
            sim.Answer(Commands.EXIT);
            Assert.True(Pump.Until(host, () => scene.Session.State == ConfigState.Initial && sim.ClosedByApp, 5), "the session did not end");
            Assert.Equal(CommandIds.EXIT, sim.FromApp[^1]);
            Assert.DoesNotContain(log.Errors, FaultLines.IsSwallowedException);
            Assert.Null(sim.Failure);
        }
        finally
        {
            host.Quit();
        }
    }

    private static int Occurrences(byte[] haystack, byte[] needle)
    {
        var count = 0;
        var rest = haystack.AsSpan();
        int at;
        while ((at = rest.IndexOf(needle)) >= 0)
        {
            count++;
            rest = rest[(at + needle.Length)..];
        }
        return count;
    }
}
