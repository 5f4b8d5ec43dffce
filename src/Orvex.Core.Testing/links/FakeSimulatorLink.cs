using System.Net;
using System.Text;

namespace Orvex;

/// <summary>
/// The simulator's end of the command and position channels, in memory: it records what the application sends
/// and answers from a table of identifiers or a callback. The test (or a scene's preset) plays the simulator's
/// side: it completes, refuses or fails a connect, delivers reads, holds answers back, drops them or cuts the
/// link. Answers go through the action bus on the next frame once <see cref="Attach"/> gave it one, as reads
/// from a socket do; without a bus they arrive at once. Main thread only.
/// </summary>
public sealed class FakeSimulatorLink : IOrvTcpChannel
{
    private readonly Dictionary<byte, Func<byte[], IEnumerable<byte[]>>> table = [];
    private readonly HashSet<byte> dropped = [];
    private readonly List<Action> held = [];
    private ActionBus? bus;
    private Action? onSuccess;
    private Action<string>? onError;
    private bool holding;
    private bool connecting;

    /// <summary>The model this simulator is, for the scripts that answer as one.</summary>
    public DeviceType Model { get; init; } = DeviceType.ORV1;

    /// <summary>Whether a connect completes by itself (on the next frame with a bus); otherwise the test calls <see cref="Accept"/>.</summary>
    public bool ConnectsAtOnce { get; init; }

    /// <summary>
    /// Whether a send without a connection logs "SOCKET NOT CONNECTED" and reports the loss, as the real channel
    /// does; the scenes' pretend simulators drop such a send without a word.
    /// </summary>
    public bool ReportsSendWhileClosed { get; init; } = true;

    /// <summary>Asked for every message that no row of the table (<see cref="On(byte, byte[][])"/>) takes; null or empty: no answer.</summary>
    public Func<byte[], IEnumerable<byte[]>?>? Script { get; set; }

    public OrvTCPClientDelegate? Delegate { get; set; }
    public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    public bool Connected { get; private set; }
    public bool Reading { get; private set; }

    /// <summary>Every address the application asked to connect to, in order.</summary>
    public List<(string Address, int Port)> Connects { get; } = [];

    public (string Ip, int Port)? Target => Connects.Count == 0 ? null : Connects[^1];
    public int Initializes => Connects.Count;
    public int StopConnectingCalls { get; private set; }

    /// <summary>Every message the application sent while connected, in order.</summary>
    public List<byte[]> Sent { get; } = [];

    /// <summary>Hex of everything sent, one message per entry.</summary>
    public List<string> SentHex => Sent.Select(m => Hex.Of(m)).ToList();

    /// <summary>Ports another program holds: a position channel opened on one of them cannot listen.</summary>
    public HashSet<int> TakenPorts { get; } = [];

    /// <summary>The position channels the session opened through <see cref="Udp"/>, in order.</summary>
    public List<FakeUdpChannel> UdpChannels { get; } = [];

    /// <summary>The factory of <see cref="SceneOptions.TcpChannel"/>: answers then travel through <paramref name="actionBus"/>.</summary>
    public IOrvTcpChannel Attach(ActionBus actionBus)
    {
        bus = actionBus;
        return this;
    }

    /// <summary>The factory of <see cref="SceneOptions.UdpChannel"/>: a position channel that <see cref="Datagram"/> feeds.</summary>
    public IOrvUdpChannel Udp(int port)
    {
        var channel = new FakeUdpChannel(port) { Bindable = !TakenPorts.Contains(port) };
        UdpChannels.Add(channel);
        return channel;
    }

    // ---- the script ----

    /// <summary>Answers every <paramref name="id"/> the application sends with what <paramref name="answer"/> makes of it.</summary>
    public FakeSimulatorLink On(byte id, Func<byte[], IEnumerable<byte[]>> answer)
    {
        table[id] = answer;
        return this;
    }

    /// <summary>Answers every <paramref name="id"/> the application sends with <paramref name="answers"/>.</summary>
    public FakeSimulatorLink On(byte id, params byte[][] answers) => On(id, _ => answers);

    /// <summary>Records <paramref name="id"/> but answers it no more, as a simulator whose answers are lost.</summary>
    public FakeSimulatorLink Drop(byte id)
    {
        dropped.Add(id);
        return this;
    }

    /// <summary>Keeps every answer back until <see cref="Release"/>: a slow simulator.</summary>
    public void Hold() => holding = true;

    /// <summary>Delivers what <see cref="Hold"/> kept back, in order, and answers promptly again.</summary>
    public void Release()
    {
        holding = false;
        var due = held.ToArray();
        held.Clear();
        foreach (var deliver in due) Later(deliver);
    }

    // ---- the application's side ----

    public void Initialize(string ip, int port, Action? success, Action<string>? error)
    {
        Connects.Add((ip, port));
        onSuccess = success;
        onError = error;
        connecting = true;
        if (ConnectsAtOnce) Later(() =>
        {
            if (connecting) Accept();
        });
    }

    public void StopConnecting()
    {
        StopConnectingCalls++;
        connecting = false;
        onSuccess = null;
        onError = null;
    }

    public void BeginRead() => Reading = true;

    public void BeginSend(byte[] data)
    {
        if (data.Length == 0) return;
        if (!Connected)
        {
            if (!ReportsSendWhileClosed) return;
            Log.Error("SOCKET NOT CONNECTED");
            Delegate?.DidLostServerConnection();
            return;
        }
        Sent.Add(data);
        if (dropped.Contains(data[0])) return;
        var answers = table.TryGetValue(data[0], out var row) ? row(data) : Script?.Invoke(data);
        if (answers == null) return;
        foreach (var answer in answers) Answer(answer);
    }

    public void CloseConnection()
    {
        Connected = false;
        Reading = false;
    }

    // ---- the simulator's side ----

    /// <summary>Completes the pending connect.</summary>
    public void Accept()
    {
        Connected = true;
        connecting = false;
        var success = onSuccess;
        onSuccess = null;
        onError = null;
        success?.Invoke();
    }

    public void Refuse() => ConnectFailures?.CannotConnect();

    public void Fail(string message)
    {
        var error = onError;
        connecting = false;
        onSuccess = null;
        onError = null;
        error?.Invoke(message);
    }

    /// <summary>Delivers one read now, as the simulator writes it (with length bytes where the identifier has one).</summary>
    public void Receive(byte[] read) => Delegate?.DidRecieveTCPMessage(read);

    public void Receive(string hex) => Receive(Hex.Bytes(hex));

    /// <summary>Delivers <paramref name="message"/> as one read, the way answers go: through the bus, held or not, and only while connected.</summary>
    public void Answer(byte[] message) => Deliver(() => Delegate?.DidRecieveTCPMessage(message));

    /// <summary>Hands the session's newest position channel <paramref name="text"/> the way answers go.</summary>
    public void Datagram(string text, IPEndPoint from) => Deliver(() =>
    {
        if (UdpChannels.Count > 0) UdpChannels[^1].Receive(text, from);
    });

    /// <summary>The simulator closes the link: the application hears of the loss at once.</summary>
    public void Cut()
    {
        Connected = false;
        Delegate?.DidLostServerConnection();
    }

    public int Count(byte id) => Sent.Count(m => m[0] == id);

    public void Clear() => Sent.Clear();

    /// <summary>A length-prefixed answer: identifier, total length, text.</summary>
    public static byte[] Prefixed(byte id, string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        return [id, (byte)(body.Length + 2), .. body];
    }

    private void Deliver(Action action)
    {
        void IfConnected()
        {
            if (Connected) action();
        }
        if (holding) held.Add(IfConnected);
        else Later(IfConnected);
    }

    private void Later(Action action)
    {
        if (bus != null) bus.Add(action);
        else action();
    }
}

/// <summary>
/// The position channel of a <see cref="FakeSimulatorLink"/>: binds nothing, records what is sent and where to,
/// and hands on what the link's simulator sends.
/// </summary>
public sealed class FakeUdpChannel(int port) : IOrvUdpChannel
{
    public int Port { get; } = port;

    /// <summary>False for a port another program holds: listening then fails, as binding would.</summary>
    public bool Bindable { get; init; } = true;

    public OrvUDPClientDelegate? Delegate { get; set; }
    public bool Listening { get; private set; }
    public bool Stopped { get; private set; }
    public IPEndPoint? Remote { get; private set; }
    public List<byte[]> Sent { get; } = [];

    public bool StartListening() => Listening = Bindable;

    public void StopListening()
    {
        Listening = false;
        Stopped = true;
    }

    public void SetRemoteEndPoint(IPAddress ipAddress, int port) => Remote = new IPEndPoint(ipAddress, port);
    public void Send(byte[] data) => Sent.Add(data);

    /// <summary>One datagram, sent as UTF-8, as the receive thread hands it over: its bytes.</summary>
    public void Receive(string text, IPEndPoint from) => Delegate?.DidRecieveUDPDatagram(System.Text.Encoding.UTF8.GetBytes(text), from);
}
