namespace Orvex;

/// <summary>
/// How the smart-plug scan walks the addresses of its subnet: <paramref name="probe"/> is called once for every
/// address from <c>first</c> to <c>last</c>, in ascending order of starting; the task ends when every started
/// probe has ended. Once <c>cancel</c> is signalled no further probe starts. A probe handles (and logs) its own
/// failures; one that throws anyway is logged and the walk goes on.
/// </summary>
public interface IPlugScanStrategy
{
    Task Run(int first, int last, Func<int, Task> probe, CancellationToken cancel);
}

/// <summary>One address after the other: the scan as it always ran.</summary>
public sealed class SequentialPlugScan : IPlugScanStrategy
{
    public static readonly SequentialPlugScan Instance = new();

    public async Task Run(int first, int last, Func<int, Task> probe, CancellationToken cancel)
    {
        for (var i = first; i <= last; i++)
        {
            if (cancel.IsCancellationRequested) return;
            await FastPlugScan.Guarded(probe, i, cancel).ConfigureAwait(false);
        }
    }
}

/// <summary>
/// Up to <see cref="Concurrency"/> probes at a time (32 by default), started in address order, so a full scan of
/// silent addresses takes about 254 / 32 probe time-outs instead of 254. Each probe starts only after one of
/// the running ones ended; since the starts keep their order, whatever a probe posts when it starts (the
/// progress label) still counts up to the last address. Plugs are found, and so listed, in the order their
/// probes complete. Thread-safe; one instance serves any number of scans.
/// </summary>
public sealed class FastPlugScan(int concurrency = FastPlugScan.DEFAULT_CONCURRENCY) : IPlugScanStrategy
{
    public const int DEFAULT_CONCURRENCY = 32;

    public int Concurrency { get; } = concurrency >= 1 ? concurrency : throw new ArgumentOutOfRangeException(nameof(concurrency));

    public async Task Run(int first, int last, Func<int, Task> probe, CancellationToken cancel)
    {
        using var slots = new SemaphoreSlim(Concurrency, Concurrency);
        var running = new List<Task>(Math.Max(0, last - first + 1));
        for (var i = first; i <= last; i++)
        {
            try
            {
                await slots.WaitAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            if (cancel.IsCancellationRequested)
            {
                slots.Release();
                break;
            }
            running.Add(One(i));
        }
        await Task.WhenAll(running).ConfigureAwait(false);

        async Task One(int address)
        {
            try
            {
                await Guarded(probe, address, cancel).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
        }
    }

    /// <summary>Runs one probe; a failure it let through is logged as the scan logs its own ("address" then the text).</summary>
    internal static async Task Guarded(Func<int, Task> probe, int address, CancellationToken cancel)
    {
        try
        {
            await probe(address).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The scan was cancelled: nothing to report.
        }
        catch (Exception e)
        {
            Log.Error(address.ToString(System.Globalization.CultureInfo.InvariantCulture) + e.Message);
        }
    }
}
