using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Orvex.Desktop.Layout;
using Orvex.Desktop.Text;
using Orvex.Desktop.Ui;
using Orvex.Desktop.Views;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Orvex.Desktop;

/// <summary>
/// The window: runs the host one frame per update at a fixed 30 frames a second and draws the Myra widgets of
/// one view (the shell, or the single scene asked for). Closing the window quits the host; a host that quits
/// closes the window. With a screenshot path it draws the frames asked for, saves the last one and quits; with a
/// count of frames alone it quits after them. Between frames it carries out what the scene asked of the window:
/// another arrangement (window size and views) or a fresh scene.
/// </summary>
public sealed class OrvexGame : Game
{
    private const string Title = "Orvex Companion";

    private readonly AppOptions options;
    private readonly Host host;
    private readonly Func<ViewContext, View> createView;
    private readonly WindowRequests? requests;
    private readonly Action? reload;
    private readonly GraphicsDeviceManager graphics;
    private Arrangement arrangement;
    private UiFonts? fonts;
    private MyraDesktop? desktop;
    private KeyboardBridge? keyboard;
    private Pictures? pictures;
    private View? view;
    private readonly DrawGate gate = new();
    private WindowInput? input;
    private int frames;
    private bool shotTaken;
    private bool quitting;

    /// <param name="options">What the command line asked for.</param>
    /// <param name="arrangement">The arrangement views lay out for; the window size follows it.</param>
    /// <param name="host">The scene to run; its owner disposes it.</param>
    /// <param name="createView">Builds the view to show, once the window and its fonts exist, and again after a change.</param>
    /// <param name="requests">What the scene asks of the window; null: nothing.</param>
    /// <param name="reload">Rebuilds the scene when the scene asks for it.</param>
    public OrvexGame(AppOptions options, Arrangement arrangement, Host host, Func<ViewContext, View> createView,
        WindowRequests? requests = null, Action? reload = null)
    {
        this.options = options;
        this.arrangement = arrangement;
        this.host = host;
        this.createView = createView;
        this.requests = requests;
        this.reload = reload;
        host.QuitRequested += OnHostQuit;

        var size = WindowSize(arrangement);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            // The fixed step paces the loop; waiting for the display as well would halve the rate on some drivers.
            SynchronizeWithVerticalRetrace = false,
        };
        // The loop is paced here, one sleep a frame (FramePacer): MonoGame's fixed step waits in steps of a
        // millisecond, a thousand wake-ups a second that cost an idle window more than its frames.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Title;
    }

    /// <summary>The arrangement the views are laid out for now.</summary>
    public Arrangement Arrangement => arrangement;

    /// <summary>0 when the run went as asked; 1 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        fonts = UiFonts.Load();
        UiEnvironment.Install(this, fonts);
        desktop = new MyraDesktop();
        keyboard = Views.ExtraFeatures.StopKeyInput.Keyboard(Window, host, desktop);
        pictures = new Pictures(GraphicsDevice);
        input = new WindowInput(Window);
        Window.ClientSizeChanged += (_, _) => gate.Invalidate();
        ShowView();
    }

    /// <summary>The <c>--stats</c> recorder, when asked for.</summary>
    public FrameStats? Stats { get; init; }

    private readonly FramePacer pacer = new(FrameSeconds);

    /// <summary>Frames a second: the host's and the window's.</summary>
    public const double FrameSeconds = 1.0 / 30;

    protected override void Update(GameTime gameTime)
    {
        var step = pacer.Wait();
        Stats?.UpdateStarts();
        host.Frame(step);
        CarryOutRequests();
        base.Update(gameTime);
        frames++;
        // The frame a screenshot or a counted run waits for is always drawn.
        if (CountedFrameDue) gate.Invalidate();
        var animating = desktop!.FocusedKeyboardWidget is Myra.Graphics2D.UI.TextBox;
        if (gate.Decide(host.Clock.Time, input!.Changed(), DrawnState.Of(desktop), animating)) return;
        SuppressDraw();
        Stats?.Kept();
    }

    /// <summary>A counted run (<c>--frames</c>) has run its frames: the screenshot or the end is due.</summary>
    private bool CountedFrameDue => options.Frames > 0 && frames >= options.Frames;

    /// <summary>Frames drawn and frames that kept the picture before.</summary>
    public DrawGate Gate => gate;

    private void CarryOutRequests()
    {
        if (requests == null || quitting) return;
        var rebuild = false;
        if (requests.TakeReload() && reload != null)
        {
            reload();
            rebuild = true;
        }
        if (requests.TakeArrangement() is { } wanted && wanted != arrangement)
        {
            Log.Info("Window arranged for " + wanted.ToString().ToLowerInvariant());
            arrangement = wanted;
            var size = WindowSize(wanted);
            graphics.PreferredBackBufferWidth = size.X;
            graphics.PreferredBackBufferHeight = size.Y;
            graphics.ApplyChanges();
            rebuild = true;
        }
        if (rebuild) ShowView();
    }

    /// <summary>Builds the view for the current arrangement, replacing the one shown.</summary>
    private void ShowView()
    {
        desktop!.Root = null;
        view?.Dispose();
        view = createView(new ViewContext(host, arrangement, fonts!, pictures!));
        desktop.Root = new DesignScaler(view.Root, LayoutChoice.DesignSize(arrangement));
        gate.Invalidate();
    }

    private static Point WindowSize(Arrangement arrangement)
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return LayoutChoice.WindowSize(arrangement, new Point(mode.Width, mode.Height));
    }

    protected override void Draw(GameTime gameTime)
    {
        // 3D previews render into their targets first; Myra then shows those targets.
        Render3D.OffscreenPass.For(this).Draw();
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Theme.Background);
        desktop!.Render();
        if (CountedFrameDue && !shotTaken)
        {
            shotTaken = true;
            if (options.ScreenshotPath is { } path) TakeScreenshot(path);
            else host.Quit();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Present is part of the frame's work: a slow driver or a full queue shows here.
        Stats?.Presented();
    }

    private void TakeScreenshot(string path)
    {
        try
        {
            Screenshot.Save(GraphicsDevice, path);
            Log.Info("Screenshot saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot could not be saved to " + path + ": " + e.Message);
            ExitCode = 1;
        }
        host.Quit();
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        input?.Touch();
        base.OnActivated(sender, args);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        input?.Touch();
        keyboard?.ReleaseAll();
        base.OnDeactivated(sender, args);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing the window: every component hears of the quit before the window goes.
        quitting = true;
        host.Quit();
        base.OnExiting(sender, args);
    }

    private void OnHostQuit()
    {
        Log.Info("Orvex Companion quits");
        if (!quitting)
        {
            quitting = true;
            Exit();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            view?.Dispose();
            keyboard?.Dispose();
            desktop?.Dispose();
            pictures?.Dispose();
            host.QuitRequested -= OnHostQuit;
        }
        base.Dispose(disposing);
    }
}
