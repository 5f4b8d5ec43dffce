using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Xna.Framework;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;

namespace Orvex.Desktop.Tests;

/// <summary>
/// One hidden game window with a graphics device and Myra set up as the app sets it up, owned by one thread:
/// MonoGame and Myra may only be used from the thread that made the device, and xunit moves tests between
/// threads, so every test body is handed to that thread through <see cref="Run"/>. One per test process
/// (MonoGame allows one game), shared by the <see cref="WindowCollection"/>.
/// </summary>
public sealed class GameThread : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;

    private readonly BlockingCollection<Action> work = [];
    private readonly Thread? thread;
    private readonly ExceptionDispatchInfo? startFailure;

    public GameThread()
    {
        if (!Display.HasDisplay) return;
        using var started = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        thread = new Thread(() =>
        {
            try
            {
                Game = new Game();
                _ = new GraphicsDeviceManager(Game) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height };
                Game.RunOneFrame();
                Fonts = UiFonts.Load();
                UiEnvironment.Install(Game, Fonts);
                Pictures = new Pictures(Game.GraphicsDevice);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            started.Set();
            if (failure != null) return;
            foreach (var action in work.GetConsumingEnumerable()) action();
            Pictures!.Dispose();
            Game!.Dispose();
        }) { IsBackground = true, Name = "game" };
        thread.Start();
        started.Wait();
        startFailure = failure;
    }

    public Game? Game { get; private set; }
    public UiFonts? Fonts { get; private set; }
    public Pictures? Pictures { get; private set; }

    /// <summary>Skips the calling test when there is no display; the in-process window needs one of its own.</summary>
    public void RequireDisplay() => Skip.IfNot(Display.HasDisplay, Display.NoDisplayReason);

    private static readonly TimeSpan WorkLimit = TimeSpan.FromMinutes(3);

    /// <summary>Runs <paramref name="body"/> on the game thread and waits; its exceptions surface in the test.</summary>
    public void Run(Action body)
    {
        RequireDisplay();
        startFailure?.Throw();
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            done.Set();
        });
        // A game thread that never comes back fails the test that sent the work, instead of holding the whole run.
        if (!done.Wait(WorkLimit)) throw new TimeoutException("the game thread did not finish the test's work within " + WorkLimit);
        failure?.Throw();
    }

    /// <summary>A view context over <paramref name="host"/> with the thread's fonts and pictures.</summary>
    public ViewContext Context(Host host, Arrangement arrangement = Arrangement.Landscape) =>
        new(host, arrangement, Fonts!, Pictures!);

    public void Dispose()
    {
        work.CompleteAdding();
        if (thread is { IsAlive: true }) thread.Join();
        work.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<GameThread>
{
    public const string Name = "Window";
}
