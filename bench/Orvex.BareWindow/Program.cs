using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the companion app's frame figures: a MonoGame window of the app's landscape size, paced the same
// way (fixed 30 frames a second, no vertical sync), that clears to the app's background colour and presents, nothing
// else. Usage: Orvex.BareWindow [--frames N] [--stats-json PATH]
return BareWindow.Run(args);

internal sealed class BareWindow : Game
{
    // The app's background colour and landscape design size; the app scales the window down (never up) to 90 % of a
    // smaller screen.
    private static readonly Color Background = new(24, 28, 34);
    private const int DesignWidth = 1280, DesignHeight = 720;
    private const float ScreenShare = 0.9f;

    private readonly int? frameLimit;
    private readonly List<double> workMs = new(20_000);
    private readonly List<long> frameBytes = new(20_000);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int[] collectionsAtStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly GraphicsDeviceManager graphics;
    private double frameStartMs = -1;
    private long frameStartBytes;
    private double startToFirstFrameMs;
    // Processor time and gen-2 count after the first second (30 frames), as the app reports them.
    private const int WarmUpFrames = 30;
    private double cpuAtWarm = double.NaN, secondsAtWarm;
    private int gen2AtWarm;

    private BareWindow(int? frameLimit)
    {
        this.frameLimit = frameLimit;
        graphics = new GraphicsDeviceManager(this) { SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 30);
        Window.Title = "Bare window";
    }

    public static int Run(string[] args)
    {
        int? frames = null;
        string? json = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else if (args[i] == "--stats-json" && i + 1 < args.Length) json = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine("usage: Orvex.BareWindow [--frames N] [--stats-json PATH]");
                return 2;
            }
        }
        using var game = new BareWindow(frames);
        game.Run();
        var report = game.Json();
        Console.WriteLine(report);
        if (json != null) File.WriteAllText(json, report);
        return 0;
    }

    protected override void Initialize()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var scale = mode.Width > 0 && mode.Height > 0
            ? Math.Min(1f, Math.Min(mode.Width * ScreenShare / DesignWidth, mode.Height * ScreenShare / DesignHeight))
            : 1f;
        graphics.PreferredBackBufferWidth = (int)MathF.Floor(DesignWidth * scale);
        graphics.PreferredBackBufferHeight = (int)MathF.Floor(DesignHeight * scale);
        graphics.ApplyChanges();
        base.Initialize();
    }

    protected override void Update(GameTime gameTime)
    {
        if (frameStartMs < 0)
        {
            frameStartMs = clock.Elapsed.TotalMilliseconds;
            frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Background);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (frameStartMs < 0) return;
        workMs.Add(clock.Elapsed.TotalMilliseconds - frameStartMs);
        frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - frameStartBytes);
        frameStartMs = -1;
        if (workMs.Count == 1)
        {
            using var process = Process.GetCurrentProcess();
            startToFirstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
        }
        if (workMs.Count == WarmUpFrames)
        {
            using var process = Process.GetCurrentProcess();
            cpuAtWarm = process.TotalProcessorTime.TotalSeconds;
            secondsAtWarm = clock.Elapsed.TotalSeconds;
            gen2AtWarm = GC.CollectionCount(2);
        }
        if (workMs.Count == frameLimit) Exit();
    }

    private string Json()
    {
        using var process = Process.GetCurrentProcess();
        double[] work = [.. workMs];
        var first = work.Length > 0 ? work[0] : 0;
        Array.Sort(work);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", work.Length);
            w.WriteNumber("seconds", Math.Round(clock.Elapsed.TotalSeconds, 3));
            w.WriteStartObject("workMs");
            w.WriteNumber("p50", Math.Round(Percentile(work, 0.50), 3));
            w.WriteNumber("p90", Math.Round(Percentile(work, 0.90), 3));
            w.WriteNumber("p99", Math.Round(Percentile(work, 0.99), 3));
            w.WriteNumber("max", Math.Round(work.Length > 0 ? work[^1] : 0, 3));
            w.WriteEndObject();
            w.WriteNumber("firstFrameWorkMs", Math.Round(first, 3));
            w.WriteNumber("startToFirstFrameMs", Math.Round(startToFirstFrameMs, 3));
            w.WriteNumber("allocatedBytesPerFrameMean", frameBytes.Count > 0 ? Math.Round(frameBytes.Average()) : 0);
            w.WriteNumber("gen0Collections", GC.CollectionCount(0) - collectionsAtStart[0]);
            w.WriteNumber("gen1Collections", GC.CollectionCount(1) - collectionsAtStart[1]);
            w.WriteNumber("gen2Collections", GC.CollectionCount(2) - collectionsAtStart[2]);
            w.WriteNumber("cpuSeconds", Math.Round(process.TotalProcessorTime.TotalSeconds, 3));
            var warm = !double.IsNaN(cpuAtWarm);
            w.WriteNumber("steadySeconds", warm ? Math.Round(clock.Elapsed.TotalSeconds - secondsAtWarm, 3) : 0);
            w.WriteNumber("steadyCpuSeconds", warm ? Math.Round(process.TotalProcessorTime.TotalSeconds - cpuAtWarm, 3) : 0);
            w.WriteNumber("steadyGen2Collections", warm ? GC.CollectionCount(2) - gen2AtWarm : 0);
            w.WriteNumber("peakWorkingSetBytes", process.PeakWorkingSet64);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // Nearest rank, as the app's figures.
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
