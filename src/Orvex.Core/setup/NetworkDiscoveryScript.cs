using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// The discovery screen: while it is shown, broadcasts "ORV_CALLING" twice a second and keeps one
/// <see cref="DeviceButton"/> per answering end point (address and port), at most <see cref="MAX_SIMULATORS"/>.
/// Sits on the discovery screen's object: the search starts 0.2 s after the screen becomes active and stops when it
/// becomes inactive. Main thread only, except the receive chain, which filters datagrams and gathers them in a
/// bounded set of pending answers that one queued action a frame hands to the list.
/// </summary>
public sealed class NetworkDiscoveryScript : Component
{
    /// <summary>Longest answer taken; real answers are five short fields, anything longer is not a simulator.</summary>
    public const int MAX_ANSWER_BYTES = 1024;

    /// <summary>Most simulators listed at once; answers from further end points are dropped until an entry expires.</summary>
    public const int MAX_SIMULATORS = 64;

    /// <summary>Answers from senders not yet listed that may wait for one frame; the rest of that frame's senders are dropped.</summary>
    public const int MAX_PENDING_NEW = MAX_SIMULATORS;

    /// <summary>New entries logged one by one while the list is this short; past it, one line per interval.</summary>
    public const int LOGGED_DISCOVERIES = 8;

    public const double START_DELAY = 0.2;
    public const double BROADCAST_INTERVAL = 0.5;

    public readonly Button scanButton = new("discoveryScan") { Visible = false };
    public readonly TextLabel notyet = new("discoveryNotYet") { Visible = false };
    public readonly Button bluetoothButton = new("discoveryBluetooth");
    public readonly Button helpButton = new("discoveryHelp", "?");

    /// <summary>Inactive template entry; its parent is the list container. Set by the scene.</summary>
    public SceneObject networkButtonSample = null!;

    /// <summary>Makes the discovery socket; a fresh one for each search. Tests may hand in their own.</summary>
    public Func<UdpClient> socketFactory = () => new UdpClient(new IPEndPoint(IPAddress.Any, 0));

    public UdpClient? udpClient;
    /// <summary>Where requests go; null when the settings named no usable address.</summary>
    public IPEndPoint? ip;
    public Sequence? disc;
    public Task? ar_;
    public readonly Dictionary<IPEndPoint, DeviceButton> foundDevices = [];

    /// <summary>Rate limit of the lines that answers can cause; tests may hand in one on a manual clock.</summary>
    public DropLog drops = new(kinds: 5);

    private const int NOT_A_SIMULATOR = 0, LIST_FULL = 1, TOO_MANY_AT_ONCE = 2, OVERSIZED = 3, DISCOVERED = 4;

    private Sequence? starting;
    private IDisposable? captions;
    private PendingAnswers? pending;

    /// <summary>Answers waiting for the next frame's drain and the most that waited at once; zero while no search runs.</summary>
    public (int Now, int Peak, int Capacity) PendingAnswerCount =>
        pending is { } p ? (p.Count, p.Peak, p.Capacity) : (0, 0, 0);

    /// <summary>The entries shown, in the order their simulators first answered.</summary>
    public IReadOnlyList<DeviceButton> Entries => TemplateList.Entries<DeviceButton>(networkButtonSample);

    /// <summary>The port the discovery socket is bound to; 0 while no search runs.</summary>
    public int LocalPort => udpClient?.Client.LocalEndPoint is IPEndPoint ep ? ep.Port : 0;

    protected internal override void Awake()
    {
        try
        {
            ip = AppSettings.Of(Host).DiscoveryEndPoint;
        }
        catch (FormatException e)
        {
            // Only settings made in code get here (the file is checked when read). Sending nowhere beats
            // falling back to a broadcast on a network nobody chose.
            Log.Error("Discovery address not usable (" + e.Message + "); no discovery requests are sent");
            ip = null;
        }
        captions = Captions.Follow(Host, () =>
        {
            scanButton.Label = Captions.Of("scan", "Scan");
            notyet.Text = Captions.Of("discoverysearching", "Searching for simulators…");
            bluetoothButton.Label = Captions.Of("bletitle", "Set up a new simulator");
        });
        scanButton.Click += StartDiscovery;
        bluetoothButton.Click += SetupWithBluetooth;
        helpButton.Click += OpendUserManual;
    }

    protected internal override void OnEnable() => starting = StartSequence(StartLater());

    protected internal override void OnDisable()
    {
        StopSequence(starting);
        StopListening();
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        CloseSocket();
    }

    private IEnumerable<Wait?> StartLater()
    {
        yield return Wait.Seconds(START_DELAY);
        StartDiscovery();
    }

    public void StartDiscovery()
    {
        var wifi = Host.Single<IWifiWrapper>();
        if (wifi != null && !wifi.IsWifiEnabled()) AskForWifi();

        EmptyList();
        StopSequence(disc);
        CloseSocket();
        try
        {
            var socket = socketFactory();
            socket.EnableBroadcast = true;
            udpClient = socket;
            var answers = new PendingAnswers(MAX_SIMULATORS, MAX_PENDING_NEW);
            pending = answers;
            Log.Info("STARTED DISCOVERY");
            disc = StartSequence(Broadcast(socket));
            var bus = ActionBus.Instance();
            ar_ = Task.Run(() => Receive(socket, answers, () => bus.Add(() => DrainAnswers(answers))));
        }
        catch (Exception e)
        {
            Log.Error("Network error while sending broadcast " + e.Message);
            StopSequence(disc);
            CloseSocket();
            scanButton.Visible = true;
            return;
        }
        scanButton.Visible = false;
        notyet.Visible = true;
    }

    public void StopListening()
    {
        notyet.Visible = false;
        Log.Info("Discovery stopped");
        EmptyList();
        StopSequence(disc);
        CloseSocket();
    }

    public void RemoveFromDictionary(IPEndPoint endPoint)
    {
        foundDevices.Remove(endPoint);
        pending?.SetListed(endPoint, false);
    }

    public void SetupWithBluetooth() => Setup.Instance().GoToBLE();

    public void OpendUserManual()
    {
        var url = AppSettings.Of(Host).HelpUrl;
        DialogScript.Instance?.Show(LocaleDropdown.GetString("openbrowser"), _ => Host.Single<ISystemShell>()?.OpenUrl(url), null, false);
    }

    /// <summary>Main thread: one answer, already filtered by the receive chain.</summary>
    public void DidRecieveUDPMessage(string message, IPEndPoint ipEndPoint)
    {
        var fields = message.Split(';');
        if (!message.Contains("ZAVOVUDAD", StringComparison.Ordinal) || fields.Length < 5)
        {
            Note(NOT_A_SIMULATOR, "NetworkDiscovery: answer from " + ipEndPoint + " dropped, not a simulator's (" + fields.Length + " fields)");
            return;
        }
        var state = DeviceButton.ParseState(fields[4]);
        if (foundDevices.TryGetValue(ipEndPoint, out var known))
        {
            known.Notify(state);
            return;
        }
        if (foundDevices.Count >= MAX_SIMULATORS)
        {
            Note(LIST_FULL, "NetworkDiscovery: " + MAX_SIMULATORS + " simulators listed, answer from " + ipEndPoint + " dropped");
            return;
        }
        notyet.Visible = false;
        var line = "NETWORK: Device discovered: " + LogText.Of(message) + " " + ipEndPoint;
        if (foundDevices.Count < LOGGED_DISCOVERIES) Log.Info(line);
        else Note(DISCOVERED, line);
        var entry = TemplateList.Clone(networkButtonSample).AddComponent<DeviceButton>();
        var type = fields[0] == "ZAVOVUDAD2" ? 1 : 0;
        entry.Init(this, fields[2], state, ipEndPoint, type);
        foundDevices[ipEndPoint] = entry;
        pending?.SetListed(ipEndPoint, true);
    }

    /// <summary>One queued action a frame: the answers gathered since the last one. An answer still waiting when its search ended belongs to no list.</summary>
    private void DrainAnswers(PendingAnswers answers)
    {
        if (!ReferenceEquals(pending, answers)) return;
        foreach (var (from, (first, latest)) in answers.TakeAll())
        {
            DidRecieveUDPMessage(first, from);
            if (latest != null) DidRecieveUDPMessage(latest, from);
        }
    }

    private void Note(int kind, string line) => drops.Info(kind, line, static l => l);

    /// <summary>Destroys an expired entry once its "out" clip had its time; on this component, as the entry is hidden by then.</summary>
    internal void DestroyLater(SceneObject entry, double seconds) => StartSequence(DestroyAfter(entry, seconds));

    private static IEnumerable<Wait?> DestroyAfter(SceneObject entry, double seconds)
    {
        yield return Wait.Seconds(seconds);
        entry.Destroy();
    }

    private void EmptyList()
    {
        foundDevices.Clear();
        pending?.ClearListed();
        TemplateList.Clear(networkButtonSample);
    }

    private IEnumerable<Wait?> Broadcast(UdpClient socket)
    {
        var request = Commands.DEVICE_DISCOVERY;
        while (true)
        {
            yield return Wait.Seconds(BROADCAST_INTERVAL);
            try
            {
                if (ip == null) throw new InvalidOperationException("no discovery address");
                socket.Send(request, request.Length, ip);
            }
            catch (Exception e)
            {
                Log.Error("Network error while sending broadcast " + e.Message);
                scanButton.Visible = true;
                AskForWifi();
                yield break;
            }
        }
    }

    // Worker thread: one receive at a time into one buffer, so a flood of big datagrams costs nothing but time;
    // answers wait in the pending set, and only the first since the last drain queues one.
    private async Task Receive(UdpClient socket, PendingAnswers answers, Action queueDrain)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await socket.Client.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The search closes its own socket when it ends: that is no error.
                if (!ReferenceEquals(Volatile.Read(ref udpClient), socket)) return;
                Log.Error("NetworkDiscovery: receive error: " + e.Message);
                return;
            }
            var from = (IPEndPoint)result.RemoteEndPoint;
            if (result.ReceivedBytes > MAX_ANSWER_BYTES)
            {
                drops.Error(OVERSIZED, (result.ReceivedBytes, from), d => "NetworkDiscovery: answer of " + d.ReceivedBytes + " bytes from " + d.from + " dropped");
                continue;
            }
            var datagram = buffer.AsSpan(0, result.ReceivedBytes);
            if (datagram.IndexOf("ORV_CALLING"u8) >= 0) continue;
            switch (answers.Offer(from, datagram))
            {
                case PendingAnswers.Outcome.KeptFirst:
                    queueDrain();
                    break;
                case PendingAnswers.Outcome.Full:
                    drops.Error(TOO_MANY_AT_ONCE, from, f => "NetworkDiscovery: answers from more than " + MAX_PENDING_NEW + " new senders within a frame, " + f + " dropped");
                    break;
            }
        }
    }

    private void CloseSocket()
    {
        var socket = udpClient;
        udpClient = null;
        pending = null;
        if (socket == null) return;
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            Log.Error("Error happened on closing udp listening client " + e.Message);
        }
    }

    private static void AskForWifi() =>
        DialogScript.Instance?.Show(LocaleDropdown.GetString("nowifi"),
            _ => Host.Current?.Single<ConfigManager>()?.StartActivity("android.settings.WIFI_SETTINGS"), null, false);
}
