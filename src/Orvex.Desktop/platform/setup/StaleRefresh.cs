namespace Orvex.Desktop.Platform.Wireless;

/// <summary>
/// The refresh rule of the Wi-Fi wrappers: a query starts on a worker only when none is running and the answers
/// are older than their maximum age (or were never read). Callers hold their own lock around it.
/// </summary>
internal static class StaleRefresh
{
    /// <summary>The query now running: the one given, or <paramref name="query"/> started anew.</summary>
    public static Task Next(Task running, DateTimeOffset? readAt, TimeProvider time, TimeSpan maxAge, Func<Task> query) =>
        !running.IsCompleted || (readAt is { } at && time.GetUtcNow() - at < maxAge) ? running : Task.Run(query);
}
