using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvex;

/// <summary>
/// The smart-plug window: the kind of plug that powers the simulator and, for a Wi-Fi plug, its address. While
/// the window is open a worker probes the /24 subnet for web servers whose page mentions "Tasmota" and lists them,
/// one per frame; closing the window (deactivating its object) cancels the scan at once. Everything but the scan
/// itself runs on the main thread; the scan reaches the screen only through the <see cref="ActionBus"/> and the
/// locked queue <see cref="ip"/>.
/// </summary>
public sealed class SmartplugDiscovery : Component, ISmartplugReceiver
{
    /// <summary>Most of a page that is read; a plug's page is a few KiB, a larger one is not a plug's.</summary>
    public const int MAX_PAGE_BYTES = 64 * 1024;

    /// <summary>Most of a page that goes into the log.</summary>
    public const int LOGGED_PAGE_CHARS = 512;

    /// <summary>Addresses probed (hosts 1 to 254 of the /24), and so the most plugs one scan lists: one per address.</summary>
    public const int SUBNET_HOSTS = 254;

    public const string NO_IPV4 = "No network adapters with an IPv4 address in the system!";

    /// <summary>Container of the found plugs; the parent of <see cref="plugTemplate"/>. Set by the scene.</summary>
    public SceneObject listParent = null!;

    /// <summary>Inactive template of a plug entry (<see cref="ListEntry"/>). Set by the scene.</summary>
    public SceneObject plugTemplate = null!;

    public ScreenAnimator animator = null!;
    public readonly InputField ipField = new("plugAddress");
    public readonly Dropdown state = new("plugKind");
    public readonly Button refreshBtn = new("plugRefresh", "↻");
    /// <summary>How the addresses of the subnet are walked; one after the other unless the scene chose otherwise.</summary>
    public IPlugScanStrategy scanStrategy = SequentialPlugScan.Instance;

    public readonly TextLabel scanningObj = new("plugScanning") { Visible = false };
    public readonly TextLabel pairedIP = new("plugPaired");
    public readonly Button okButton = new("plugOk", "OK");
    public readonly Button closeButton = new("plugClose", "✕");

    /// <summary>The running scan; completes when it has tried every address or was cancelled.</summary>
    public Task? discoveryThread;

    /// <summary>Found addresses, filled by the scan, emptied once per frame; also the lock of both sides.</summary>
    public readonly Queue<string> ip = new();

    private CancellationTokenSource? scan;
    private int scanNumber;
    private IDisposable? captions;

    /// <summary>The paired plug's address; "" for none.</summary>
    private string paired = "";

    /// <summary>The address the scan probed last; shown while it runs.</summary>
    private int probing;

    /// <summary>The plugs listed, in the order found.</summary>
    public IReadOnlyList<ListEntry> Plugs => TemplateList.Entries<ListEntry>(plugTemplate);

    protected internal override void Awake()
    {
        animator ??= new ScreenAnimator(SceneObject);
        // The kinds are listed in the order of their numbers, so the chosen index is the kind's number in any language.
        var kinds = state.Options.Count == 0;
        captions = Captions.Follow(Host, () =>
        {
            if (kinds) state.SetOptions(Enum.GetNames<SmartplugType>().Select(n => Captions.Of("plugkind_" + n.ToLowerInvariant(), n)));
            okButton.Label = Captions.Of("ok", "OK");
            ShowPaired();
            ShowProgress();
        });
        refreshBtn.Click += StartDiscovery;
        okButton.Click += Ok;
        closeButton.Click += Hide;
    }

    protected internal override void OnEnable()
    {
        var session = Host.Single<ConfigManager>();
        if (session?.Device?.DeviceType == DeviceType.ORV2) session.SendSmartplugIP(false, SmartplugType.OFF, "");
        StartDiscovery();
    }

    protected internal override void OnDisable() => StopDiscovery();

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        StopDiscovery();
    }

    protected internal override void Update()
    {
        string? found = null;
        lock (ip)
        {
            if (ip.Count > 0) found = ip.Dequeue();
        }
        if (found == null) return;
        ListEntry.Add(plugTemplate, () => EntryLabel(found), found, () => ipField.Text = found);
    }

    public void StartDiscovery()
    {
        StopDiscovery();
        refreshBtn.Visible = false;
        TemplateList.Clear(plugTemplate);
        scanningObj.Visible = true;

        var cancel = new CancellationTokenSource();
        lock (ip) scan = cancel;
        var number = ++scanNumber;
        var settings = AppSettings.Of(Host);
        var addresses = Host.Single<IOwnAddresses>() ?? new SystemOwnAddresses();
        var bus = ActionBus.Instance();
        discoveryThread = Task.Run(() => Scan(number, settings, addresses, bus, cancel.Token));
    }

    public void Ok()
    {
        var type = Enum.IsDefined((SmartplugType)state.Value) ? (SmartplugType)state.Value : SmartplugType.OFF;
        ConfigManager.Instance().SendSmartplugIP(true, type, ipField.Text);
        Hide();
    }

    public void Hide() => animator.Play(ScreenAnimator.OUT);

    public void SmartplugData(SmartplugType on, string ipText)
    {
        // The kind is a byte from the network; one the window does not know shows as no plug.
        state.Value = Enum.IsDefined(on) ? (int)on : (int)SmartplugType.OFF;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SMartplug type: {0}, ip : {1}", on, ipText));
        paired = string.IsNullOrWhiteSpace(ipText) ? "" : RichText.Plain(ipText);
        ShowPaired();
    }

    /// <summary>The first three parts of the machine's first IPv4 address with a trailing dot ("192.168.1.").</summary>
    public static string GetSubnet() => GetSubnet(Host.Current?.Single<IOwnAddresses>() ?? new SystemOwnAddresses());

    public static string GetSubnet(IOwnAddresses addresses)
    {
        var v4 = addresses.GetAddresses().FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                 ?? throw new InvalidOperationException(NO_IPV4);
        var text = v4.ToString();
        return text[..(text.LastIndexOf('.') + 1)];
    }

    private void StopDiscovery()
    {
        lock (ip)
        {
            // Under the lock, so a scan that is just finding a plug cannot queue it after this.
            scan?.Cancel();
            scan = null;
            ip.Clear();
        }
    }

    private bool IsCurrent(int number) => number == scanNumber && scan != null;

    // ---- the scan (worker thread) ----

    private async Task Scan(int number, AppSettings settings, IOwnAddresses addresses, ActionBus bus, CancellationToken cancel)
    {
        lock (ip) ip.Clear();
        string subnet;
        try
        {
            subnet = settings.PlugSubnet ?? GetSubnet(addresses);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            bus.Add(() => Finished(number));
            return;
        }
        Log.Info("My subnetwork: " + subnet);

        using var http = new HttpClient(new SocketsHttpHandler
        {
            // A plug answers itself: no proxy may see the probe and no redirect may take it elsewhere.
            UseProxy = false,
            AllowAutoRedirect = false,
            MaxResponseHeadersLength = 16,
            ConnectTimeout = TimeSpan.FromMilliseconds(settings.PlugPageTimeoutMs),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        await scanStrategy.Run(1, SUBNET_HOSTS, async i =>
        {
            bus.Add(() =>
            {
                if (!IsCurrent(number)) return;
                probing = i;
                ShowProgress();
            });
            await Probe(http, subnet, i, settings, cancel).ConfigureAwait(false);
        }, cancel).ConfigureAwait(false);
        if (cancel.IsCancellationRequested) return;
        Log.Info("DISCOVERY DONE");
        bus.Add(() => Finished(number));
    }

    private async Task Probe(HttpClient http, string subnet, int i, AppSettings settings, CancellationToken cancel)
    {
        var host = subnet + i.ToString(CultureInfo.InvariantCulture);
        using (var tcp = new TcpClient())
        {
            using var connectTime = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            connectTime.CancelAfter(settings.PlugProbeTimeoutMs);
            try
            {
                await tcp.ConnectAsync(IPAddress.Parse(host), settings.PlugProbePort, connectTime.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return; // nothing answered in time: no web server there
            }
        }
        Log.Info("Port open " + i.ToString(CultureInfo.InvariantCulture));

        var url = "http://" + host + (settings.PlugProbePort == 80 ? "" : ":" + settings.PlugProbePort.ToString(CultureInfo.InvariantCulture)) + "/";
        using var pageTime = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        pageTime.CancelAfter(settings.PlugPageTimeoutMs);
        string text;
        try
        {
            text = await ReadPage(http, url, i, pageTime.Token).ConfigureAwait(false) ?? "";
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no page within " + settings.PlugPageTimeoutMs + " ms");
        }
        if (text.Length == 0) return;
        Log.Info(LogText.Of(text, LOGGED_PAGE_CHARS));
        if (!text.Contains("Tasmota", StringComparison.Ordinal)) return;
        lock (ip)
        {
            if (!cancel.IsCancellationRequested) ip.Enqueue(host);
        }
    }

    /// <summary>The page's text, or null when it is larger than <see cref="MAX_PAGE_BYTES"/> (logged, not read further).</summary>
    private static async Task<string?> ReadPage(HttpClient http, string url, int i, CancellationToken cancel)
    {
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MAX_PAGE_BYTES) return TooLarge(i);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MAX_PAGE_BYTES + 1];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await body.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
        }
        if (filled > MAX_PAGE_BYTES) return TooLarge(i);
        return Encoding.UTF8.GetString(buffer, 0, filled);
    }

    private static string? TooLarge(int i)
    {
        Log.Error(i.ToString(CultureInfo.InvariantCulture) + "page larger than " + MAX_PAGE_BYTES + " bytes; not a plug");
        return null;
    }

    /// <summary>The list's label of a plug found at <paramref name="address"/>.</summary>
    public static string EntryLabel(string address) => Captions.Of("plugentry", "IoT <size=30>({0})</size>", address);

    private void ShowPaired() => pairedIP.Text = paired.Length == 0 ? Captions.Of("plugnone", "None") : paired;

    private void ShowProgress()
    {
        if (probing > 0) scanningObj.Text = Captions.Of("plugsearching", "Searching.. {0}/255", probing);
    }

    private void Finished(int number)
    {
        if (number != scanNumber) return;
        refreshBtn.Visible = true;
        scanningObj.Visible = false;
    }
}
