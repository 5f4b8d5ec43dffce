namespace Orvex;

/// <summary>The rides shipped inside the application (resources named "rides.NAME.ride").</summary>
public static class RideAssets
{
    /// <summary>The ride the demo panel plays.</summary>
    public const string DEFAULT_RIDE = "hills";

    public static IEnumerable<string> Names =>
        typeof(RideAssets).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("rides.", StringComparison.Ordinal) && n.EndsWith(".ride", StringComparison.Ordinal))
            .Select(n => n["rides.".Length..^".ride".Length]);

    /// <summary>The text of a shipped ride, or null when there is none of that name.</summary>
    public static string? ReadText(string name)
    {
        using var stream = typeof(RideAssets).Assembly.GetManifestResourceStream("rides." + name + ".ride");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The shipped ride <paramref name="name"/>; a missing or faulty one is logged and yields null.</summary>
    public static RideClip? Load(string name)
    {
        var text = ReadText(name);
        if (text == null)
        {
            Log.Error("Ride \"" + name + "\" is not shipped with the application");
            return null;
        }
        var result = RideFormat.Parse(text, name);
        if (!result.Success) Log.Error("Ride \"" + name + "\" cannot be read: " + string.Join("; ", result.Errors));
        return result.Clip;
    }
}
