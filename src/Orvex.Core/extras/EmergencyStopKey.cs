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
/// simulator is connected. Escape always stops; whether a focused text field keeps its Space is
/// <see cref="StopKeyRule"/>'s call, from what the window reports (<see cref="FieldFocus"/>, <see cref="Typed"/>).
/// "Connected" means the session has left <see cref="ConfigState.Initial"/> and its command channel stands: while
/// a connect is still underway there is nobody to stop, and a write then would be taken for a lost link. The hint
/// label names the keys next to the start/stop button and shows only while the keys act; every stop the keys
/// send shows <see cref="notice"/> for <see cref="NOTICE_SECONDS"/>, so the user knows it went out. Main thread only.
/// </summary>
public sealed class EmergencyStopKey : Component
{
    public const string HINT_KEY = "emergencykeyhint";
    public const string HINT_ENGLISH = "Space / Esc: emergency stop";
    public const string NOTICE_KEY = "emergencystopsent";
    public const string NOTICE_ENGLISH = "Emergency stop sent";
    public const double NOTICE_SECONDS = 2.5;

    /// <summary>The session; the host's when not set.</summary>
    public ConfigManager? session;

    /// <summary>Tooltip (or second line) of the start/stop button.</summary>
    public readonly TextLabel startStopHint = new("emergencyKeyHint", HINT_ENGLISH) { Visible = false };

    /// <summary>"Emergency stop sent", shown for a moment after each stop from the keyboard.</summary>
    public readonly TextLabel notice = new("emergencyStopNotice", NOTICE_ENGLISH) { Visible = false };

    private StringTable? shownTable;
    private double noticeUntil;
    private object? typedField;
    private double typedAt;

    private ConfigManager? Session => session ?? Host.Single<ConfigManager>();

    /// <summary>Whether the keys act now.</summary>
    public bool Armed => Session is { } s && IsArmed(s);

    public static bool IsArmed(ConfigManager s) => s.State != ConfigState.Initial && s.tcpClient is { Connected: true };

    protected internal override void Awake() => RefreshText();

    /// <summary>
    /// One key going down (the view passes key-down events, not the repeats of a held key), with the focused text
    /// field if there is one. True when the key sent the emergency stop, so the view does not hand it on to the
    /// focused control.
    /// </summary>
    public bool KeyPressed(StopKey key, FieldFocus? focus)
    {
        if (key == StopKey.Other) return false;
        var s = Session;
        if (s == null || !IsArmed(s)) return false;
        if (key == StopKey.Space && StopKeyRule.FieldKeepsSpace(focus, StopKeyRule.MayMove(s), SecondsSinceTyped(focus))) return false;
        Log.Info("Emergency stop from the keyboard (" + key + ")");
        s.EmergencyStop();
        notice.Visible = true;
        noticeUntil = Clock.Time + NOTICE_SECONDS;
        return true;
    }

    /// <summary>The user typed a key into <paramref name="field"/> (a character, an editing or a cursor key).</summary>
    public void Typed(object field)
    {
        typedField = field;
        typedAt = Clock.Time;
    }

    private double? SecondsSinceTyped(FieldFocus? focus) =>
        focus is { } f && typedField != null && ReferenceEquals(f.Field, typedField) ? Clock.Time - typedAt : null;

    protected internal override void Update()
    {
        startStopHint.Visible = Armed;
        if (notice.Visible && Clock.Time >= noticeUntil) notice.Visible = false;
        if (!ReferenceEquals(shownTable, ExtrasText.CurrentTable)) RefreshText();
    }

    private void RefreshText()
    {
        shownTable = ExtrasText.CurrentTable;
        startStopHint.Text = ExtrasText.Get(HINT_KEY, HINT_ENGLISH);
        notice.Text = ExtrasText.Get(NOTICE_KEY, NOTICE_ENGLISH);
    }
}
