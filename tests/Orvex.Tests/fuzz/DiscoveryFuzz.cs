/*
 * Feeds generated discovery answers to the discovery list and compares the entries with what the
 * answer's text calls for. DiscoveryGen builds semicolon-separated answers, damages some of them
 * and picks one of a few senders. One fixture serves the whole property run, so entries pile up
 * from case to case and the property must tell a first answer from a repeated one.
 */
using System.Net;
using FsCheck;
using FsCheck.Fluent;
using Orvex.Tests.setup;

namespace Orvex.Tests.fuzz;

/// <summary>One discovery answer as the receive chain posts it: text (within the chain's size cap) and sender.</summary>
public sealed record DiscoveryAnswer(string Text, IPEndPoint From)
{
    public override string ToString() => From + ": \"" + Text + "\"";
}

public static class DiscoveryGen
{
    // A few senders, so that later answers meet the entries of earlier ones.
    private static readonly IPEndPoint[] Senders =
    [
        new(IPAddress.Parse("127.0.0.9"), 40000), new(IPAddress.Parse("127.0.0.9"), 40001),
        new(IPAddress.Parse("127.0.0.10"), 50010), new(IPAddress.Parse("127.1.2.3"), 1),
    ];

    /// <summary>
    /// Count decides how much of the answer is there: 3 stops after the name, 5 is the shortest
    /// complete answer, and 7 adds two surplus fields. Edits or a random name can still add or
    /// remove separators and so shift the fields.
    /// </summary>
    private static readonly Gen<string> Answers =
        from tag in Gen.Elements("ZAVOVUDAD", "ZAVOVUDAD2", "ZAVOVUDAD_EMU", "zavovudad", "HELLO", "")
        from id in Gens.StringOf("abc0123-", 8)
        from name in Gen.OneOf(Gen.Elements("Garage", "<size=300>Big</size>", "a>b<c", "ORV", ""), Gens.StringOf(Gens.AnyChar, 20))
        from port in Gen.Elements("50020", "x", "")
        from state in Gen.Elements("AVAILABLE", "RESERVED", "UPDATING", "INITIALIZING", " AVAILABLE\n", "2", "AVAILABLE,RESERVED", "")
        from count in Gen.Choose(3, 7)
        let fields = new[] { tag, id, name, port, state, "extra", "more" }
        from edits in Gens.Edits(Gen.Elements(";", "ZAVOVUDAD", "<", ">", "\0"), 2)
        select Gens.Apply(string.Join(';', fields.Take(count)), edits);

    public static Arbitrary<DiscoveryAnswer> DiscoveryAnswers() =>
        (from text in Answers.Select(t => t.Length > NetworkDiscoveryScript.MAX_ANSWER_BYTES ? t[..NetworkDiscoveryScript.MAX_ANSWER_BYTES] : t)
         from sender in Gen.Elements(Senders)
         select new DiscoveryAnswer(text, sender)).ToArbitrary();
}

/// <summary>The discovery list fed any answer on the main thread, as the receive chain would post it.</summary>
public sealed class DiscoveryFuzz : IDisposable
{
    private readonly SetupFixture f = new();

    public DiscoveryFuzz() => f.Start();

    public void Dispose() => f.Dispose();

    private NetworkDiscoveryScript Discovery => f.Setup.Discovery;

    [Fuzz(3000, Arbitrary = [typeof(DiscoveryGen)])]
    public void An_answer_gives_at_most_one_entry_per_sender_and_a_simulators_entry_shows_its_name_as_typed(DiscoveryAnswer a)
    {
        // Looked up before the call, since the answer itself may add the entry.
        var known = Discovery.foundDevices.TryGetValue(a.From, out var before) ? before : null;
        Discovery.DidRecieveUDPMessage(a.Text, a.From);

        var fields = a.Text.Split(';');
        // The word may stand anywhere in the text: an edit that puts it into the name field makes
        // even a HELLO answer count, given five fields.
        var isSimulator = a.Text.Contains("ZAVOVUDAD", StringComparison.Ordinal) && fields.Length >= 5;
        Assert.Equal(Discovery.foundDevices.Count, Discovery.Entries.Count);
        Assert.Equal(Discovery.Entries.Count, Discovery.Entries.Select(e => e.ip).Distinct().Count());
        Discovery.foundDevices.TryGetValue(a.From, out var entry);
        if (!isSimulator)
        {
            // A rejected answer leaves the sender's entry as it was, or still absent.
            Assert.Same(known, entry);
            return;
        }
        Assert.NotNull(entry);
        // Checked ahead of the branch for known senders, because a repeated answer must update the
        // state in the existing entry; name and picture are checked only on the first.
        Assert.Equal(DeviceButton.ParseState(fields[4]), entry.state);
        if (known != null)
        {
            Assert.Same(known, entry);
            return;
        }
        Assert.Equal(fields[2], entry.devName);
        // Here the whole first field must match, so ZAVOVUDAD_EMU, or a tag altered by an edit,
        // gets orv1.
        Assert.Equal(fields[0] == "ZAVOVUDAD2" ? "orv2" : "orv1", entry.devIcon.Picture);
        // The name cannot open markup of its own in the label around it.
        var shown = entry.nameText.Text;
        // This ending has markup of its own, so it is cut off before the search for brackets. A
        // name such as a>b<c stays intact in devName but must show neither bracket in the label.
        var suffix = "<size=6>\n(" + entry.Address + ")</size>";
        Assert.EndsWith(suffix, shown, StringComparison.Ordinal);
        Assert.DoesNotContain('<', shown[..^suffix.Length]);
        Assert.DoesNotContain('>', shown[..^suffix.Length]);
    }
}
