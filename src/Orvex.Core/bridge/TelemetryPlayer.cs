using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvex;

/// <summary>
/// Sends datagrams to a port at their own timing on a thread of its own: a recording played back, or the synthetic
/// lap over and over. The replay tool and the bridge page's "sample lap" use it. Start and stop from any thread.
/// </summary>
public sealed class TelemetryPlayer : IDisposable
{
    private readonly Thread thread;
    private volatile bool stopping;

    /// <summary>Plays <paramref name="datagrams"/> to <paramref name="to"/>; <paramref name="loop"/> starts them again at the end.</summary>
    public TelemetryPlayer(Func<IEnumerable<DatagramRecording.Entry>> datagrams, IPEndPoint to, bool loop = false)
    {
        thread = new Thread(() => Run(datagrams, to, loop)) { IsBackground = true, Name = "Telemetry player" };
        thread.Start();
    }

    /// <summary>The synthetic lap in <paramref name="game"/>'s format at 60 Hz, lap after lap.</summary>
    public static TelemetryPlayer Lap(TelemetryGame game, IPEndPoint to) =>
        new(() => DatagramRecording.Lap(game, new TelemetryLap().Length), to, loop: true);

    public long Sent => Interlocked.Read(ref sent);
    private long sent;

    public bool Running => thread.IsAlive;

    /// <summary>Waits until the player has sent everything (never, for a loop) or <paramref name="timeout"/> passed.</summary>
    public bool Wait(TimeSpan timeout) => thread.Join(timeout);

    private void Run(Func<IEnumerable<DatagramRecording.Entry>> datagrams, IPEndPoint to, bool loop)
    {
        using var socket = new Socket(to.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        var clock = Stopwatch.StartNew();
        var lapStart = 0L;
        try
        {
            do
            {
                long last = 0;
                foreach (var e in datagrams())
                {
                    if (stopping) return;
                    last = e.Microseconds;
                    var due = lapStart + e.Microseconds;
                    // Sleep most of the wait, then spin the last bit: a sleep alone is a millisecond or two late.
                    while (!stopping)
                    {
                        var left = due - clock.Elapsed.Ticks / 10;
                        if (left <= 0) break;
                        if (left > 2000) Thread.Sleep((int)(left / 1000) - 1);
                        else Thread.SpinWait(50);
                    }
                    try
                    {
                        socket.SendTo(e.Bytes, to);
                        Interlocked.Increment(ref sent);
                    }
                    catch (SocketException)
                    {
                        // Nobody listening yet ("port unreachable" comes back on loopback): the next one tries again.
                    }
                }
                lapStart += last + 16_667;
            } while (loop && !stopping);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error("Telemetry player stopped: " + e.Message);
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
    }
}
