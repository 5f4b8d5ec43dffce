namespace Orvex.Tests.panels;

public sealed partial class ControlSettingsManagerTests
{
    // Known modes Racing (1), Flight (2) and " kids " (3); the mode being edited; the name typed; saved or refused.
    public static TheoryData<byte, string, bool> SaveNames => new()
    {
        { 2, "Flight", true },
        { 2, "FLIGHT", true },
        { 2, "Touring", true },
        { 2, "racing", false },
        { 2, " Racing ", false },
        { 1, "Kids", false },
        { 3, "KIDS", false },
    };

    // Known modes (sorted by name: the first is compared before the length test); the new name; the refusal or null.
    public static TheoryData<string[], string, string?> CreateNames => new()
    {
        { ["Racing", "Flight"], "Touring", null },
        { ["Racing", "Flight"], "racing ", "alreadyexists" },
        { ["Racing", "Flight"], " FLIGHT", "alreadyexists" },
        { ["Racing", "Flight"], "", "tooshort" },
        { ["Racing", "Flight"], "12345678", null },
        { ["Racing", "Flight"], "123456789", "tooshort" },
        { ["Racing", "Flight"], "  abc  ", null },
        { ["Racing", "Flight"], "  abcdef ", "tooshort" },
        { ["Aaaaaaaaaaa", "Zzzzzzzzzzz"], "aaaaaaaaaaa", "alreadyexists" },
        { ["Aaaaaaaaaaa", "Zzzzzzzzzzz"], "zzzzzzzzzzz", "tooshort" },
        { [], "Solo", null },
    };

    // An editor input (0 to 8 the gains, 9 the offset) and a text that must not be stored.
    public static TheoryData<int, string> BadParameters => new()
    {
        { 9, "-1" },
        { 9, "256" },
        { 9, "1.5" },
        { 9, "" },
        { 0, "x" },
        { 8, "-0.1" },
        { 4, "NaN" },
        { 2, "Infinity" },
        { 0, "1e39" },
        { 5, "1,5" },
    };
}
