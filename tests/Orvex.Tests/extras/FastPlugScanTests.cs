using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orvex.Tests.setup;
using Xunit.Abstractions;

namespace Orvex.Tests.extras;

public sealed class FastPlugScanTests(ITestOutputHelper output)
{
    [Fact]
    public async Task At_most_32_probes_run_at_once_started_in_address_order_each_address_once()
    {
        var started = new List<int>();
        var inFlight = 0;
        var most = 0;
        await new FastPlugScan().Run(1, 254, async i =>
        {
            lock (started) started.Add(i);
            var now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref most, now);
            await Task.Delay(2 + i % 5);
            Interlocked.Decrement(ref inFlight);
        }, CancellationToken.None);

        Assert.Equal(Enumerable.Range(1, 254), started);
        Assert.Equal(32, most);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public async Task Once_cancelled_no_further_probe_starts_and_the_running_ones_are_awaited()
    {
        using var cancel = new CancellationTokenSource();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = 0;
        var finished = 0;
        var run = new FastPlugScan().Run(1, 254, async _ =>
        {
            Interlocked.Increment(ref started);
            await gate.Task;
            Interlocked.Increment(ref finished);
        }, cancel.Token);

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 32, TimeSpan.FromSeconds(10)));
        cancel.Cancel();
        Assert.False(run.IsCompleted);
        gate.SetResult();
        await run.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((32, 32), (started, finished));
    }

    [Fact]
    public async Task A_probe_that_throws_is_logged_and_the_walk_goes_on()
    {
        using var log = Log.Capture();
        var probed = 0;
        await new FastPlugScan(4).Run(1, 20, i =>
        {
            Interlocked.Increment(ref probed);
            return i == 7 ? throw new InvalidOperationException(" broke") : Task.CompletedTask;
        }, CancellationToken.None);
        Assert.Equal(20, probed);
        Assert.Contains("7 broke", log.Errors);
    }

    /// <summary>
    /// The whole 127.0.0.x subnet on one port: three web servers (two plugs and a router) and 251 addresses that
    /// never answer a connect — each a listener with a backlog of nought whose one place is taken, so the system
    /// drops every further connection request, as a LAN address without a host does. The probe is the plug
    /// window's: a connect within 200 ms, then the page.
    /// </summary>
    [Fact]
    public async Task A_loopback_subnet_of_254_mostly_silent_addresses_is_scanned_in_seconds()
    {
        using var subnet = SilentSubnet.Open([2, 77, 200]);
        using var plugA = new PlugServer("127.0.0.77", subnet.Port);
        using var router = new PlugServer("127.0.0.2", subnet.Port) { Answer = PlugServer.Page("<html>Router</html>") };
        using var plugB = new PlugServer("127.0.0.200", subnet.Port);
        var probe = new LoopbackPlugProbe(subnet.Port);

        var watch = Stopwatch.StartNew();
        await new FastPlugScan().Run(1, 254, probe.Probe, CancellationToken.None);
        watch.Stop();
        output.WriteLine("254 addresses, 251 silent, 32 at a time: " + watch.Elapsed.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");

        Assert.Equal(new HashSet<string> { "127.0.0.77", "127.0.0.200" }, probe.Found.ToHashSet());
        Assert.Equal(Enumerable.Range(1, 254), probe.Started);
        Assert.Equal(251, probe.Silent);
        // Sequentially the silent addresses alone take 251 × 200 ms ≈ 50 s; eight rounds of 32 take well under ten.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the scan took " + watch.Elapsed);
    }

    /// <summary>Listeners on 127.0.0.1..254 at one port, all but <c>except</c> silent.</summary>
    private sealed class SilentSubnet : IDisposable
    {
        private readonly List<Socket> sockets = [];

        public int Port { get; private set; }

        public static SilentSubnet Open(int[] except)
        {
            for (var tries = 0; ; tries++)
            {
                var s = new SilentSubnet();
                try
                {
                    s.Bind(except);
                    return s;
                }
                catch (SocketException) when (tries < 5)
                {
                    s.Dispose(); // the port is taken on one of the addresses: another one
                }
            }
        }

        private void Bind(int[] except)
        {
            var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            sockets.Add(probe);
            probe.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.250"), 0));
            Port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            probe.Dispose();
            sockets.Clear();
            for (var i = 1; i <= 254; i++)
            {
                if (except.Contains(i)) continue;
                var at = new IPEndPoint(IPAddress.Parse("127.0.0." + i), Port);
                var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(listener);
                listener.Bind(at);
                listener.Listen(0);
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(filler);
                filler.Connect(at);
            }
            // The premise of the measurement: a further connect gets no answer at all.
            using var check = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var attempt = check.ConnectAsync(new IPEndPoint(IPAddress.Parse("127.0.0.1"), Port));
            if (attempt.Wait(150)) throw new InvalidOperationException("the silent addresses answer on this system");
        }

        public void Dispose()
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    /// <summary>What the plug window does with one address: a connect within 200 ms, then the page, a plug if it names Tasmota.</summary>
    private sealed class LoopbackPlugProbe(int port)
    {
        private readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(2) };
        private int silent;

        public List<int> Started { get; } = [];
        public List<string> Found { get; } = [];
        public int Silent => silent;

        public async Task Probe(int i)
        {
            lock (Started) Started.Add(i);
            var host = "127.0.0." + i;
            using (var tcp = new TcpClient())
            {
                using var time = new CancellationTokenSource(200);
                try
                {
                    await tcp.ConnectAsync(IPAddress.Parse(host), port, time.Token);
                }
                catch (OperationCanceledException)
                {
                    Interlocked.Increment(ref silent);
                    return;
                }
            }
            var page = await http.GetStringAsync("http://" + host + ":" + port + "/");
            if (page.Contains("Tasmota", StringComparison.Ordinal))
                lock (Found) Found.Add(host);
        }
    }
}
