using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>
/// The discovery screen: while it is shown, broadcasts "ORV_CALLING" twice a second and keeps one
/// <see cref="DeviceButton"/> per answering end point (address and port). Sits on the discovery screen's object:
/// the search starts 0.2 s after the screen becomes active and stops when it becomes inactive. Main thread only,
/// except the receive chain, which only filters datagrams and posts them to the <see cref="ActionBus"/>.
/// </summary>
public sealed class NetworkDiscoveryScript : Component
{
    /// <summary>Longest answer taken; real answers are five short fields, anything longer is not a simulator.</summary>
    public const int MAX_ANSWER_BYTES = 1024;

    public const double START_DELAY = 0.2;
    public const double BROADCAST_INTERVAL = 0.5;

    public readonly Button scanButton = new("discoveryScan") { Visible = false };
    public readonly TextLabel notyet = new("discoveryNotYet", "Searching for simulators…") { Visible = false };
    public readonly Button bluetoothButton = new("discoveryBluetooth", "Set up a new simulator");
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

    private Sequence? starting;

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
        scanButton.Label = LocaleDropdown.GetString("scan");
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

    protected internal override void OnDestroy() => CloseSocket();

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
            Log.Info("STARTED DISCOVERY");
            disc = StartSequence(Broadcast(socket));
            ar_ = Task.Run(() => Receive(socket, ActionBus.Instance()));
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

    public void RemoveFromDictionary(IPEndPoint endPoint) => foundDevices.Remove(endPoint);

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
            Log.Info("NetworkDiscovery: answer from " + ipEndPoint + " dropped, not a simulator's (" + fields.Length + " fields)");
            return;
        }
        var state = DeviceButton.ParseState(fields[4]);
        if (foundDevices.TryGetValue(ipEndPoint, out var known))
        {
            known.Notify(state);
            return;
        }
        notyet.Visible = false;
        Log.Info("NETWORK: Device discovered: " + message + " " + ipEndPoint);
        var entry = TemplateList.Clone(networkButtonSample).AddComponent<DeviceButton>();
        var type = fields[0] == "ZAVOVUDAD2" ? 1 : 0;
        entry.Init(this, fields[2], state, ipEndPoint, type);
        foundDevices[ipEndPoint] = entry;
    }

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

    // Worker thread: one receive at a time into one buffer, so a flood of big datagrams costs nothing but time.
    private async Task Receive(UdpClient socket, ActionBus bus)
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
                Log.Error("NetworkDiscovery: answer of " + result.ReceivedBytes + " bytes from " + from + " dropped");
                continue;
            }
            var text = Encoding.ASCII.GetString(buffer, 0, result.ReceivedBytes);
            if (text.Contains("ORV_CALLING", StringComparison.Ordinal)) continue;
            // An answer still queued when its search ended belongs to no list.
            bus.Add(() =>
            {
                if (ReferenceEquals(udpClient, socket)) DidRecieveUDPMessage(text, from);
            });
        }
    }

    private void CloseSocket()
    {
        var socket = udpClient;
        udpClient = null;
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
