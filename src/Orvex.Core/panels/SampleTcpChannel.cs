using System.Text;

namespace Orvex;

/// <summary>
/// A command channel with a pretend simulator behind it, for test scenes and screenshots: it connects at once,
/// answers the heartbeat check-in (so the session stays up) and the simulator-state request, and swallows
/// everything else. Answers arrive through the action bus like real reads. Main thread only.
/// </summary>
public sealed class SampleTcpChannel(DeviceType model, string runState = "disabled", int version = 45) : IOrvTcpChannel
{
    private ActionBus? bus;
    private Action? onSuccess;

    public DeviceType Model { get; } = model;
    public OrvTCPClientDelegate? Delegate { get; set; }
    public OrvTCPClientConnectFailures? ConnectFailures { get; set; }
    public bool Connected { get; private set; }

    /// <summary>Every message the application sent, in order.</summary>
    public List<byte[]> Sent { get; } = [];

    /// <summary>The channel factory of <see cref="SceneOptions.TcpChannel"/>.</summary>
    public IOrvTcpChannel Attach(ActionBus actionBus)
    {
        bus = actionBus;
        return this;
    }

    public void Initialize(string ip, int port, Action? success, Action<string>? error) => onSuccess = success;

    public void StopConnecting() => onSuccess = null;

    public void BeginRead() { }

    /// <summary>Completes the pending connect.</summary>
    public void Accept()
    {
        Connected = true;
        var success = onSuccess;
        onSuccess = null;
        success?.Invoke();
    }

    public void BeginSend(byte[] data)
    {
        if (data.Length == 0 || !Connected) return;
        Sent.Add(data);
        switch (data[0])
        {
            case CommandIds.CHECK_IN_APP:
                Answer(CheckInAnswer());
                break;
            case CommandIds.GET_SIM_STATE:
                Answer(StateAnswer());
                break;
        }
    }

    public void CloseConnection() => Connected = false;

    /// <summary>Delivers <paramref name="message"/> (as the simulator writes it) on the next frame.</summary>
    public void Answer(byte[] message)
    {
        if (bus == null) Delegate?.DidRecieveTCPMessage(message);
        else bus.Add(() => Delegate?.DidRecieveTCPMessage(message));
    }

    public byte[] CheckInAnswer()
    {
        var tag = Model switch
        {
            DeviceType.ORV2 => ";ZAVOVUDAD2",
            DeviceType.EMU => ";ZAVOVUDAD_EMU",
            _ => "",
        };
        return Prefixed(CommandIds.CHECK_IN_ANS_APP, [], "AVAILABLE;" + version + ";127.0.0.1;" + runState + ";" + tag);
    }

    /// <summary>Three axes, no uniboard fault, nobody seated.</summary>
    public static byte[] StateAnswer() => Prefixed(CommandIds.GET_SIM_STATE, [0], "sample;3D;;False");

    private static byte[] Prefixed(byte id, byte[] head, string text)
    {
        var body = Encoding.ASCII.GetBytes(text);
        return [id, (byte)(2 + head.Length + body.Length), .. head, .. body];
    }
}
