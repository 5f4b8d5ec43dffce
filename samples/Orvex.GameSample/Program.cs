using System.Diagnostics;
using System.Globalization;
using System.Net;
using Orvex;
using Orvex.GameSample;

// A small "game": a car drives round a hilly track and its motion drives the simulator.
// dotnet run --project samples/Orvex.GameSample -- [--ip ADDR [--port N]] [--broadcast ADDR] [--seconds N]
return Sample.Run(args);

internal static class Sample
{
    private const string Usage = """
        Orvex game sample: connects to a simulator, starts it, streams a car's motion, then stops and disconnects.

          --ip ADDR            connect to this simulator directly (otherwise discover one)
          --port N             its TCP command port (default 50020; with --ip)
          --broadcast ADDR     where discovery asks (default 255.255.255.255)
          --discovery-port N   the simulators' UDP port (default 50010)
          --udp-port N         this game's UDP port (default 0: any free port)
          --seconds N          how long to stream (default 20)
          --mode MODE          rotation, acceleration or mixed (default mixed)
          --game NAME          the name the simulator shows (default "Orvex Sample Rally")
          --help               this text
        """;

    public static int Run(string[] args)
    {
        Options o;
        try
        {
            o = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var events = new Events();
        using var controller = new OrvController(new OrvControllerOptions
        {
            GameName = o.Game,
            UdpClientPort = o.UdpPort,
            BroadcastAddress = o.Broadcast,
        });
        controller.ControllerDelegate = events;
        controller.SetReferenceMotionType(o.Mode);
        controller.SetRotationMultiplier(yaw: 0.5f, pitch: 1, roll: 1);
        controller.SetAccelerationMultiplier(pitch: 1.5f, roll: 1);
        var car = new HillyTrackCar();
        controller.SetMotionReference(car);
        var loop = new Loop(controller);

        var device = o.Ip != null
            ? new ZavOvudad(o.Ip, o.TcpPort, o.DiscoveryPort, "", o.Ip.ToString(), DeviceStatus.Available)
            : Discover(controller, loop, events, o);
        if (device == null)
        {
            Say("no simulator answered on " + o.Broadcast + ":" + o.DiscoveryPort);
            return 1;
        }

        Say("connecting to " + device.IPAddress + ":" + device.TCPPort + " as \"" + o.Game + "\"");
        if (!loop.Await(done => controller.ConnectToDevice(device, done.Ok, done.Fail), 15)) return 1;
        Say("connected; UDP port " + controller.UdpClientPort + " announced");

        Say("starting the simulator");
        if (!loop.Await(done => controller.StartDevice(done.Ok, done.Fail), 12)) return Leave(controller, loop, 1);

        Say("streaming " + o.Mode + " motion for " + o.Seconds.ToString(CultureInfo.InvariantCulture) + " s");
        var nextReport = 0.0;
        loop.RunFor(o.Seconds, dt =>
        {
            car.Advance(dt);
            if (loop.Elapsed < nextReport) return;
            nextReport += 1;
            var (yaw, pitch, roll) = controller.MotionTarget();
            Say(string.Create(CultureInfo.InvariantCulture,
                $"t={loop.Elapsed,5:0.0}s speed {car.Speed,4:0.0}  sent yaw {Signed(yaw),7:0.00} pitch {Signed(pitch),6:0.00} roll {Signed(roll),6:0.00}  accel {controller.ReferenceAcceleration.Y,5:0.00} turn {controller.ReferenceTurnAngle,6:0.0}°/s"));
        });
        if (controller.State != ControllerState.Started)
        {
            Say("the simulator left the started state (" + controller.State + ")");
            return Leave(controller, loop, 1);
        }

        Say("stopping the simulator");
        var stopped = loop.Await(done => controller.StopDevice(done.Ok, done.Fail), 12);
        return Leave(controller, loop, stopped ? 0 : 1);
    }

    private static int Leave(OrvController controller, Loop loop, int code)
    {
        if (controller.State == ControllerState.Initial) return code;
        Say("disconnecting");
        return loop.Await(done => controller.DisconnectFromDevice(done.Ok, done.Fail), 12) ? code : 1;
    }

    private static ZavOvudad? Discover(OrvController controller, Loop loop, Events events, Options o)
    {
        Say("looking for simulators on " + o.Broadcast + ":" + o.DiscoveryPort);
        var asked = -1.0;
        loop.RunFor(5, _ =>
        {
            if (events.Found.Count > 0) loop.StopRunning();
            else if (loop.Elapsed - asked >= 0.5)
            {
                asked = loop.Elapsed;
                controller.DiscoverDevices(o.DiscoveryPort);
            }
        });
        foreach (var d in events.Found)
            Say("found " + d.Name + " (" + d.Id + ", " + d.DeviceType + ") at " + d.IPAddress + ":" + d.TCPPort + (d.Status == DeviceStatus.Available ? "" : ", in use"));
        return events.Found.FirstOrDefault(d => d.Status == DeviceStatus.Available) ?? events.Found.FirstOrDefault();
    }

    private static float Signed(float a) => a >= 180 ? a - 360 : a;

    public static void Say(string text) => Console.WriteLine("[sample] " + text);

    /// <summary>The game's main loop: real time, about 100 frames a second, the controller pumped every frame.</summary>
    private sealed class Loop(OrvController controller)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private bool stop;

        public double Elapsed { get; private set; }

        public void StopRunning() => stop = true;

        public void RunFor(double seconds, Action<double>? eachFrame = null)
        {
            stop = false;
            Elapsed = 0;
            var last = clock.Elapsed.TotalSeconds;
            while (!stop && Elapsed < seconds)
            {
                Thread.Sleep(10);
                var now = clock.Elapsed.TotalSeconds;
                var dt = now - last;
                last = now;
                Elapsed += dt;
                eachFrame?.Invoke(dt);
                controller.Update(dt);
            }
        }

        /// <summary>Starts an operation and runs frames until it reports, at most <paramref name="seconds"/>.</summary>
        public bool Await(Action<Outcome> start, double seconds)
        {
            var outcome = new Outcome(this);
            start(outcome);
            if (outcome.Done == null) RunFor(seconds);
            if (outcome.Done == true) return true;
            Say(outcome.Error ?? "no answer within " + seconds + " s");
            return false;
        }
    }

    private sealed class Outcome(Loop loop)
    {
        public bool? Done { get; private set; }
        public string? Error { get; private set; }

        public void Ok()
        {
            Done = true;
            loop.StopRunning();
        }

        public void Fail(string error)
        {
            Done = false;
            Error = error;
            loop.StopRunning();
        }
    }

    private sealed class Events : OrvControllerDelegate
    {
        public List<ZavOvudad> Found { get; } = [];

        public void ControllerStateChanged(ControllerState state) => Say("state " + state);

        public void DidFoundDevice(ZavOvudad device)
        {
            if (Found.All(d => !d.IPAddress.Equals(device.IPAddress) || d.TCPPort != device.TCPPort)) Found.Add(device);
        }

        public void DidDisconnectFrom(ZavOvudad? device) => Say("connection to " + device + " lost");

        public void YawLimitDidChange(float currentLimit) => Say("yaw limit " + currentLimit + "°");

        public void TiltLimitsDidChange(float pitchFrontLimit, float pitchBackLimit, float rollLimit) =>
            Say("tilt limits: pitch forward " + pitchFrontLimit + "°, back " + pitchBackLimit + "°, roll " + rollLimit + "°");
    }

    private sealed record Options
    {
        public IPAddress? Ip { get; private init; }
        public int TcpPort { get; private init; } = 50020;
        public IPAddress Broadcast { get; private init; } = IPAddress.Broadcast;
        public int DiscoveryPort { get; private init; } = OrvController.DEFAULT_DISCOVERY_PORT;
        public int UdpPort { get; private init; }
        public double Seconds { get; private init; } = 20;
        public ReferenceMotionType Mode { get; private init; } = ReferenceMotionType.Mixed;
        public string Game { get; private init; } = "Orvex Sample Rally";
        public bool Help { get; private init; }

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(arg + " needs a value");
                o = arg switch
                {
                    "--ip" => o with { Ip = Address(Value(), arg) },
                    "--port" => o with { TcpPort = Port(Value(), arg, allowZero: false) },
                    "--broadcast" => o with { Broadcast = Address(Value(), arg) },
                    "--discovery-port" => o with { DiscoveryPort = Port(Value(), arg, allowZero: false) },
                    "--udp-port" => o with { UdpPort = Port(Value(), arg, allowZero: true) },
                    "--seconds" => o with { Seconds = ParseSeconds(Value(), arg) },
                    "--mode" => o with { Mode = ParseMode(Value()) },
                    "--game" => o with { Game = Value() },
                    "--help" or "-h" => o with { Help = true },
                    _ => throw new ArgumentException("unknown argument " + arg),
                };
            }
            return o;
        }

        private static IPAddress Address(string s, string arg) =>
            IPAddress.TryParse(s, out var a) ? a : throw new ArgumentException(arg + " takes an IP address, not \"" + s + "\"");

        private static int Port(string s, string arg, bool allowZero) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 && (allowZero || p > 0)
                ? p
                : throw new ArgumentException(arg + " takes a port number, not \"" + s + "\"");

        private static double ParseSeconds(string s, string arg) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && d <= 86400
                ? d
                : throw new ArgumentException(arg + " takes a number of seconds, not \"" + s + "\"");

        private static ReferenceMotionType ParseMode(string s) => s.ToLowerInvariant() switch
        {
            "rotation" => ReferenceMotionType.Rotation,
            "acceleration" => ReferenceMotionType.Acceleration,
            "mixed" => ReferenceMotionType.Mixed,
            _ => throw new ArgumentException("--mode takes rotation, acceleration or mixed, not \"" + s + "\""),
        };
    }
}
