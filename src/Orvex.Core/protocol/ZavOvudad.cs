using System.Net;
using System.Numerics;

namespace Orvex;

/// <summary>
/// One simulator: where it is, what it announced, and what it reported about itself once connected.
/// Main thread only.
/// </summary>
public sealed class ZavOvudad(IPAddress ipAddress, int tcpPort, int udpPort, string id, string name, DeviceStatus status)
{
    public IPAddress ipAddress = ipAddress;
    public int tcpPort = tcpPort;
    public int udpPort = udpPort;
    public string id = id;
    public string name = name;
    public DeviceStatus status = status;
    public bool occupied;

    /// <summary>Orientation as x = pitch, y = yaw, z = roll, degrees.</summary>
    public Vector3 ActualPosition;

    /// <summary>Stored centre offsets as x = yaw, y = pitch, z = roll, degrees.</summary>
    public Vector3 simoffset;

    /// <summary>Software version of the on-board computer; 0 until the check-in answer.</summary>
    public int Version { get; set; }

    public DeviceType DeviceType { get; set; } = DeviceType.ORV1;

    public DOFs Dofs { get; set; } = DOFs.DOF_2;

    public IPAddress IPAddress => ipAddress;
    public int TCPPort => tcpPort;
    public int UDPPort => udpPort;
    public string Id => id;
    public string Name => name;
    public DeviceStatus Status => status;

    public bool Occupied
    {
        get => occupied;
        set => occupied = value;
    }

    public void SetStatus(DeviceStatus newStatus) => status = newStatus;

    public override string ToString() => $"{name} ({id}) {ipAddress}:{tcpPort}";
}
