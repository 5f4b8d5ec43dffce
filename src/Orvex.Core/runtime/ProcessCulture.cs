using System.Globalization;

namespace Orvex;

/// <summary>
/// The culture of a whole program, set once by its entry (and by each test assembly's module initializer) before
/// any host starts. Libraries that a game embeds never call it: the game keeps its own culture.
/// </summary>
public static class ProcessCulture
{
    /// <summary>Numbers are written and parsed with "." everywhere, whatever the user's locale.</summary>
    public static void UseInvariant()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
