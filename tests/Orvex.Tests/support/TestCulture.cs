using System.Runtime.CompilerServices;

namespace Orvex.Tests;

/// <summary>
/// The tests run with the culture the programs set at their entry, whatever the machine's language. Both test
/// projects compile this one file.
/// </summary>
internal static class TestCulture
{
    [ModuleInitializer]
    internal static void Init() => ProcessCulture.UseInvariant();
}
