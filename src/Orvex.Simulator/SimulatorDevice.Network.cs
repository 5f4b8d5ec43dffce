using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    /// <summary>App, game, one peer being turned away and a spare; more are closed as they arrive.</summary>
    private const int MaxConnections = 4;

    /// <summary>Datagrams longer than this are neither positions nor LED frames.</summary>
    private const int MaxDatagram = 1024;

    /// <summary>The LED test pattern of the app: identifier, counter, 200 colour triplets.</summary>
    private const int MaxLedDatagram = 603;

    /// <summary>Identifier and counter before the colour triplets of an LED datagram.</summary>
    private const int LedHeader = 3;

    /// <summary>
    /// Lines a peer can make the device write as often as it likes: each kind is written at most once per window of
    /// <see cref="peerLines"/>, with the count of those held back, so a hostile peer cannot flood the log.
    /// </summary>
    internal enum PeerLine
    {
        Accept, Refused, ConnectionFailed, Garbage, Dropped, RequestFailed, AppGone, GameGone, Idle, NotReading, WriteFailed,
        BeforeCheckIn, WrongCheckIn, SecondApp, TakeOver, BadUdpPort, AppCheckedIn, GameRefused, GameTakesOver, GameCheckedIn,
        StartRefused, EmergencyStop, Leaves, BadValue, Renamed, Debugger, Saved, NotHandled, NotFitted, Telemetry, ControlModes,
        Kicked, TestPosition, Count,
    }

    private readonly DropLog peerLines;

    private void PeerInfo(PeerLine kind, string line) => peerLines.Info((int)kind, line, static l => l);

    private void PeerError(PeerLine kind, string line) => peerLines.Error((int)kind, line, static l => l);

    private long sendFailures;
    private long tcpBytesReceived;
    private long tcpBytesQueued;
    private long udpDatagramsReceived;

    /// <summary>Bytes read and handled from every TCP peer so far, also those dropped; lets a test know a write has been taken in.</summary>
    public long TcpBytesReceived => Interlocked.Read(ref tcpBytesReceived);

    /// <summary>Bytes queued for writing to TCP peers so far; once a peer has read as many, it has every answer.</summary>
    public long TcpBytesQueued => Interlocked.Read(ref tcpBytesQueued);

    /// <summary>Datagrams read and handled so far, whatever they were, also those dropped.</summary>
    public long UdpDatagramsReceived => Interlocked.Read(ref udpDatagramsReceived);

    /// <summary>
    /// What one handled read, tick or hook has to send. Collected under the lock and sent after it, so that no
    /// socket call ever happens while the device's state is locked.
    /// </summary>
    private sealed class Outbox
    {
        public readonly List<(ClientConnection To, Outgoing Message)> Messages = [];
        public readonly List<(ClientConnection Who, bool Abort)> Closes = [];
        public readonly List<(IPEndPoint To, byte[] Data)> Datagrams = [];

        /// <summary>Work that must not run under the lock, such as writing the state file.</summary>
        public readonly List<Action> After = [];

        public TimeSpan Delay;

        /// <summary>
        /// Queues a message. Those the app takes to the end of its read, and everything to a game (which reads one
        /// message per read), are marked so that nothing follows them in the same read.
        /// </summary>
        public void To(ClientConnection c, byte[] m, bool endsRead = false) =>
            Messages.Add((c, new Outgoing(m, endsRead || c.Role == PeerRole.Game || TcpMessageSplitter.IsBypass(m[0]))));

        public void Close(ClientConnection c, bool abort = false) => Closes.Add((c, abort));
    }

    private void StartNetwork()
    {
        var address = options.ListenAddress;
        tcpListener = new TcpListener(address, options.TcpPort);
        tcpListener.Start(16);
        TcpPort = ((IPEndPoint)tcpListener.LocalEndpoint).Port;

        var udpAddress = options.DiscoveryOnAnyAddress
            ? address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any
            : address;
        udp = new Socket(udpAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(udpAddress, options.UdpPort));
        UdpPort = ((IPEndPoint)udp.LocalEndPoint!).Port;

        if (options.TelemetryHttpPort != SimulatorOptions.Off)
        {
            telemetryHttp = new MiniHttpServer("telemetry", address, options.TelemetryHttpPort, HandleTelemetryHttp);
            TelemetryHttpPort = telemetryHttp.Port;
        }
        if (options.DiagnosticHttpPort != SimulatorOptions.Off)
        {
            diagnosticHttp = new MiniHttpServer("diagnostics", address, options.DiagnosticHttpPort, HandleDiagnosticHttp);
            DiagnosticHttpPort = diagnosticHttp.Port;
        }
        if (options.GameEnginePort != SimulatorOptions.Off)
        {
            gameEngine = new GameEngineEndpoint(address, options.GameEnginePort, OnPluginLaunched, time);
            GameEnginePort = gameEngine.Port;
        }

        _ = AcceptLoop(tcpListener);
        _ = UdpLoop(udp);
    }

    // ---- TCP ----

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!shutdown.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(shutdown.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            catch (SocketException e)
            {
                // A peer that resets before it is accepted is its own problem; the listener carries on.
                PeerInfo(PeerLine.Accept, "SIM: accept failed: " + e.Message);
                continue;
            }
            OnAccepted(socket);
        }
    }

    private void OnAccepted(Socket socket)
    {
        ClientConnection? c = null;
        string? refusal = null;
        try
        {
            lock (gate)
            {
                if (stopped) refusal = "stopped";
                else if (!online) refusal = "switched off";
                else if (connections.Count >= MaxConnections) refusal = connections.Count + " connections open";
                else
                {
                    socket.NoDelay = true;
                    c = new ClientConnection(++connectionCounter, socket, options.Model, time, peerLines);
                    connections.Add(c);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer left between connecting and being accepted.
            refusal = "gone: " + e.Message;
        }
        if (c == null)
        {
            PeerInfo(PeerLine.Refused, "SIM: a connection was closed at once: " + refusal);
            socket.Dispose();
            return;
        }
        if (options.Verbose) Log.Info("SIM: connection " + c.Number + " from " + c.Remote);
        _ = Serve(c);
    }

    private async Task Serve(ClientConnection c)
    {
        var buffer = new byte[OrvTCPClient.READ_BUFFER_SIZE];
        try
        {
            while (true)
            {
                var n = await c.Socket.ReceiveAsync(buffer, SocketFlags.None, shutdown.Token).ConfigureAwait(false);
                if (n == 0) break;
                OnRead(c, buffer, n);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went away or we closed the socket; either way the connection ends here.
        }
        catch (Exception e)
        {
            PeerError(PeerLine.ConnectionFailed, "SIM: connection " + c.Number + " failed: " + e.Message);
        }
        finally
        {
            OnClosed(c);
        }
    }

    private void OnRead(ClientConnection c, byte[] buffer, int count)
    {
        try
        {
            var box = new Outbox();
            lock (gate)
            {
                // Silent: the bytes are taken off the socket and forgotten, as by a device that hangs.
                if (!online || silent || c.Closed) return;
                box.Delay = answerDelay;
                var staleTicks = time.TimestampFrequency / 2;
                c.Framer.Feed(buffer.AsSpan(0, count), time.GetTimestamp(), staleTicks,
                    m => Dispatch(c, m, box),
                    e => PeerError(PeerLine.Garbage, "SIM: connection " + c.Number + ": " + e));
            }
            Flush(box);
        }
        finally
        {
            // Counted once the read is handled and its answers queued.
            Interlocked.Add(ref tcpBytesReceived, count);
        }
    }

    private void Dispatch(ClientConnection c, byte[] m, Outbox box)
    {
        if (options.Verbose) Log.Info("SIM: <- " + c.Number + " " + Convert.ToHexString(m.AsSpan(0, Math.Min(m.Length, 24))));
        try
        {
            var r = new MessageReader(m);
            Handle(c, m, ref r, box);
            if (r.Failed) PeerError(PeerLine.Dropped, "SIM: " + r.Failure + "; dropped");
        }
        catch (Exception e)
        {
            // A request that trips the device must not cost the connection or the requests behind it.
            PeerError(PeerLine.RequestFailed, "SIM: request 0x" + m[0].ToString("X2") + " failed: " + e.Message);
        }
    }

    private void OnClosed(ClientConnection c)
    {
        var box = new Outbox();
        lock (gate)
        {
            connections.Remove(c);
            if (app == c)
            {
                app = null;
                PeerInfo(PeerLine.AppGone, "SIM: app at " + c.Remote + " disconnected");
            }
            if (game == c)
            {
                game = null;
                PeerInfo(PeerLine.GameGone, "SIM: game \"" + c.GameName + "\" at " + c.Remote + " disconnected");
            }
            StopIfAbandoned();
        }
        c.Close();
        Flush(box);
    }

    /// <summary>A seat that nobody drives any more is stopped rather than left running.</summary>
    private void StopIfAbandoned()
    {
        if (app != null || game != null || engineGame != null) return;
        if (runState is SimulatorRunState.Simulation or SimulatorRunState.Rocking)
        {
            Log.Info("SIM: no app or game is left; stopping");
            SetRunState(SimulatorRunState.Disabled);
        }
    }

    private void Flush(Outbox box)
    {
        if (box.Messages.Count > 0)
        {
            var groups = new List<(ClientConnection, List<Outgoing>)>();
            foreach (var (to, m) in box.Messages)
            {
                var g = groups.FindIndex(x => x.Item1 == to);
                if (g < 0) groups.Add((to, [m]));
                else groups[g].Item2.Add(m);
                if (options.Verbose) Log.Info("SIM: -> " + to.Number + " " + Convert.ToHexString(m.Bytes.AsSpan(0, Math.Min(m.Bytes.Length, 24))));
            }
            foreach (var (to, list) in groups) Write(to, list, box.Delay);
        }
        foreach (var (who, abort) in box.Closes)
        {
            if (abort) who.Abort();
            else who.CloseWhenDrained();
        }
        foreach (var (to, data) in box.Datagrams) SendDatagram(to, data);
        foreach (var action in box.After) action();
        RaiseChanged();
    }

    private bool Write(ClientConnection to, List<Outgoing> messages, TimeSpan delay)
    {
        if (!to.Send(messages, delay)) return false;
        Interlocked.Add(ref tcpBytesQueued, messages.Sum(m => (long)m.Bytes.Length));
        return true;
    }

    // ---- UDP ----

    private async Task UdpLoop(Socket socket)
    {
        var buffer = new byte[MaxDatagram * 4];
        EndPoint any = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        var failures = 0;
        while (!shutdown.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, shutdown.Token).ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // An oversized datagram or an ICMP report: the next one may be fine. A socket that only fails is given up.
                if (++failures >= 100)
                {
                    Log.Error("SIM: UDP receive keeps failing, giving up: " + e.Message);
                    return;
                }
                continue;
            }
            try
            {
                if (r.RemoteEndPoint is IPEndPoint from) OnDatagram(buffer.AsSpan(0, r.ReceivedBytes), from, r.ReceivedBytes == buffer.Length);
            }
            catch (Exception e)
            {
                // One datagram that trips the device must not end the receiving.
                Log.Error("SIM: datagram handling failed: " + e.Message);
            }
            finally
            {
                // Counted once handled, so that a test seeing the count also sees what the datagram did.
                Interlocked.Increment(ref udpDatagramsReceived);
            }
        }
    }

    private void OnDatagram(ReadOnlySpan<byte> data, IPEndPoint from, bool truncated)
    {
        if (data.IsEmpty) return;
        var box = new Outbox();
        lock (gate)
        {
            if (!online || silent) return;
            if (data[0] == CommandIds.UDP_LED_CMD)
            {
                // Whole colour triplets after the header, at least one LED: the 129-LED frame and the 200-LED test pattern.
                if (data.Length > MaxLedDatagram || truncated || data.Length < LedHeader + 3 || (data.Length - LedHeader) % 3 != 0)
                {
                    DropDatagram("LED datagram of " + data.Length + " bytes", from);
                    return;
                }
                lastUdpLedFrame = data.ToArray();
                Interlocked.Increment(ref udpLedFrames);
                return;
            }
            if (data.Length > MaxDatagram || truncated)
            {
                DropDatagram("datagram of " + data.Length + " bytes", from);
                return;
            }
            var text = Encoding.ASCII.GetString(data);
            if (text.Contains("ORV_CALLING", StringComparison.Ordinal)) box.Datagrams.Add((from, Encoding.ASCII.GetBytes(DiscoveryAnswer())));
            else if (text.StartsWith("Y[", StringComparison.Ordinal)) OnPosition(text, from);
            else if (text is "START" or "STOP") { if (options.Verbose) Log.Info("SIM: " + text + " datagram from " + from + " ignored"); }
            else DropDatagram("unknown datagram", from);
        }
        if (box.Datagrams.Count > 0) Flush(box);
    }

    /// <summary>"TAG;id;name;tcp port;availability": what discovery shows.</summary>
    private string DiscoveryAnswer() =>
        Answers.ModelTag(options.Model) + ";" + DeviceText.Clean(options.Id, 32) + ";" + settings.Name + ";" + TcpPort + ";"
        + (HolderName != null ? "RESERVED" : "AVAILABLE");

    private void OnPosition(string text, IPEndPoint from)
    {
        if (!IsPeer(from.Address))
        {
            DropDatagram("position from a stranger", from);
            return;
        }
        if (!PositionDatagram.TryParse(text, out var p, out var why))
        {
            DropDatagram(why, from);
            return;
        }
        BenchPosition(text);
        requested = p.Pose;
        if (p.VibrationAmplitude is { } a) vibrationAmplitude = a;
        if (p.VibrationFrequency is { } f) vibrationFrequency = f;
        if (p.Fan is { } fan) fanLevel = fan;
    }

    private bool IsPeer(IPAddress address) =>
        (app != null && app.Remote.Address.Equals(address))
        || (game != null && game.Remote.Address.Equals(address))
        || (engineGame is { } e && e.Peer.Address.Equals(address));

    // Hostile senders could fill the log; the first few drops are named, then every thousandth.
    private void DropDatagram(string why, IPEndPoint from)
    {
        var n = Interlocked.Increment(ref droppedDatagrams);
        if (n <= 20 || n % 1000 == 0) Log.Error("SIM: dropped " + why + " from " + from + " (" + n + " so far)");
    }

    private void SendDatagram(IPEndPoint to, byte[] data)
    {
        var socket = udp;
        if (socket == null) return;
        try
        {
            socket.SendTo(data, to);
        }
        catch (ObjectDisposedException)
        {
            // Stopping.
        }
        catch (SocketException e)
        {
            var n = Interlocked.Increment(ref sendFailures);
            if (n <= 20 || n % 1000 == 0) Log.Error("SIM: datagram to " + to + " not sent: " + e.SocketErrorCode + " (" + n + " so far)");
        }
    }
}
