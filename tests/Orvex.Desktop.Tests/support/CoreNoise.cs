namespace Orvex.Desktop.Tests;

/// <summary>
/// Error lines the core writes in normal operation of the whole application, which the desktop cannot avoid: a
/// platform without push messages.
/// Tests that ask for a clean log leave exactly these out. Remove a line once the core stops writing it.
/// </summary>
public static class CoreNoise
{
    private static readonly string[] Lines =
    [
        "Could not resolve all push-messaging dependencies: UnavailableMissing",
    ];

    public static IReadOnlyList<string> Without(IEnumerable<string> errors) =>
        errors.Where(e => !Lines.Any(n => e.StartsWith(n, StringComparison.Ordinal))).ToArray();
}
