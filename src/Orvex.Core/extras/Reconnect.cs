using System.Globalization;

namespace Orvex;

/// <summary>
/// Offers to reconnect when the link to the simulator drops, and with "AUTO_CONNECT" on reconnects by itself,
/// waiting 1, 2, 4, 8, 16 and then 30 s between attempts, until an attempt succeeds or the user cancels.
/// A drop is any end of a checked-in session the user did not ask for: the command channel closing under a
/// running session, and the heartbeat time-out. The user's own disconnect (the back button, the quit, a
/// rename that disconnects) is none, and neither is a connect that fails before its first check-in. A connect
/// the user starts meanwhile ends the offer. Attempts go to the dropped simulator's address and ports through
/// <see cref="ConfigManager.ConnectToDevice"/>, and a success does what the manual connect does (main screen,
/// all parameters asked for). The component observes the session as its <see cref="ConfigDelegate"/> (passing
/// every call on to one set before) and through its disconnect event. Main thread only.
/// </summary>
public sealed class Reconnect : Component, ConfigDelegate, ISamplePanel
{
    public const double MAX_DELAY = 30;

    /// <summary>The session; set by the scene.</summary>
    public ConfigManager session = null!;

    /// <summary>The offer's panel; shown while an offer or automatic attempts run. Set by the scene.</summary>
    public SceneObject panel = null!;

    public readonly TextLabel message = new("reconnectMessage");
    public readonly Button reconnectButton = new("reconnectNow", "Reconnect");
    public readonly Button cancelButton = new("reconnectCancel", "Cancel");

    private ConfigDelegate? next;
    private Action? disconnectRequested;
    private ZavOvudad? lost;
    private bool userEnded, attempting, succeeded;

    // The message that stood when the current attempt began; null when none did.
    private string? messageBefore;
    private Sequence? running;
    private int shownSeconds = -1;
    private IDisposable? languageHook;

    // The banner's text as made from the table: made again after a change of language.
    private Func<string>? shownMessage;

    /// <summary>The simulator an offer stands for; null when none is offered.</summary>
    public ZavOvudad? Lost => lost;

    /// <summary>Attempts made for the current drop.</summary>
    public int Attempts { get; private set; }

    /// <summary>Automatic attempts are running (with "AUTO_CONNECT" on).</summary>
    public bool Automatic { get; private set; }

    /// <summary>Host time of the next automatic attempt; NaN when none is waiting.</summary>
    public double NextAttemptAt { get; private set; } = double.NaN;

    /// <summary>Seconds before attempt <paramref name="attempt"/> (counted from 0): 1, 2, 4, … capped at <see cref="MAX_DELAY"/>.</summary>
    public static double Delay(int attempt) => Math.Min(MAX_DELAY, Math.Pow(2, Math.Min(attempt, 16)));

    protected internal override void Awake()
    {
        session ??= Host.Single<ConfigManager>()!;
        next = session.ConfigDelegate;
        session.ConfigDelegate = this;
        disconnectRequested = DisconnectRequested;
        session.onDisconnect += disconnectRequested;
        languageHook = Captions.Follow(Host, Recaption);
        reconnectButton.Click += ReconnectNow;
        cancelButton.Click += Cancel;
    }

    protected internal override void OnDestroy()
    {
        languageHook?.Dispose();
        if (ReferenceEquals(session.ConfigDelegate, this)) session.ConfigDelegate = next;
        if (disconnectRequested != null) session.onDisconnect -= disconnectRequested;
    }

    // ---- what the session reports ----

    /// <summary>Raised by every disconnect request: the user's, the quit's and the heartbeat time-out's.</summary>
    private void DisconnectRequested()
    {
        var heartbeat = session.heartbeatManager;
        var timedOut = heartbeat != null && heartbeat.previousHeartbeatTimer <= 0
                                         && Host.Prefs.GetFloat(HeartbeatManager.TIMEOUT_KEY, HeartbeatManager.DEFAULT_TIMEOUT) != 0;
        if (timedOut && session.Device is { } device) Dropped(device, "no check-in answer");
        else userEnded = true;
    }

    public void DidDisconnectFrom(ZavOvudad? device)
    {
        next?.DidDisconnectFrom(device);
        // Still the state before the loss: only a checked-in session that nobody was ending counts as dropped.
        if (device == null || userEnded || attempting) return;
        if (session.State is ConfigState.Initial or ConfigState.Connecting or ConfigState.Disconnecting) return;
        Dropped(device, "the connection closed");
    }

    public void ControllerStateChanged(ConfigState state)
    {
        next?.ControllerStateChanged(state);
        if (state == ConfigState.Initial && attempting && Automatic) QuietFailure();
        if (state == ConfigState.Connecting)
        {
            userEnded = false;
            // The user connects on their own: the offer has served its purpose.
            if (!attempting && lost != null) Forget();
        }
    }

    // ---- the offer ----

    private void Dropped(ZavOvudad device, string why)
    {
        Log.Info("Link to " + LogText.Of(device.ToString()) + " lost (" + why + "); reconnect offered");
        lost = new ZavOvudad(device.IPAddress, device.TCPPort, device.UDPPort, device.Id, device.Name, DeviceStatus.Available);
        Attempts = 0;
        StopSequence(running);
        Automatic = Host.Prefs.GetInt(Setup.AUTO_CONNECT_KEY, 0) == 1;
        running = StartSequence(Automatic ? AutoSteps() : OfferSteps());
    }

    private IEnumerable<Wait?> OfferSteps()
    {
        // A time-out disconnect first waits for the exit answer (or its own time-out).
        yield return Wait.Until(() => session.State == ConfigState.Initial);
        ShowOffer("reconnectlostto", "Connection lost to {0}");
    }

    private void ShowOffer(string key, string english)
    {
        var device = Describe(lost);
        Say(() => ExtrasText.Get(key, english).Replace("{0}", device));
        reconnectButton.Visible = true;
        reconnectButton.Interactable = true;
        panel.SetActive(true);
    }

    private IEnumerable<Wait?> AutoSteps()
    {
        yield return Wait.Until(() => session.State == ConfigState.Initial);
        panel.SetActive(true);
        reconnectButton.Visible = false;
        while (lost != null)
        {
            NextAttemptAt = Clock.Time + Delay(Attempts);
            shownSeconds = -1;
            while (Clock.Time < NextAttemptAt - 1e-9)
            {
                Countdown();
                yield return Wait.Frame;
            }
            NextAttemptAt = double.NaN;
            if (lost == null || session.State != ConfigState.Initial) yield break;
            SayReconnecting();
            Attempt();
            yield return Wait.Until(() => !attempting);
            if (succeeded)
            {
                Forget();
                yield break;
            }
        }
    }

    private void Countdown()
    {
        var seconds = (int)Math.Ceiling(NextAttemptAt - Clock.Time - 1e-9);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        var device = Describe(lost);
        Say(() => ExtrasText.Get("reconnectlostnext", "Connection lost to {0}. Next attempt in {1} s")
            .Replace("{0}", device).Replace("{1}", seconds.ToString(CultureInfo.InvariantCulture)));
    }

    private void SayReconnecting()
    {
        var device = Describe(lost);
        Say(() => ExtrasText.Get("reconnectingto", "Reconnecting to {0}…").Replace("{0}", device));
    }

    private void Say(Func<string> text)
    {
        shownMessage = text;
        message.Text = text();
    }

    private void Recaption()
    {
        reconnectButton.Label = ExtrasText.Get("reconnect", "Reconnect");
        cancelButton.Label = ExtrasText.Get("reconnectcancel", "Cancel");
        if (shownMessage != null) message.Text = shownMessage();
    }

    /// <summary>The offer's Reconnect button: one attempt now.</summary>
    public void ReconnectNow()
    {
        if (lost == null || attempting || session.State != ConfigState.Initial) return;
        StopSequence(running);
        reconnectButton.Interactable = false;
        SayReconnecting();
        Attempt();
        running = StartSequence(AfterManualAttempt());
    }

    private IEnumerable<Wait?> AfterManualAttempt()
    {
        yield return Wait.Until(() => !attempting);
        if (succeeded) Forget();
        else ShowOffer("reconnectfailedto", "Reconnect failed: {0}");
    }

    /// <summary>Ends the offer, and an attempt underway with it.</summary>
    public void Cancel()
    {
        if (lost == null) return;
        Log.Info("Reconnect cancelled");
        if (attempting && session.State == ConfigState.Connecting) FullscreenLoad.Cancel();
        Forget();
    }

    private void Forget()
    {
        StopSequence(running);
        running = null;
        lost = null;
        Automatic = false;
        NextAttemptAt = double.NaN;
        panel.SetActive(false);
    }

    /// <summary>
    /// An automatic attempt that fails takes the message screen away that the failed connect raised: the banner
    /// already says what happens next, and a message box every few seconds would bury the screen. An attempt the
    /// user starts with the button keeps the message, as any connect of theirs does.
    /// </summary>
    private void QuietFailure()
    {
        var errors = Host.Single<ErrorScreen>();
        // A message that stood before the attempt and still stands unchanged is not the attempt's.
        if (errors == null || !errors.IsShown || errors.message.Text == messageBefore) return;
        Log.Info("Reconnect attempt " + Attempts + " failed: " + errors.message.Text.Trim());
        errors.CloseErrorScreen();
    }

    private void Attempt()
    {
        var device = lost!;
        var errors = Host.Single<ErrorScreen>();
        messageBefore = errors is { IsShown: true } ? errors.message.Text : null;
        // Each attempt gets a fresh record: the session fills in what the simulator reports about itself.
        var fresh = new ZavOvudad(device.IPAddress, device.TCPPort, device.UDPPort, device.Id, device.Name, DeviceStatus.Available);
        Attempts++;
        attempting = true;
        succeeded = false;
        Log.Info("Reconnect attempt " + Attempts + " to " + LogText.Of(device.ToString()));
        session.ConnectToDevice(fresh,
            () =>
            {
                succeeded = true;
                attempting = false;
                ScreenManager.ChangeScreen(ScreenType.main);
                session.GetSimulatorParameters();
                FullscreenLoad.Hide();
                Log.Info("Reconnected to " + LogText.Of(device.ToString()));
            },
            error =>
            {
                attempting = false;
                FullscreenLoad.Hide();
                Log.Info("Reconnect attempt " + Attempts + " failed: " + error);
            });
        // A refused or timed-out connect calls neither: it only takes the session back to the start.
        if (attempting && session.State == ConfigState.Initial) attempting = false;
    }

    protected internal override void Update()
    {
        if (attempting && session.State == ConfigState.Initial) attempting = false;
    }

    /// <summary>Shows the offer for a made-up simulator; nothing is attempted until the user presses Reconnect.</summary>
    public void FillSample()
    {
        StopSequence(running);
        lost = new ZavOvudad(System.Net.IPAddress.Parse("192.168.1.30"), 50020, 50010, "sample", "Sample simulator", DeviceStatus.Available);
        Automatic = false;
        ShowOffer("reconnectlostto", "Connection lost to {0}");
    }

    /// <summary>The simulator's name and address; its address alone while its name is not known.</summary>
    private static string Describe(ZavOvudad? d) =>
        d == null ? "" : d.Name.Length == 0 ? d.IPAddress.ToString() : RichText.Plain(d.Name) + " (" + d.IPAddress + ")";
}
