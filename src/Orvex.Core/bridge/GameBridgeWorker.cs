using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// The bridge's thread: it owns the telemetry socket and the <see cref="GameBridgeCore"/>, receives every datagram
/// as it arrives, and runs the game session between datagrams. The main thread hands it the wanted state with
/// <see cref="Configure"/> and reads <see cref="Status"/>; both go through one lock, taken once per round.
/// </summary>
public sealed class GameBridgeWorker : IDisposable
{
    /// <summary>The longest the thread waits for a datagram before it runs the session's time on.</summary>
    public const int PollMicroseconds = 2000;

    /// <summary>After the port could not be opened, the thread tries again this much later.</summary>
    public static readonly TimeSpan RebindAfter = TimeSpan.FromSeconds(3);

    private readonly GameBridgeCore core;
    private readonly IPAddress bindAddress;
    private readonly Lock gate = new();
    private readonly Thread thread;
    private readonly byte[] buffer = new byte[2048];
    private volatile bool stopping;

    // Written by the main thread under the lock; read by the worker once per round.
    private bool enabled, held;
    private int port;
    private ZavOvudad? device;
    private SeatLimits sessionLimits = SeatLimits.Cautious;
    private CueSettings settings = CueSettings.Default;
    private CueSettings? appliedSettings;
    private BridgeStatus status;

    public GameBridgeWorker(Func<IGameSeat> seatFactory, int port, IPAddress? bindAddress = null)
    {
        core = new GameBridgeCore(seatFactory);
        this.port = port;
        this.bindAddress = bindAddress ?? IPAddress.Any;
        // The controller keeps one instance per execution context: the thread must not inherit the app's.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(Run) { IsBackground = true, Name = "Game bridge" };
            thread.Start();
        }
    }

    /// <summary>The port actually bound (the one asked for, or the free one picked for 0); 0 while none is.</summary>
    public int BoundPort { get; private set; }

    public BridgeStatus Status
    {
        get
        {
            lock (gate) return status;
        }
    }

    /// <summary>What the main thread wants: called every frame, cheap.</summary>
    public void Configure(bool on, int listenPort, ZavOvudad? connected, SeatLimits limits, CueSettings cue, bool heldByUser)
    {
        lock (gate)
        {
            enabled = on;
            port = listenPort;
            device = connected;
            sessionLimits = limits;
            settings = cue;
            held = heldByUser;
        }
    }

    private void Run()
    {
        Socket? socket = null;
        var boundTo = -1;
        var retryBindAt = 0L;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!stopping)
            {
                int wantedPort;
                lock (gate)
                {
                    core.Enabled = enabled;
                    core.Device = device;
                    core.Held = held;
                    core.SessionLimits = sessionLimits;
                    // Only a new set is checked and copied: the round runs hundreds of times a second.
                    if (!ReferenceEquals(settings, appliedSettings)) core.Settings = appliedSettings = settings;
                    wantedPort = enabled ? port : -1;
                }
                if (wantedPort != boundTo)
                {
                    socket?.Dispose();
                    socket = null;
                    BoundPort = 0;
                    boundTo = wantedPort;
                    retryBindAt = 0;
                }
                if (socket == null && wantedPort >= 0 && clock.ElapsedMilliseconds >= retryBindAt)
                {
                    socket = Bind(wantedPort);
                    if (socket == null) retryBindAt = clock.ElapsedMilliseconds + (long)RebindAfter.TotalMilliseconds;
                }

                if (socket != null)
                {
                    if (socket.Poll(PollMicroseconds, SelectMode.SelectRead))
                    {
                        // Everything waiting, then one round of the session: a burst costs one tick.
                        while (socket.Available > 0)
                        {
                            int n;
                            try
                            {
                                n = socket.Receive(buffer);
                            }
                            catch (SocketException)
                            {
                                // A "port unreachable" from an earlier send, or a datagram larger than the buffer.
                                continue;
                            }
                            core.Datagram(buffer.AsSpan(0, n), clock.Elapsed.TotalSeconds);
                        }
                    }
                }
                // Off and no session to finish: nothing needs the thread often.
                else Thread.Sleep(wantedPort < 0 && core.Seat == GameSeatState.Idle ? 50 : PollMicroseconds / 1000);

                core.Tick(clock.Elapsed.TotalSeconds);
                Publish(socket != null, socket == null && wantedPort >= 0);
            }
        }
        catch (Exception e)
        {
            Log.Error("Game bridge stopped: " + e.Message);
        }
        finally
        {
            Leave(clock);
            socket?.Dispose();
            BoundPort = 0;
        }
    }

    private Socket? Bind(int wantedPort)
    {
        var s = new Socket(bindAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(bindAddress, wantedPort));
            BoundPort = ((IPEndPoint)s.LocalEndPoint!).Port;
            Log.Info("Game bridge: listening for game telemetry on UDP port " + BoundPort);
            return s;
        }
        catch (SocketException e)
        {
            Log.Error("Game bridge: UDP port " + wantedPort + " could not be opened (" + e.Message + ")");
            s.Dispose();
            return null;
        }
    }

    private void Publish(bool listening, bool failed)
    {
        var next = new BridgeStatus
        {
            Listening = listening,
            PortFailed = failed,
            Port = BoundPort,
            Game = core.Game,
            PacketRate = core.PacketRate,
            Decoded = core.Decoded,
            Dropped = core.Dropped,
            Motion = core.Motion,
            Output = core.Output,
            Limits = core.Limits,
            Seat = core.Seat,
            Resting = core.Resting,
        };
        lock (gate) status = next;
    }

    /// <summary>The end: stop the simulator and leave, waiting a moment for its goodbye.</summary>
    private void Leave(Stopwatch clock)
    {
        core.Close();
        var until = clock.Elapsed.TotalSeconds + 1.5;
        while (core.Seat != GameSeatState.Idle && clock.Elapsed.TotalSeconds < until)
        {
            core.Enabled = false;
            core.Tick(clock.Elapsed.TotalSeconds);
            Thread.Sleep(5);
        }
        core.Dispose();
    }

    public void Dispose()
    {
        stopping = true;
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(3));
    }
}
