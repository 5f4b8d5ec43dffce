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
/// closes the window. With a screenshot path it draws the frames asked for, saves the last one and quits.
/// </summary>
public sealed class OrvexGame : Game
{
    private const string Title = "Orvex Companion";

    private readonly AppOptions options;
    private readonly Host host;
    private readonly Func<ViewContext, View> createView;
    private readonly Arrangement arrangement;
    private MyraDesktop? desktop;
    private KeyboardBridge? keyboard;
    private Pictures? pictures;
    private View? view;
    private int framesDrawn;
    private bool quitting;

    /// <param name="options">What the command line asked for.</param>
    /// <param name="arrangement">The arrangement views lay out for; the window size follows it.</param>
    /// <param name="host">The scene to run; its owner disposes it.</param>
    /// <param name="createView">Builds the view to show, once the window and its fonts exist.</param>
    public OrvexGame(AppOptions options, Arrangement arrangement, Host host, Func<ViewContext, View> createView)
    {
        this.options = options;
        this.arrangement = arrangement;
        this.host = host;
        this.createView = createView;
        host.QuitRequested += OnHostQuit;

        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var size = LayoutChoice.WindowSize(arrangement, new Point(mode.Width, mode.Height));
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            // The fixed step paces the loop; waiting for the display as well would halve the rate on some drivers.
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 30);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Title;
    }

    /// <summary>0 when the run went as asked; 1 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        var fonts = UiFonts.Load();
        UiEnvironment.Install(this, fonts);
        desktop = new MyraDesktop();
        keyboard = new KeyboardBridge(Window, desktop);
        pictures = new Pictures(GraphicsDevice);

        view = createView(new ViewContext(host, arrangement, fonts, pictures));
        desktop.Root = view.Root;
    }

    protected override void Update(GameTime gameTime)
    {
        host.Frame(gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Colors.Background);
        desktop!.Render();
        framesDrawn++;
        if (options.ScreenshotPath is { } path && framesDrawn == options.Frames) TakeScreenshot(path);
        base.Draw(gameTime);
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
