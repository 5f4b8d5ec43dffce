using System.Globalization;

namespace Orvex;

/// <summary>
/// A download that a timed sequence waits for, given up after a time-out of host time: a server that accepts the
/// connection and never answers ends in a failure the page can show, on the clock the rest of the app runs on.
/// The download's own time-out stays as the backstop for a host whose clock stands still.
/// </summary>
internal sealed class TimedFetch
{
    private readonly Task<FetchResult> task;
    private readonly CancellationTokenSource cancel;
    private readonly double deadline;
    private readonly TimeSpan timeout;
    private readonly string url;

    public TimedFetch(Clock clock, string url, int cap, TimeSpan timeout, CancellationToken ct = default)
    {
        this.timeout = timeout;
        this.url = url;
        cancel = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline = clock.Time + timeout.TotalSeconds;
        task = HttpFetch.GetBytesAsync(url, cap, timeout, cancel.Token);
        Wait = Orvex.Wait.Until(() => task.IsCompleted || clock.Time >= deadline);
    }

    /// <summary>The step to yield: done when the download completed or its time ran out.</summary>
    public Wait Wait { get; }

    /// <summary>The outcome once <see cref="Wait"/> is over; a download still running is abandoned as timed out.</summary>
    public FetchResult Result
    {
        get
        {
            if (task.IsCompleted)
            {
                cancel.Dispose();
                return task.Result;
            }
            cancel.Cancel();
            cancel.Dispose();
            var authority = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : LogText.Of(url, 120);
            return FetchResult.Failure(string.Format(CultureInfo.InvariantCulture,
                "no complete answer from {0} within {1:0.#} s", authority, timeout.TotalSeconds));
        }
    }
}
