using System.Runtime.CompilerServices;

namespace Orvex.Desktop.Tests.Support;

/// <summary>The tests run with the culture the program sets at its entry, whatever the machine's language.</summary>
internal static class TestCulture
{
    [ModuleInitializer]
    internal static void Init() => ProcessCulture.UseInvariant();
}
