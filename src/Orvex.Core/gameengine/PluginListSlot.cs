namespace Orvex;

/// <summary>
/// The plug-in list the receive thread read last and the main thread has not shown yet. Each list replaces the
/// tiles, so a list read while another still waits replaces that one: however fast a game engine sends lists, one
/// waits and one action is queued for it. Any thread.
/// </summary>
public sealed class PluginListSlot
{
    private readonly Lock gate = new();
    private byte[]? waiting;

    /// <summary>Lists replaced before the main thread took them; for diagnostics.</summary>
    public int Replaced { get; private set; }

    /// <summary>Receive thread: keeps <paramref name="message"/>; true when no take is queued yet and the caller queues one.</summary>
    public bool Put(byte[] message)
    {
        lock (gate)
        {
            var first = waiting == null;
            if (!first) Replaced++;
            waiting = message;
            return first;
        }
    }

    /// <summary>Main thread: the waiting list, or null.</summary>
    public byte[]? Take()
    {
        lock (gate)
        {
            var message = waiting;
            waiting = null;
            return message;
        }
    }
}
