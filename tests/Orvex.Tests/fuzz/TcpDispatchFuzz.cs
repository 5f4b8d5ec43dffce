using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.panels;

namespace Orvex.Tests.fuzz;

/// <summary>A check-in answer's text and the session state it arrives in.</summary>
public sealed record CheckInCase(ConfigState State, string Text)
{
    public override string ToString() => State + ": \"" + Text + "\"";
}

/// <summary>One message as the splitter hands it over, and the model connected when it arrives.</summary>
public sealed record PanelMessage(DeviceType Model, byte[] Bytes)
{
    public override string ToString() => Model + ": " + Hex.Of(Bytes);
}

public static class DispatchGen
{
    public static readonly ConfigState[] States =
    [
        ConfigState.Initial, ConfigState.Connecting, ConfigState.Connected, ConfigState.Starting, ConfigState.Started,
        ConfigState.Stopping, ConfigState.Disconnecting, ConfigState.Calibrating, ConfigState.Rocking,
    ];

    public static readonly string[] RunStates =
        ["disabled", "simulation mode", "emergency mode", "emergency switch", "parking", "Rockingchair", "calibration"];

    private static readonly Gen<string> Junk = Gens.StringOf(Gens.AnyChar, 12);

    private static Gen<string> Field(params string[] usual) => Gen.Frequency((4, Gen.Elements(usual)), (1, Junk));

    /// <summary>Answers of six fields as the simulator writes them, with fields missing, added and changed.</summary>
    private static readonly Gen<string> Texts =
        from availability in Field("AVAILABLE", "RESERVED", "reserved")
        from version in Field("45", "43", "44", "0", "-1", "2147483648", "4x", " 45", "")
        from address in Field("127.0.0.1", "")
        from run in Field([.. RunStates, "updating", "Disabled", " disabled"])
        from game in Field("", "Rally", "Orvex GameEngine")
        from model in Field("ZAVOVUDAD2", "ZAVOVUDAD_EMU", "ZAVOVUDAD", "")
        from count in Gen.Choose(0, 8)
        let fields = new[] { availability, version, address, run, game, model, "x", "y" }
        from edits in Gens.Edits(Gen.Elements(";", ";;", "\0", "RESERVED", "ZAVOVUDAD2"), 2)
        select Gens.Apply(string.Join(';', fields.Take(count)), edits);

    public static Arbitrary<CheckInCase> CheckIns() =>
        (from state in Gen.Elements(States) from text in Texts select new CheckInCase(state, text)).ToArbitrary();

    private static readonly byte[] Ids =
    [
        0x32, 0x34, 0x40, 0x50, 0x60, 0x61, 0x62, 0x63, 0x64, 0x70, 0x80, 0xA1, 0xA2, 0xA3, 0xA5, 0xD2, 0xD4, 0xD5,
        0xD7, 0xD8, 0xD9, 0xE1, 0xE2, 0xE4, 0xE5, 0xE7, 0xE9, 0xEA, 0xEB, 0xF0, 0xF3, 0xF4, 0xF8, 0xFA, 0xFF,
    ];

    // Texts the panels split and look up: sensor states, list lines, notification keys, Wi-Fi fields.
    private static readonly byte[] TextBytes = Encoding.ASCII.GetBytes(
        "AGC_High;Sensor_OK;BusyError;8;;1,2;a.csv:20240131_235959:125:1.5\n:;BatteryLow;MAC address: Uniboard sw: 3,17;TRUE;2d;\0\r");

    public static Arbitrary<PanelMessage> PanelMessages()
    {
        var payloadByte = Gen.Frequency((2, Gens.AnyByte), (1, Gen.Elements(TextBytes)), (1, Gen.Elements<byte>(0, 1, 2, 3, 5, 9, 10, 255)));
        return (from model in Gen.Elements(DeviceType.ORV1, DeviceType.ORV2)
                from id in Gen.Elements(Ids)
                from length in Gen.Frequency((6, Gen.Choose(0, 60)), (1, Gen.Choose(60, 600)))
                from payload in payloadByte.ArrayOf(length)
                select new PanelMessage(model, [id, .. payload])).ToArbitrary();
    }
}

/// <summary>The dispatch with the check-in answer in every session state, and with the real panels behind it.</summary>
public sealed class TcpDispatchFuzz : IDisposable
{
    private readonly Dictionary<DeviceType, PanelFixture> panels = [];

    public void Dispose()
    {
        foreach (var p in panels.Values) p.Dispose();
    }

    /// <summary>A fresh session brought into <paramref name="state"/> the way the simulator and the user would.</summary>
    private static SessionFixture Enter(ConfigState state)
    {
        var f = new SessionFixture();
        var s = f.Session;
        switch (state)
        {
            case ConfigState.Initial:
                break;
            case ConfigState.Connecting:
                s.ConnectToDevice(SessionFixture.Device(), null, null);
                f.Tcp.Accept();
                break;
            default:
                f.Connect();
                break;
        }
        switch (state)
        {
            case ConfigState.Starting:
                s.StartDevice(null, null);
                break;
            case ConfigState.Started:
                f.Beat("simulation mode");
                break;
            case ConfigState.Stopping:
                f.Beat("simulation mode");
                s.StopDevice(false, null, null);
                break;
            case ConfigState.Disconnecting:
                s.DisconnectFromDevice(null, null);
                break;
            case ConfigState.Calibrating:
                f.Beat("calibration");
                break;
            case ConfigState.Rocking:
                f.Beat("Rockingchair");
                break;
        }
        Assert.Equal(state, s.State);
        f.Tcp.Clear();
        f.Log.Clear();
        return f;
    }

    private static ConfigState StateOf(string run) => run switch
    {
        "simulation mode" => ConfigState.Started,
        "Rockingchair" => ConfigState.Rocking,
        "calibration" => ConfigState.Calibrating,
        _ => ConfigState.Connected,
    };

    [Fuzz(1500, Arbitrary = [typeof(DispatchGen)])]
    public void A_check_in_answer_does_what_its_state_calls_for(CheckInCase c)
    {
        using var f = Enter(c.State);
        var s = f.Session;
        var prev = f.Scene.Heartbeat.prev;
        var fields = c.Text.Split(';');

        s.HandleReceivedTCPCommand([CommandIds.CHECK_IN_ANS_APP, .. Encoding.ASCII.GetBytes(c.Text)]);
        f.Host.RunFrames(2);

        switch (c.State)
        {
            case ConfigState.Initial:
                Assert.Equal(ConfigState.Initial, s.State);
                Assert.Null(s.Device);
                Assert.Empty(f.Tcp.Sent);
                break;
            case ConfigState.Connecting:
                Assert.Equal(ConfigState.Connected, s.State);
                var model = fields.Length > 5 ? fields[5] switch
                {
                    "ZAVOVUDAD2" => DeviceType.ORV2,
                    "ZAVOVUDAD_EMU" => DeviceType.EMU,
                    _ => DeviceType.ORV1,
                } : DeviceType.ORV1;
                Assert.Equal(model, s.Device!.DeviceType);
                Assert.Equal("RPI ver. " + s.Device.Version, s.versionNumberText.Text);
                // "Close game" needs software that can close one, and a game that holds the simulator.
                Assert.Equal(s.Device.Version > 43 && fields[0] == "RESERVED", s.closeGame.Visible);
                break;
            default:
                if (fields.Length < 5) Assert.Equal(c.State, s.State);
                else if (fields[3] == prev) Assert.Equal(c.State, s.State);
                else Assert.Equal(StateOf(fields[3]), s.State);
                if (fields.Length >= 5) Assert.Equal(fields[0] == "RESERVED", f.Scene.Heartbeat.INGAME);
                break;
        }
    }

    private PanelFixture Panels(DeviceType model)
    {
        if (!panels.TryGetValue(model, out var p))
        {
            p = new PanelFixture(model);
            panels[model] = p;
        }
        // A message may end the session (an exit answer, a rename); the next one finds it connected again.
        if (p.Session.State == ConfigState.Initial) p.F.Connect(model);
        p.Clear();
        p.Log.Clear();
        return p;
    }

    [Fuzz(3000, Arbitrary = [typeof(DispatchGen)])]
    public void No_message_escapes_the_dispatch_into_the_real_panels_nor_their_frames(PanelMessage m)
    {
        var p = Panels(m.Model);
        // Straight into the dispatch: the splitter's catch would hide a throw.
        p.Session.HandleReceivedTCPCommand(m.Bytes);
        p.Run(0.1);
        Assert.DoesNotContain(p.Log.Errors, FaultLines.IsSwallowedException);
    }
}
