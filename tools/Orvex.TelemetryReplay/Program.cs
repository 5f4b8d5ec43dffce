using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Orvex.TelemetryReplay;

/// <summary>
/// Records game telemetry from a UDP port to a file, plays a file back to a port at its original timing, and
/// generates the synthetic lap in any of the bridge's formats, to a file or straight to a port.
/// </summary>
public static class Program
{
    private const string Usage = """
        Orvex telemetry replay: record, play back and generate racing-game telemetry datagrams.

          record   --out FILE [--port N] [--bind ADDR] [--seconds S]   datagrams arriving at the port, with their timing
          play     FILE [--to HOST:PORT] [--loop]                      a recording, at its original timing
          generate --format F [--seconds S] [--out FILE | --to HOST:PORT] [--loop]
                                                                       the synthetic lap (accelerate, brake, corner, kerb)

        Formats: forza-sled, forza-dash, forza-horizon, forza-motorsport, f1-2023, f1-2024, lfs.
        The port defaults to 20777 (the bridge's default); --to defaults to 127.0.0.1:20777.
        """;

    private static readonly Dictionary<string, TelemetryGame> Formats = new(StringComparer.OrdinalIgnoreCase)
    {
        ["forza-sled"] = TelemetryGame.ForzaSled,
        ["forza-dash"] = TelemetryGame.ForzaDash,
        ["forza-horizon"] = TelemetryGame.ForzaHorizon,
        ["forza-motorsport"] = TelemetryGame.ForzaMotorsport,
        ["f1-2023"] = TelemetryGame.F1_2023,
        ["f1-2024"] = TelemetryGame.F1_2024,
        ["lfs"] = TelemetryGame.LiveForSpeed,
    };

    public static int Main(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help") return Help(0);
            var options = Options.Parse(args.Skip(1));
            return args[0] switch
            {
                "record" => Record(options),
                "play" => Play(options),
                "generate" => Generate(options),
                _ => Help(2),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return Help(2);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int Help(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine(Usage);
        return code;
    }

    private static int Record(Options o)
    {
        var file = o.Value("--out") ?? throw new ArgumentException("record needs --out FILE");
        var port = o.Port("--port", 20777);
        var bind = IPAddress.Parse(o.Value("--bind") ?? "0.0.0.0");
        var seconds = o.Number("--seconds", double.PositiveInfinity);
        using var socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(bind, port));
        using var stream = File.Create(file);
        DatagramRecording.WriteHeader(stream);
        var stop = false;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        Console.WriteLine("Recording UDP port " + port + " to " + file + (double.IsFinite(seconds) ? " for " + seconds + " s" : "; Ctrl+C ends"));
        var buffer = new byte[DatagramRecording.MaxDatagram];
        var clock = new Stopwatch();
        var count = 0;
        var game = new TelemetryDecoder(new DropLog());
        var heard = TelemetryGame.None;
        while (!stop && clock.Elapsed.TotalSeconds < seconds)
        {
            if (!socket.Poll(100_000, SelectMode.SelectRead)) continue;
            var n = socket.Receive(buffer);
            if (!clock.IsRunning) clock.Start();
            DatagramRecording.Write(stream, clock.Elapsed.Ticks / 10, buffer.AsSpan(0, n));
            count++;
            if (game.Decode(buffer.AsSpan(0, n), out var m) == DecodeOutcome.Motion && m.Game != heard)
            {
                heard = m.Game;
                Console.WriteLine("Hearing " + heard.Name());
            }
        }
        Console.WriteLine(count + " datagrams in " + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        return 0;
    }

    private static int Play(Options o)
    {
        var file = o.Positional ?? throw new ArgumentException("play needs a FILE");
        var to = o.EndPoint("--to");
        // Read once up front: the player starts a file again for --loop, and a bad file fails before the first send.
        var entries = DatagramRecording.Read(File.OpenRead(file)).ToArray();
        Console.WriteLine("Playing " + entries.Length + " datagrams of " + file + " to " + to + (o.Flag("--loop") ? ", over and over" : ""));
        return Run(new TelemetryPlayer(() => entries, to, o.Flag("--loop")));
    }

    private static int Generate(Options o)
    {
        var name = o.Value("--format") ?? throw new ArgumentException("generate needs --format");
        if (!Formats.TryGetValue(name, out var game)) throw new ArgumentException("no format '" + name + "'");
        var seconds = o.Number("--seconds", new TelemetryLap().Length);
        if (o.Value("--out") is { } file)
        {
            using var stream = File.Create(file);
            DatagramRecording.WriteHeader(stream);
            var count = 0;
            foreach (var e in DatagramRecording.Lap(game, seconds))
            {
                DatagramRecording.Write(stream, e.Microseconds, e.Bytes);
                count++;
            }
            Console.WriteLine(count + " datagrams of " + game.Name() + " written to " + file);
            return 0;
        }
        var to = o.EndPoint("--to");
        Console.WriteLine("Sending " + seconds + " s of a lap as " + game.Name() + " to " + to + (o.Flag("--loop") ? ", over and over" : ""));
        return Run(new TelemetryPlayer(() => DatagramRecording.Lap(game, seconds), to, o.Flag("--loop")));
    }

    private static int Run(TelemetryPlayer player)
    {
        using (player)
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                player.Dispose();
            };
            while (!player.Wait(TimeSpan.FromSeconds(1))) { }
            Console.WriteLine(player.Sent + " datagrams sent");
        }
        return 0;
    }

    /// <summary>"--name value" pairs, "--flag" switches and one positional argument.</summary>
    private sealed class Options
    {
        private readonly Dictionary<string, string?> named = new(StringComparer.Ordinal);

        public string? Positional { get; private set; }

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            var list = args.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (!a.StartsWith("--", StringComparison.Ordinal))
                {
                    if (o.Positional != null) throw new ArgumentException("unexpected '" + a + "'");
                    o.Positional = a;
                }
                else if (a == "--loop") o.named[a] = null;
                else if (i + 1 < list.Count) o.named[a] = list[++i];
                else throw new ArgumentException(a + " needs a value");
            }
            return o;
        }

        public string? Value(string name) => named.TryGetValue(name, out var v) ? v : null;

        public bool Flag(string name) => named.ContainsKey(name);

        public double Number(string name, double fallback) =>
            Value(name) is { } v ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException(name + " must be a positive number") : fallback;

        public int Port(string name, int fallback) =>
            Value(name) is { } v ? int.TryParse(v, out var n) && n is >= 0 and <= 65535 ? n : throw new ArgumentException(name + " must be a port") : fallback;

        public IPEndPoint EndPoint(string name)
        {
            var text = Value(name) ?? "127.0.0.1:20777";
            if (!IPEndPoint.TryParse(text, out var e) || e.Port == 0) throw new ArgumentException(name + " must be HOST:PORT with an IP address");
            return e;
        }
    }
}
