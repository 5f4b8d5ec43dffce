/*
 * Checks the translated texts: plural forms chosen by count and language, the pairing of plural
 * keys in the shipped tables, and the pseudo locale. Most checks call the string tables directly;
 * the plural test goes through a session fixture, because the language comes from stored
 * preferences.
 */
namespace Orvex.Tests.shell;

public sealed class LocaleTextTests
{
    [Theory]
    [InlineData("English (en)", 0, "0 differences: tick the ones to send")]
    [InlineData("English (en)", 1, "1 difference: tick it to send it")]
    [InlineData("English (en)", 12, "12 differences: tick the ones to send")]
    [InlineData("Deutsch (de)", 0, "0 Unterschiede: kreuzen Sie die zu sendenden an")]
    [InlineData("Deutsch (de)", 1, "1 Unterschied: kreuzen Sie ihn an, um ihn zu senden")]
    [InlineData("Deutsch (de)", 1000, "1000 Unterschiede: kreuzen Sie die zu sendenden an")]
    public void A_count_takes_the_form_of_its_language(string locale, long count, string expected)
    {
        // The locale must be in the preferences before the fixture is built on them.
        var prefs = Prefs.InMemory();
        prefs.SetString(LocaleDropdown.LOCALE_KEY, locale);
        using var f = new SessionFixture(prefs);
        Assert.Equal(expected, Plural.Of(count, "snapshotdifferences"));
        // The question marks must not reach the result: this overload has to find the same
        // translated text as the shorter one.
        Assert.Equal(expected, Plural.Of(count, "snapshotdifferences", "?", "?"));
    }

    [Fact]
    public void Every_one_form_has_an_other_form_that_writes_the_count()
    {
        // A key "x_one" is cut by four characters and looked up as "x_other"; a missing partner
        // yields an empty text, which lacks "{0}" and fails.
        foreach (var table in StringTables.Shipped)
        foreach (var one in table.Strings.Keys.Where(k => k.EndsWith("_one", StringComparison.Ordinal)))
            Assert.Contains("{0}", table.Strings.GetValueOrDefault(one[..^"_one".Length] + "_other", ""));
    }

    [Theory]
    [InlineData("Send", "⟦Šéñđ ŀö⟧")]
    [InlineData("Sent {0} ({1})", "⟦Šéñţ {0} ({1}) ŀöŕé⟧")]
    [InlineData("<color=red>Stop</color> {0:F1}", "⟦<color=red>Šţöp</color> {0:F1} ŀö⟧")]
    [InlineData("", "")]
    public void The_pseudo_locale_marks_accents_and_lengthens_every_text_but_keeps_placeholders_and_markup(string english, string pseudo) =>
        Assert.Equal(pseudo, StringTables.Pseudolocalise(english));

    [Fact]
    public void The_pseudo_locale_is_offered_only_where_a_host_asks_for_it()
    {
        Assert.DoesNotContain(StringTables.Shipped, t => t.Name == StringTables.Pseudo.Name);
        // Both key lists are sorted, so the tables must hold exactly the same keys, in whatever
        // order they store them.
        Assert.Equal(StringTables.Shipped[0].Strings.Keys.Order(), StringTables.Pseudo.Strings.Keys.Order());
        using var host = new Host();
        Assert.Same(StringTables.Shipped, StringTables.OfferedBy(host));
        // The registered list replaces the shipped tables for this host and is not added to them.
        host.SetService(new OfferedLocales([StringTables.Pseudo]));
        Assert.Equal([StringTables.Pseudo], StringTables.OfferedBy(host));
    }
}
