namespace Orvex.Tests;

/// <summary>Log lines that tell of an exception the frame loop, a sequence, the action queue or the splitter caught.</summary>
public static class FaultLines
{
    public static bool IsSwallowedException(string line) =>
        line.Contains("Exception", StringComparison.Ordinal)
        || line.Contains("   at ", StringComparison.Ordinal)
        || line.StartsWith("Action failed", StringComparison.Ordinal)
        || line.StartsWith("Error handling TCP message", StringComparison.Ordinal);
}
