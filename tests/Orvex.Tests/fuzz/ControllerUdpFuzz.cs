using System.Net;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.motion;

namespace Orvex.Tests.fuzz;

/// <summary>A datagram at the controller's port: bytes as sent, and from the simulator or a stranger.</summary>
public sealed record ControllerDatagram(byte[] Bytes, bool FromSimulator)
{
    public override string ToString() => (FromSimulator ? "simulator" : "stranger") + ": \"" + Encoding.Latin1.GetString(Bytes) + "\"";
}

public static class ControllerDatagramGen
{
    private static readonly Gen<string> Noise = Gen.Elements("[", "]", ";", "Y[", "ZAVOVUDAD", "NaN", "1e39", "-", "\0", "\u00e9", " ");

    private static readonly Gen<string> Number = Gen.Elements("10", "-2.5", "0", "359.99", "1e3", "NaN", "x", "");

    // Whole echoes and answers with a few edits, so that many are taken and many miss by a little; text past the limit too.
    private static readonly Gen<string> Texts = Gen.Frequency(
        (3, from y in Number from p in Number from r in Number from edits in Gens.Edits(Noise, 2)
            select Gens.Apply("Y[" + y + "]P[" + p + "]R[" + r + "]", edits)),
        (3, from tag in Gen.Elements("ZAVOVUDAD", "ZAVOVUDAD2", "ZAVOVUDAD_EMU", "HELLO")
            from port in Gen.Elements("50020", "70000", "0", "x")
            from state in Gen.Elements("AVAILABLE", " AVAILABLE ", "RESERVED", "")
            from edits in Gens.Edits(Noise, 2)
            select Gens.Apply(tag + ";ORV-" + port.Length + ";Attic;" + port + ";" + state, edits)),
        (1, Gens.StringOf(Gens.AnyChar, 40).Select(s => "Y[1]" + new string(' ', OrvController.MAX_DATAGRAM_CHARS) + s + "]")));

    public static Arbitrary<ControllerDatagram> Datagrams() =>
        (from text in Texts
         from latin1 in Gen.Elements(true, false)
         from simulator in Gen.Frequency((3, Gen.Constant(true)), (1, Gen.Constant(false)))
         select new ControllerDatagram(latin1 ? Encoding.Latin1.GetBytes(text) : Encoding.UTF8.GetBytes(text), simulator)).ToArbitrary();
}

/// <summary>
/// The game-side controller's two ways in, fed the same datagram one after the other: its text, then the channel's
/// bytes. The bytes must do again exactly what the text did (the same position, the same discovery answer).
/// </summary>
public sealed class ControllerUdpFuzz : IDisposable
{
    // One controller per process at a time: both ways go to the same one.
    private readonly ControllerFixture f = new();

    public ControllerUdpFuzz() => f.Connect();

    public void Dispose() => f.Dispose();

    [Fuzz(3000, Arbitrary = [typeof(ControllerDatagramGen)])]
    public void The_channels_bytes_are_read_as_the_text_they_decode_to(ControllerDatagram d)
    {
        var c = f.Controller;
        var from = new IPEndPoint(d.FromSimulator ? ControllerFixture.SimulatorAddress : IPAddress.Parse("127.0.0.77"), 50010);
        c.Device!.ActualPosition = new System.Numerics.Vector3(-1, -1, -1);
        var found = f.Events.Found.Count;

        c.DidRecieveUDPMessage(Encoding.ASCII.GetString(d.Bytes), from);
        c.Update(0.02);
        var byText = c.Device.ActualPosition + " " + string.Join(" | ", f.Events.Found.Skip(found).Select(Described));
        c.Device.ActualPosition = new System.Numerics.Vector3(-1, -1, -1);
        found = f.Events.Found.Count;

        c.DidRecieveUDPDatagram(d.Bytes, from);
        c.Update(0.02);
        var byBytes = c.Device.ActualPosition + " " + string.Join(" | ", f.Events.Found.Skip(found).Select(Described));

        Assert.Equal(byText, byBytes);
    }

    private static string Described(ZavOvudad d) => string.Join(";", d.IPAddress, d.TCPPort, d.Id, d.Name, d.Status, d.DeviceType);
}
