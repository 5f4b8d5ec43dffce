using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;

namespace Orvex;

public sealed partial class OrvController
{
    /// <summary>Datagrams longer than this are neither position echoes nor discovery answers.</summary>
    public const int MAX_DATAGRAM_CHARS = 512;

    private readonly DropLog drops = new();
    private TiltLimits? tiltLimits;
    private float? yawLimit;

    public TiltLimits? TiltLimits => tiltLimits;
    public float? YawLimit => yawLimit;

    // ---- TCP, main thread ----

    /// <summary>One read of the command channel; it may hold several messages or part of one.</summary>
    public void DidRecieveTCPMessage(byte[] data) => framer.Split(data, HandleMessage);

    private void HandleMessage(byte[] message)
    {
        var m = new MessageReader(message);
        switch (m.Id)
        {
            case CommandIds.CHECK_IN_ANS:
                CheckInAnswer(m.Rest());
                break;
            case CommandIds.SET_TILT_LIMITS when m.Length == 13:
                tiltLimits ??= new TiltLimits(0, 0, 0);
                tiltLimits.pitchForward = m.Int32();
                tiltLimits.pitchBackward = m.Int32();
                tiltLimits.roll = m.Int32();
                ControllerDelegate?.TiltLimitsDidChange(tiltLimits.pitchForward, tiltLimits.pitchBackward, tiltLimits.roll);
                break;
            case CommandIds.SET_YAW_LIMIT when m.Length == 5:
                yawLimit = m.Int32();
                ControllerDelegate?.YawLimitDidChange(yawLimit.Value);
                break;
            case CommandIds.START:
                pump.Stop(ref startTimeout);
                if (state == ControllerState.Starting)
                {
                    SetState(ControllerState.Started);
                    Call(ref callBacks.startSuccess, ref callBacks.startError);
                }
                break;
            case CommandIds.STOP:
                pump.Stop(ref stopTimeout);
                if (state is not (ControllerState.Initial or ControllerState.Disconnecting))
                {
                    SetState(ControllerState.Connected);
                    Call(ref callBacks.stopSuccess, ref callBacks.stopError);
                }
                break;
            case CommandIds.EXIT:
                pump.Stop(ref exitTimeout);
                SetState(ControllerState.Initial);
                Call(ref callBacks.exitSuccess, ref callBacks.exitError);
                break;
        }
    }

    private void CheckInAnswer(string text)
    {
        pump.Stop(ref connectingTimeout);
        if (state != ControllerState.Connecting || device == null) return;
        if (text == "AVAILABLE")
        {
            udpClient.SetRemoteEndPoint(device.IPAddress, device.UDPPort);
            var remembered = device;
            SetState(ControllerState.Connected);
            Call(ref callBacks.connectingSuccess, ref callBacks.connectingError);
            SaveDevice(remembered);
            return;
        }
        var fields = text.Split(';');
        // The answer names the game that holds the simulator and where it runs.
        var why = fields.Length == 3
            ? "Device is in use from: " + fields[2] + " with game: " + fields[1]
            : "Unexpected check-in answer: " + (text.Length <= 60 ? text : text[..60] + "…");
        var error = callBacks.connectingError;
        callBacks.connectingSuccess = null;
        callBacks.connectingError = null;
        SetState(ControllerState.Initial);
        error?.Invoke(why);
    }

    private bool TooLong(int length)
    {
        if (length <= MAX_DATAGRAM_CHARS) return false;
        drops.Error(0, length, static n => "Datagram of " + n + " characters dropped");
        return true;
    }

    /// <summary>From the connected simulator, while there is one: the device record in <paramref name="current"/>.</summary>
    private bool FromDevice(IPEndPoint remoteEndPoint, [NotNullWhen(true)] out ZavOvudad? current)
    {
        current = device;
        return state != ControllerState.Initial && current != null && SameAddress(remoteEndPoint.Address, current.IPAddress);
    }

    /// <summary>Calls the success callback of a pair and forgets both.</summary>
    private static void Call(ref Action? success, ref Action<string>? error)
    {
        var s = success;
        success = null;
        error = null;
        s?.Invoke();
    }

    // ---- UDP, receive thread: read, then hand over to the game's thread ----

    /// <summary>
    /// The channel's path: a datagram over the limit, or one that is neither a position echo of the simulator nor a
    /// discovery answer, is dropped before it becomes text, so a flood of them allocates nothing.
    /// </summary>
    public void DidRecieveUDPDatagram(ReadOnlySpan<byte> datagram, IPEndPoint remoteEndPoint)
    {
        if (TooLong(datagram.Length)) return;
        var position = datagram.StartsWith("Y["u8) && datagram.EndsWith("]"u8) && FromDevice(remoteEndPoint, out _);
        if (!position && datagram.IndexOf("ZAVOVUDAD"u8) < 0) return;
        DidRecieveUDPMessage(Encoding.ASCII.GetString(datagram), remoteEndPoint);
    }

    public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint)
    {
        if (TooLong(message.Length)) return;
        if (message.StartsWith("Y[", StringComparison.Ordinal) && message.EndsWith(']') && FromDevice(remoteEndPoint, out var current))
        {
            var pieces = message.Split('[', ']');
            if (pieces.Length == 7 && Number(pieces[1], out var yaw) && Number(pieces[3], out var pitch) && Number(pieces[5], out var roll))
            {
                var position = new Vector3(pitch, yaw, roll);
                // The device record belongs to the game's thread.
                bus.Add(() => current.ActualPosition = position);
            }
            return;
        }
        if (!message.Contains("ZAVOVUDAD", StringComparison.Ordinal)) return;
        var f = message.Split(';');
        if (f.Length != 5 || !int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var tcpPort)
            || tcpPort is < 1 or > 65535)
            return;
        var found = new ZavOvudad(remoteEndPoint.Address, tcpPort, discoveryPort, f[1], f[2],
            f[4].Trim() == "AVAILABLE" ? DeviceStatus.Available : DeviceStatus.Reserved)
        {
            DeviceType = f[0].Trim() switch
            {
                "ZAVOVUDAD2" => DeviceType.ORV2,
                "ZAVOVUDAD_EMU" => DeviceType.EMU,
                _ => DeviceType.ORV1,
            },
        };
        bus.Add(() => ControllerDelegate?.DidFoundDevice(found));
    }

    private static bool Number(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
