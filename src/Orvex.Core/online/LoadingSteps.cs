namespace Orvex;

/// <summary>Runs a page's download steps with a flag that is true exactly while they run, however they end.</summary>
internal static class LoadingSteps
{
    public static IEnumerable<Wait?> Flagged(IEnumerable<Wait?> steps, Action<bool> loading)
    {
        loading(true);
        try
        {
            foreach (var step in steps) yield return step;
        }
        finally
        {
            loading(false);
        }
    }
}
