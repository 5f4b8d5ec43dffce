using System.Globalization;
using System.Net;
using System.Text;

namespace Orvex;

/// <summary>
/// Streams the orientation of a pivot to the simulator as a position datagram every fixed step while enabled:
/// "Y[y]P[z]R[x]" with the pivot's angles as plain decimals. Note the axis order: its pitch is the pivot's z
/// angle and its roll the x angle. The datagrams go to the connected simulator's UDP port. Main thread only.
/// </summary>
public sealed class PosSender : Component
{
    /// <summary>The orientation sent; set by the scene.</summary>
    public Pivot target = null!;

    /// <summary>Its own socket; the host's <see cref="IDatagramSender"/> service unless the scene gives one.</summary>
    public IDatagramSender? client;

    public IPEndPoint? endpoint;

    public ConfigManager? config;

    private readonly DropLog errors = new();
    private bool ownsClient;

    protected internal override void Awake()
    {
        config ??= Host.Single<ConfigManager>();
        if (client != null) return;
        client = Host.Single<IDatagramSender>();
        if (client != null) return;
        client = new UdpDatagramSender();
        ownsClient = true;
    }

    protected internal override void OnEnable()
    {
        var device = config?.Device;
        if (device != null) endpoint = new IPEndPoint(device.IPAddress, device.UDPPort);
    }

    protected internal override void OnDestroy()
    {
        if (ownsClient) (client as IDisposable)?.Dispose();
    }

    protected internal override void FixedUpdate()
    {
        try
        {
            var e = target.EulerAngles;
            var text = string.Create(CultureInfo.InvariantCulture, $"Y[{e.Y}]P[{e.Z}]R[{e.X}]");
            var to = endpoint ?? throw new InvalidOperationException("no simulator to send the pose to");
            client!.Send(to, Encoding.ASCII.GetBytes(text));
        }
        catch (Exception e)
        {
            errors.Error(0, e, static x => "Pose not sent: " + x.Message);
        }
    }
}
