using System.Globalization;
using FsCheck.Xunit;

namespace Orvex.Tests.fuzz;

/// <summary>
/// How many cases a fuzz property runs. The count written at the property is what every test run does; the
/// environment variable <see cref="VARIABLE"/> replaces it for a long run by hand
/// (<c>ORVEX_FUZZ_CASES=100000 dotnet test --filter "FullyQualifiedName~fuzz"</c>). Properties that talk to a
/// loopback server carry the trait <c>Fuzz=Loopback</c>, and those whose every case is megabytes long the trait
/// <c>Fuzz=Large</c>, so a long run can leave them out or give them a run of their own
/// (<c>--filter "FullyQualifiedName~fuzz&amp;Fuzz!=Loopback&amp;Fuzz!=Large"</c>).
/// </summary>
public static class FuzzCases
{
    public const string VARIABLE = "ORVEX_FUZZ_CASES";

    public static int Of(int usual)
    {
        var text = Environment.GetEnvironmentVariable(VARIABLE);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : usual;
    }
}

/// <summary>An FsCheck property whose case count is <see cref="FuzzCases.Of"/> the count given.</summary>
public sealed class FuzzAttribute : PropertyAttribute
{
    public FuzzAttribute(int cases) => MaxTest = FuzzCases.Of(cases);
}
