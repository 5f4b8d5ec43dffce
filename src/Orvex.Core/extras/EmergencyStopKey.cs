namespace Orvex;

/// <summary>The keys the view hands to <see cref="EmergencyStopKey.KeyPressed"/>; every other key is <see cref="Other"/>.</summary>
public enum StopKey
{
    Other = 0,
    Space = 1,
    Escape = 2,
}

/// <summary>
/// The keyboard's emergency stop: Space or Escape sends the session's emergency stop from any screen while a
/// simulator is connected. A text field that has the focus keeps its Space (Escape still stops). "Connected"
/// means the session has left <see cref="ConfigState.Initial"/> and its command channel stands: while a connect
/// is still underway there is nobody to stop, and a write then would be taken for a lost link. The hint label
/// names the keys next to the start/stop button and shows only while the keys act. Main thread only.
/// </summary>
public sealed class EmergencyStopKey : Component
{
    public const string HINT_KEY = "emergencykeyhint";
    public const string HINT_ENGLISH = "Space / Esc: emergency stop";

    /// <summary>The session; the host's when not set.</summary>
    public ConfigManager? session;

    /// <summary>Tooltip (or second line) of the start/stop button.</summary>
    public readonly TextLabel startStopHint = new("emergencyKeyHint", HINT_ENGLISH) { Visible = false };

    private StringTable? shownTable;

    private ConfigManager? Session => session ?? Host.Single<ConfigManager>();

    /// <summary>Whether the keys act now.</summary>
    public bool Armed => Session is { } s && IsArmed(s);

    public static bool IsArmed(ConfigManager s) => s.State != ConfigState.Initial && s.tcpClient is { Connected: true };

    protected internal override void Awake() => RefreshText();

    /// <summary>
    /// One key going down (the view passes key-down events, not the repeats of a held key). True when the key
    /// sent the emergency stop, so the view does not hand it on to the focused control.
    /// </summary>
    public bool KeyPressed(StopKey key, bool textFieldHasFocus)
    {
        if (key == StopKey.Other) return false;
        if (key == StopKey.Space && textFieldHasFocus) return false;
        var s = Session;
        if (s == null || !IsArmed(s)) return false;
        Log.Info("Emergency stop from the keyboard (" + key + ")");
        s.EmergencyStop();
        return true;
    }

    protected internal override void Update()
    {
        startStopHint.Visible = Armed;
        if (!ReferenceEquals(shownTable, ExtrasText.CurrentTable)) RefreshText();
    }

    private void RefreshText()
    {
        shownTable = ExtrasText.CurrentTable;
        startStopHint.Text = ExtrasText.Get(HINT_KEY, HINT_ENGLISH);
    }
}
