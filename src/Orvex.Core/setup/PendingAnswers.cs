using System.Net;
using System.Text;

namespace Orvex;

/// <summary>
/// Discovery answers the receive thread gathered since the main thread last took them: per end point the first
/// answer (which names a new entry) and the latest (which tells its state now); the ones between change nothing
/// the latest does not. Room is bounded twice over: end points already in the list always find room (there are at most
/// <c>listedRoom</c> of them), every other sender shares <c>newRoom</c>, and a sender past that is dropped before
/// its datagram is decoded. So answers from thousands of addresses cost the main thread one bounded batch a frame.
/// Any thread.
/// </summary>
internal sealed class PendingAnswers(int listedRoom, int newRoom)
{
    private readonly Lock gate = new();
    private readonly HashSet<IPEndPoint> listed = new(listedRoom);
    private Dictionary<IPEndPoint, (string First, string? Latest)> answers = new(listedRoom + newRoom);
    private Dictionary<IPEndPoint, (string First, string? Latest)> taken = new(listedRoom + newRoom);
    private int newOnes;
    private bool drainQueued;

    /// <summary>What <see cref="Offer"/> did with an answer.</summary>
    public enum Outcome
    {
        /// <summary>Kept; a drain is already on its way.</summary>
        Kept,

        /// <summary>Kept as the first since the last drain: the caller queues one.</summary>
        KeptFirst,

        /// <summary>No room for another sender until the next drain.</summary>
        Full,
    }

    /// <summary>Most answers held at once: the listed room and the room for others.</summary>
    public int Capacity => listedRoom + newRoom;

    /// <summary>Answers waiting now.</summary>
    public int Count
    {
        get { lock (gate) return answers.Count; }
    }

    /// <summary>Most answers that waited at once since this search began; for diagnostics.</summary>
    public int Peak { get; private set; }

    /// <summary>Receive thread: keeps <paramref name="datagram"/> as <paramref name="from"/>'s latest answer if there is room.</summary>
    public Outcome Offer(IPEndPoint from, ReadOnlySpan<byte> datagram)
    {
        lock (gate)
        {
            if (answers.TryGetValue(from, out var held))
                answers[from] = (held.First, Encoding.ASCII.GetString(datagram));
            else
            {
                var isListed = listed.Contains(from);
                if (answers.Count >= Capacity || (!isListed && newOnes >= newRoom)) return Outcome.Full;
                if (!isListed) newOnes++;
                answers[from] = (Encoding.ASCII.GetString(datagram), null);
            }
            if (answers.Count > Peak) Peak = answers.Count;
            if (drainQueued) return Outcome.Kept;
            drainQueued = true;
            return Outcome.KeptFirst;
        }
    }

    /// <summary>
    /// Main thread: every waiting sender's answers, in arrival order of the senders; the next answer queues a new drain.
    /// The batch stays valid until the next call.
    /// </summary>
    public IReadOnlyDictionary<IPEndPoint, (string First, string? Latest)> TakeAll()
    {
        lock (gate)
        {
            // The batch handed out last time has been handled: it takes the new answers from here on.
            taken.Clear();
            (answers, taken) = (taken, answers);
            newOnes = 0;
            drainQueued = false;
            return taken;
        }
    }

    /// <summary>Main thread: <paramref name="endPoint"/> has, or no longer has, an entry in the list.</summary>
    public void SetListed(IPEndPoint endPoint, bool isListed)
    {
        lock (gate)
        {
            if (isListed) listed.Add(endPoint);
            else listed.Remove(endPoint);
        }
    }

    public void ClearListed()
    {
        lock (gate) listed.Clear();
    }
}
