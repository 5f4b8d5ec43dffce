namespace Orvex;

/// <summary>
/// The download of an online page's content: shows the busy indicator while it runs, cancels the previous one
/// when started again (a Retry) or stopped (the page hidden), and leaves the indicator off however it ends, so a
/// page without a server shows its <see cref="FetchFailure"/> rather than a busy indicator for ever. Main thread only.
/// </summary>
internal sealed class PageLoading(Component page, ImageView fetching, FetchFailure failure)
{
    private CancellationTokenSource? downloads;
    private Sequence? sequence;

    /// <summary>True while the content is being fetched and laid out.</summary>
    public bool IsLoading { get; private set; }

    public void Start(Func<CancellationToken, IEnumerable<Wait?>> steps)
    {
        Stop();
        failure.Hide();
        fetching.Visible = true;
        downloads = new CancellationTokenSource();
        sequence = page.StartSequence(LoadingSteps.Flagged(steps(downloads.Token), running =>
        {
            IsLoading = running;
            if (!running) fetching.Visible = false;
        }));
    }

    public void Stop()
    {
        Component.StopSequence(sequence);
        sequence = null;
        downloads?.Cancel();
        downloads?.Dispose();
        downloads = null;
    }
}
