using System.Globalization;
using System.Runtime.InteropServices;

namespace Orvex.Attack;

/// <summary>
/// Hostile peers for load runs of the app, on loopback only and bounded in time. The first line printed names the
/// port to point the app at ("port N"); the last says what was sent.
/// </summary>
public static class Program
{
    private const string Usage = """
        Orvex.Attack MODE [N] [--seconds S] [--port P] [--pages-per-second N]
          discovery [N]   N simulators (default 10000) answering every discovery request on the discovery port P
                          (start the app with --discovery-address 127.255.255.255 and that port in settings.json)
          telemetry       a fake simulator on TCP port P: checks the app in, then sends recording-list pages
                          without end (--pages-per-second, default 1000)
          tcpflood        a fake simulator on TCP port P: checks the app in, then writes valid setting answers
                          as fast as the connection takes them
          udpflood [N]    a fake simulator on TCP port P: checks the app in, then sends N datagrams a second
                          (default 80000) of NaN, huge and 65,000-byte feedback to the UDP port the app named
          --seconds S     how long the attacker runs in all, from its start (default 25)
          --port P        the port to listen on; 0 (the default) takes a free one
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var mode = args[0];
        int? count = null;
        double seconds = 25;
        int port = 0, pagesPerSecond = 1000;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = Number(args, ++i, 1, 600);
                    break;
                case "--port":
                    port = (int)Number(args, ++i, 0, 65535);
                    break;
                case "--pages-per-second":
                    pagesPerSecond = (int)Number(args, ++i, 1, 1_000_000);
                    break;
                default:
                    if (count != null) throw new FormatException("unexpected '" + args[i] + "'");
                    count = (int)Number(args, i, 1, 1_000_000);
                    break;
            }
        }
        var clock = Stopwatch.StartNew();
        var total = TimeSpan.FromSeconds(seconds);
        // SIGTERM or Ctrl+C end the attack early, and the figures are still printed.
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Cancel();
        }
        TimeSpan Left() => stop.IsCancellationRequested ? TimeSpan.Zero : total - clock.Elapsed;
        bool Going() => Left() > TimeSpan.Zero;

        if (mode == "discovery")
        {
            using var responders = new DiscoveryResponders(count ?? 10_000, port);
            Say("port " + responders.Port);
            responders.Run(Going);
            Say(Invariant($"discovery: {responders.Requests} requests, each answered by {responders.Addresses} addresses × up to 100 ports; {responders.Sent} answers sent, {responders.Failed} failed, in {clock.Elapsed.TotalSeconds:0.0} s"));
            return 0;
        }
        if (mode is not ("telemetry" or "tcpflood" or "udpflood")) throw new FormatException("no mode '" + mode + "'");
        if (count != null && mode != "udpflood") throw new FormatException(mode + " takes no number");

        using var sim = new FakeSimulator(port);
        Say("port " + sim.Port);
        if (!sim.WaitForCheckIn(stop.Token, Left()))
        {
            Say(mode + ": the app never checked in");
            return 1;
        }
        var attackStart = clock.Elapsed;
        var result = mode switch
        {
            "telemetry" => Floods.TelemetryPages(sim, Going, pagesPerSecond) is var (pages, rows)
                ? Invariant($"{pages} recording-list pages ({rows} rows)") : "",
            "tcpflood" => Floods.TcpFlood(sim, Going) is var (writes, messages)
                ? Invariant($"{writes} writes of ~4 KB ({messages} setting answers)") : "",
            _ => Floods.UdpFlood(sim.UdpPort, Going, count ?? 80_000) is var (sent, bytes, failed)
                ? Invariant($"{sent} datagrams ({bytes / 1048576.0:0.0} MiB, {failed} not sent) to UDP port {sim.UdpPort}") : "",
        };
        var attackSeconds = (clock.Elapsed - attackStart).TotalSeconds;
        Say(Invariant($"{mode}: {result} in {attackSeconds:0.0} s after the check-in; {sim.CheckIns} check-ins answered, {sim.BytesWritten / 1048576.0:0.0} MiB written on TCP"));
        return 0;
    }

    private static double Number(string[] args, int i, double min, double max)
    {
        if (i >= args.Length) throw new FormatException(args[i - 1] + " needs a value");
        if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new FormatException("'" + args[i] + "' is no number from " + min + " to " + max);
        return v;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
