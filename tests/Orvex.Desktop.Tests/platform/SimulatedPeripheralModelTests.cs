using System.Text;
using Orvex.Simulator;

namespace Orvex.Desktop.Tests.platform;

/// <summary>The emulator's provisioning peripheral as the in-memory radio serves it.</summary>
public sealed class SimulatedPeripheralModelTests : IDisposable
{
    private readonly ManualTimeProvider time = new();
    private readonly SimulatorDevice device;
    private readonly SimulatedPeripheralModel model;

    public SimulatedPeripheralModelTests()
    {
        var options = SimulatorOptions.Ephemeral(DeviceType.ORV2, time);
        options.WifiJoinDelay = TimeSpan.FromSeconds(3);
        device = new SimulatorDevice(options);
        model = new SimulatedPeripheralModel(device.Ble);
    }

    public void Dispose() => device.Dispose();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    private string? ReadText(string characteristic) =>
        model.Read(Orvex.Setup.SERVICE_UUID, characteristic) is { } v ? Encoding.UTF8.GetString(v) : null;

    private string Write(string characteristic, string value) => model.Write(Orvex.Setup.SERVICE_UUID, characteristic, Text(value)) ?? "(no answer)";

    [Fact]
    public void It_advertises_the_emulators_address_and_name_and_the_provisioning_characteristics()
    {
        Assert.Equal(device.Ble.Address, model.Address);
        Assert.StartsWith("Orvex ", model.Name);
        Assert.Equal(
            [Orvex.Setup.COMMAND_UUID, Orvex.Setup.SSID_UUID, Orvex.Setup.PSK_UUID, Orvex.Setup.IP_ADDRESS_UUID, Orvex.Setup.SSID_CURR_UUID, Orvex.Setup.IP_ADDRESS_ETH_UUID],
            model.Characteristics.Where(c => c.Service == Orvex.Setup.SERVICE_UUID).Select(c => c.Characteristic));
    }

    [Fact]
    public void The_credentials_written_as_the_setup_flow_writes_them_make_it_join_and_report_its_address()
    {
        model.OnConnected();
        Assert.Equal("0.0.0.0", ReadText(Orvex.Setup.IP_ADDRESS_UUID));
        var heard = new List<string>();
        model.Subscribe(Orvex.Setup.SERVICE_UUID, Orvex.Setup.IP_ADDRESS_UUID, v => heard.Add(Encoding.UTF8.GetString(v)));

        Assert.Equal(
            [SimulatedBlePeripheral.WriteOk, SimulatedBlePeripheral.WriteOk, SimulatedBlePeripheral.WriteOk, SimulatedBlePeripheral.WriteOk],
            new[] { Write(Orvex.Setup.COMMAND_UUID, "reset"), Write(Orvex.Setup.SSID_UUID, "Workshop"), Write(Orvex.Setup.PSK_UUID, "workshop-key"), Write(Orvex.Setup.COMMAND_UUID, "connect") });
        time.Advance(TimeSpan.FromSeconds(3));

        Assert.Equal("127.0.0.1", ReadText(Orvex.Setup.IP_ADDRESS_UUID));
        Assert.Equal("Workshop", ReadText(Orvex.Setup.SSID_CURR_UUID));
        Assert.Equal(["0.0.0.0", "127.0.0.1"], heard);
    }

    [Fact]
    public void Without_a_link_it_answers_no_read_and_its_subscriptions_have_ended()
    {
        Assert.Null(ReadText(Orvex.Setup.IP_ADDRESS_UUID));
        model.OnConnected();
        var heard = new List<string>();
        model.Subscribe(Orvex.Setup.SERVICE_UUID, Orvex.Setup.IP_ADDRESS_UUID, v => heard.Add(Encoding.UTF8.GetString(v)));
        Write(Orvex.Setup.SSID_UUID, "Workshop");
        Write(Orvex.Setup.COMMAND_UUID, "connect");
        heard.Clear();

        model.OnDisconnected();
        time.Advance(TimeSpan.FromSeconds(3));

        Assert.Null(ReadText(Orvex.Setup.IP_ADDRESS_UUID));
        Assert.Empty(heard);
        Assert.StartsWith("ERROR", Write(Orvex.Setup.COMMAND_UUID, "reset"));
    }
}
