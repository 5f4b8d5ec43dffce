/*
 * Checks Wi-Fi provisioning over the simulated Bluetooth peripheral, from writing a network name
 * to reading the address. The tests connect, write name and password to their characteristics,
 * then write "connect" to the command characteristic, which starts a join that takes three
 * simulated seconds. Time moves through sim.Advance, so the moments just before and after the join
 * can be checked exactly. Other tests cover a called-off join, a wrong password, refused writes,
 * and a state file that already holds a network.
 */
using System.Text;
using Orvex.Simulator;
using static Orvex.Simulator.SimulatedBlePeripheral;

namespace Orvex.Tests.Simulator;

public sealed class BlePeripheralTests
{
    /// <summary>
    /// Characteristic values travel as bytes, so text is encoded as UTF-8 on writing and decoded
    /// the same way on reading.
    /// </summary>
    private static byte[] T(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The peripheral answers null for a characteristic that can't be read, and GetString throws on
    /// null, so such a read fails the test.
    /// </summary>
    private static string Read(SimulatedBlePeripheral p, string characteristic) => Encoding.UTF8.GetString(p.Read(SERVICE_UUID, characteristic)!);

    [Fact]
    public void Reset_ssid_password_connect_then_the_address_after_the_join_delay()
    {
        using var sim = new SimHarness(DeviceType.ORV2);
        var ble = sim.Device.Ble;
        ble.Connect();
        var heard = new List<string>();
        // Subscribed before the first write, so that the list holds what the peripheral reports
        // during the whole sequence.
        using var sub = ble.Subscribe(SERVICE_UUID, IP_ADDRESS_UUID, v => heard.Add(Encoding.UTF8.GetString(v)));

        Assert.Equal(NoAddress, Read(ble, IP_ADDRESS_UUID));
        Assert.Equal(WriteOk, ble.Write(SERVICE_UUID, COMMAND_UUID, T("reset")));
        Assert.Equal(WriteOk, ble.Write(SERVICE_UUID, SSID_UUID, T("HomeNet")));
        Assert.Equal(WriteOk, ble.Write(SERVICE_UUID, PSK_UUID, T("hunter2hunter2")));
        Assert.Equal(WriteOk, ble.Write(SERVICE_UUID, COMMAND_UUID, T("connect")));

        // 2.9 s is just short of the join delay and the 0.2 s below passes it, which pins the
        // delay between 2.9 and 3.1 s.
        sim.Advance(2.9);
        Assert.Equal(NoAddress, Read(ble, IP_ADDRESS_UUID));
        Assert.Equal("", Read(ble, SSID_CURR_UUID));
        sim.Advance(0.2);
        Assert.Equal("127.0.0.1", Read(ble, IP_ADDRESS_UUID));
        Assert.Equal("HomeNet", Read(ble, SSID_CURR_UUID));
        // NoAddress is heard once, although both "reset" and "connect" were written, and the
        // address follows once.
        Assert.Equal([NoAddress, "127.0.0.1"], heard);
        Assert.Equal("HomeNet", sim.Device.Settings.WifiSsid);
        // Searches for a part of the password, so a log line that holds it only in part fails as
        // well.
        Assert.DoesNotContain(sim.Log.Lines, l => l.Text.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void Joining_a_new_network_first_leaves_the_old_one()
    {
        using var sim = new SimHarness(DeviceType.ORV1);
        var ble = sim.Device.Ble;
        ble.Connect();
        ble.Write(SERVICE_UUID, SSID_UUID, T("First"));
        // No password was written, and the join still succeeds: a network without one is accepted.
        ble.Write(SERVICE_UUID, COMMAND_UUID, T("connect"));
        sim.Advance(3);
        Assert.Equal("127.0.0.1", Read(ble, IP_ADDRESS_UUID));

        ble.Write(SERVICE_UUID, SSID_UUID, T("Second"));
        ble.Write(SERVICE_UUID, COMMAND_UUID, T("connect"));
        // Time has not moved since "connect", so the old address must go at once and not when the
        // new join ends.
        Assert.Equal(NoAddress, Read(ble, IP_ADDRESS_UUID));
        sim.Advance(3);
        Assert.Equal("Second", Read(ble, SSID_CURR_UUID));
    }

    [Fact]
    public void Reset_during_a_join_calls_it_off()
    {
        using var sim = new SimHarness(DeviceType.ORV2);
        var ble = sim.Device.Ble;
        ble.Connect();
        ble.Write(SERVICE_UUID, SSID_UUID, T("HomeNet"));
        ble.Write(SERVICE_UUID, COMMAND_UUID, T("connect"));
        ble.Write(SERVICE_UUID, COMMAND_UUID, T("reset"));
        // Five seconds is well past the three a join needs, so a join that was still running would
        // have given an address by now.
        sim.Advance(5);
        Assert.Equal(NoAddress, Read(ble, IP_ADDRESS_UUID));
        Assert.False(ble.Joining);
    }

    [Fact]
    public void A_wrong_password_never_gives_an_address()
    {
        using var sim = new SimHarness(DeviceType.ORV2);
        var ble = sim.Device.Ble;
        // Once this is set, the join compares the written password with it.
        ble.RequiredPassword = "correct horse";
        ble.Connect();
        ble.Write(SERVICE_UUID, SSID_UUID, T("HomeNet"));
        // At 14 characters this password keeps the 8 to 63 rule, so what fails is the join and not
        // the write.
        ble.Write(SERVICE_UUID, PSK_UUID, T("battery staple"));
        ble.Write(SERVICE_UUID, COMMAND_UUID, T("connect"));
        sim.Advance(10);
        Assert.Equal(NoAddress, Read(ble, IP_ADDRESS_UUID));
        // The network name is stored only when a join succeeds; after the good join in the first
        // test it reads "HomeNet".
        Assert.Null(sim.Device.Settings.WifiSsid);
    }

    // name, connected, characteristic, value, what the write answers
    public static TheoryData<string, bool, string, string, string> Refusals => new()
    {
        { "not connected", false, SSID_UUID, "HomeNet", "ERROR: not connected" },
        { "unknown characteristic", true, "00010099-4df5-405f-a9e4-64a8cdd55b3d", "x", "ERROR: unknown characteristic" },
        { "the address is read only", true, IP_ADDRESS_UUID, "10.0.0.1", "ERROR: not writable" },
        { "password of seven characters", true, PSK_UUID, "1234567", "ERROR: password must have 8 to 63 characters" },
        { "empty network name", true, SSID_UUID, "", "ERROR: network name must have 1 to 32 characters" },
        { "connect without a network name", true, COMMAND_UUID, "connect", "ERROR: no network name" },
        { "a value too long", true, PSK_UUID, new string('x', 65), "ERROR: value of 65 bytes is too long" },
        { "unknown command", true, COMMAND_UUID, "format", "ERROR: unknown command" },
    };

    /// <summary>
    /// The row with 65 bytes shows an order of checks: a password that long also breaks the 63
    /// character rule, but the answer names the size in bytes, so the size is tested first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_writes_are_refused_with_a_reason(string name, bool connected, string characteristic, string value, string result)
    {
        using var sim = new SimHarness(DeviceType.ORV2);
        var ble = sim.Device.Ble;
        if (connected) ble.Connect();
        // Compared with == inside Assert.True so that a failure shows the name of the case.
        Assert.True(result == ble.Write(SERVICE_UUID, characteristic, T(value)), name);
    }

    [Fact]
    public void Uuids_match_in_any_case_and_the_password_cannot_be_read()
    {
        using var sim = new SimHarness(DeviceType.ORV2);
        var ble = sim.Device.Ble;
        ble.Connect();
        // Service and characteristic are both in upper case, so the lookup must ignore case for
        // each of them.
        Assert.Equal(NoAddress, Encoding.UTF8.GetString(ble.Read(SERVICE_UUID.ToUpperInvariant(), IP_ADDRESS_ETH_UUID.ToUpperInvariant())!));
        ble.Write(SERVICE_UUID, PSK_UUID, T("hunter2hunter2"));
        // Null means that the value can't be read, even though it was written just before.
        Assert.Null(ble.Read(SERVICE_UUID, PSK_UUID));
        // Holds when the service lists six characteristics.
        Assert.Equal(7, ble.Characteristics(SERVICE_UUID).Count + 1);
    }

    [Fact]
    public void A_simulator_provisioned_before_starts_on_its_network()
    {
        var dir = Directory.CreateTempSubdirectory("orvex-sim-").FullName;
        try
        {
            var file = Path.Combine(dir, "state.json");
            var s = SimulatorSettings.DefaultsFor(DeviceType.ORV2, "Garage");
            s.WifiSsid = "HomeNet";
            // The file must exist before the harness is made, because the device takes its
            // settings from it at the start.
            File.WriteAllText(file, s.ToJson());
            using var sim = new SimHarness(DeviceType.ORV2, o => o.StateFile = file);
            sim.Device.Ble.Connect();
            // No time is advanced here: a stored network gives the address at once, without the
            // join delay.
            Assert.Equal("127.0.0.1", Read(sim.Device.Ble, IP_ADDRESS_UUID));
            using var app = sim.App();
            app.Send(Commands.GET_WIFI_STRENGTH());
            var strength = Wire.Bytes("EA 4E \";127.0.0.1;HomeNet\"");
            Assert.Equal(Hex.Of(strength), Hex.Of(app.Read(strength.Length)));
        }
        finally
        {
            // The harness and the client are declared inside the try, so they are disposed before
            // the folder with the state file is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
