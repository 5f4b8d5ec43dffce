namespace Orvex.Attack;

/// <summary>
/// The simulator's command port as far as a session needs it: takes the app's connection (the latest one wins),
/// answers every check-in as the emulator does and learns the UDP port the app listens on; everything else the app
/// sends is read and dropped. Writes are whole messages under one lock, so an attack's writes and the check-in
/// answers never cut into each other. Loopback only.
/// </summary>
internal sealed class FakeSimulator : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly object writeLock = new();
    private readonly TaskCompletionSource<Socket> firstCheckIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Socket? app;
    private long checkIns;
    private long bytesWritten;
    private int udpPort;

    public FakeSimulator(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public long CheckIns => Interlocked.Read(ref checkIns);

    public long BytesWritten => Interlocked.Read(ref bytesWritten);

    /// <summary>The UDP port the app named in its latest check-in; 0 before the first.</summary>
    public int UdpPort => Volatile.Read(ref udpPort);

    /// <summary>Waits for the app's first check-in; false when none came in time or the wait was called off.</summary>
    public bool WaitForCheckIn(CancellationToken cancel, TimeSpan patience)
    {
        try
        {
            return patience > TimeSpan.Zero && firstCheckIn.Task.Wait(patience, cancel);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Writes whole messages to the app's connection; false when there is none or it broke.</summary>
    public bool Write(ReadOnlySpan<byte> messages)
    {
        var to = Volatile.Read(ref app);
        if (to == null) return false;
        try
        {
            lock (writeLock)
            {
                while (!messages.IsEmpty)
                {
                    var n = to.Send(messages);
                    messages = messages[n..];
                    Interlocked.Add(ref bytesWritten, n);
                }
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            s.NoDelay = true;
            Interlocked.Exchange(ref app, s)?.Dispose();
            _ = Task.Run(() => ReadLoop(s));
        }
    }

    // The app's check-in is its identifier and the UDP port as a big-endian int: 0x33 0x00 0x00 hi lo. Nothing else
    // the app sends holds that pattern in a session this short, so a scan of the stream is all the framing needed.
    private async Task ReadLoop(Socket s)
    {
        var buffer = new byte[8192];
        var carry = 0;
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = await s.ReceiveAsync(buffer.AsMemory(carry), SocketFlags.None, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (n == 0) return;
            var length = carry + n;
            var i = 0;
            for (; i + 5 <= length; i++)
            {
                if (buffer[i] != CommandIds.CHECK_IN_APP || buffer[i + 1] != 0 || buffer[i + 2] != 0) continue;
                Volatile.Write(ref udpPort, buffer[i + 3] << 8 | buffer[i + 4]);
                Interlocked.Increment(ref checkIns);
                Write(Answers.CheckIn(false, 45, "", SimulatorRunState.Disabled, "", DeviceType.ORV2));
                firstCheckIn.TrySetResult(s);
                i += 4;
            }
            // Up to four bytes may be the start of a check-in the next read completes.
            carry = Math.Min(4, length - i);
            buffer.AsSpan(length - carry, carry).CopyTo(buffer);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        app?.Dispose();
    }
}
