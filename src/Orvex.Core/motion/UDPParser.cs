using System.Globalization;
using System.Net;
using System.Numerics;

namespace Orvex;

/// <summary>
/// Reads the simulator's feedback datagrams and shows them. <see cref="DidRecieveUDPMessage"/> runs on the UDP
/// receive thread: it checks and parses the datagram from spans, without allocating, and stores the latest values
/// under <see cref="gate"/>; texts that labels show are copied into buffers of their own until a frame reads them. Once per
/// frame, on the main thread, <see cref="Update"/> moves the labels, the position dots, the preview model, the
/// battery gauge, the low-battery icon, the PWM gauges and the link-frequency figure. Values outlive a session:
/// a new session shows the last ones until its first datagram arrives.
/// </summary>
public sealed class UDPParser : Component, IPositionFeedback, IMotorSpeedFeedback
{
    /// <summary>Longer datagrams are not feedback (a real one is under 300 characters); they are dropped unread.</summary>
    public const int MAX_DATAGRAM_CHARS = 2048;

    public const float LOW_BATTERY_VOLTS = 2.4f;

    /// <summary>Pieces the parsers look at: tags and values up to the first model's battery voltage.</summary>
    private const int PIECES = 20;

    private const int DROP_STRANGER = 0, DROP_NOT_FEEDBACK = 1, DROP_TOO_LONG = 2, DROP_PARSE = 3;

    /// <summary>The session; taken at creation from the object's or the host's <see cref="ConfigManager"/>.</summary>
    public ConfigManager? config;

    /// <summary>What the parse checks (session open, which simulator); the <see cref="config"/> unless the scene gives another.</summary>
    public IFeedbackSession? session;

    /// <summary>The two position dots; set by the scene.</summary>
    public PositionsCircles? circles;

    /// <summary>The 3D preview; the host's single <see cref="ORVEX"/> when not set.</summary>
    public ORVEX? preview;

    public readonly TextLabel simYawText = new("simYawText");
    public readonly TextLabel simPitchText = new("simPitchText");
    public readonly TextLabel simRollText = new("simRollText");
    public readonly TextLabel gameYawText = new("gameYawText");
    public readonly TextLabel gamePitchText = new("gamePitchText");
    public readonly TextLabel gameRollText = new("gameRollText");
    /// <summary>The motor-speed field as the simulator wrote it.</summary>
    public readonly TextLabel speedText = new("speedText");

    /// <summary>The three motor speeds as figures with the unit in the user's language, for the screen.</summary>
    public readonly TextLabel speedFigures = new("speedFigures");
    public readonly TextLabel X3Text = new("X3Text");

    /// <summary>PWM gauges: the text shows the signed value, the slider its size (0..255).</summary>
    public readonly LabeledSlider[] pwmSliders =
    [
        new("pwm0", 0, 255), new("pwm1", 0, 255), new("pwm2", 0, 255),
    ];

    /// <summary>Motor speeds of the last datagram. Written on the UDP thread; each element is read whole.</summary>
    public readonly float[] motorSpeeds = new float[3];

    /// <summary>Signed PWM values of the last datagram. Written on the UDP thread; each element is read whole.</summary>
    public readonly float[] pwms = new float[3];

    /// <summary>Calibration digits of the first model's last datagram.</summary>
    public readonly byte[] Calibstate = new byte[4];

    /// <summary>Held while one datagram's values are stored and while a frame reads them.</summary>
    private readonly Lock gate = new();

    private readonly ShownText simYaw = new(), simPitch = new(), simRoll = new();
    private readonly ShownText gameYaw = new(), gamePitch = new(), gameRoll = new();
    private readonly ShownText speed = new(), pwm = new(), debug = new(), gamePeer = new();
    private Vector3 simAngles, gameAngles;
    private float battery;
    private int udpFreq;
    private bool calibKnown;
    private int simVersion, udpFreqVersion;

    // Main-thread bookkeeping of what the last frame passed on.
    private int appliedSimVersion, appliedUdpFreqVersion;
    private readonly float[] shownPwms = [float.NaN, float.NaN, float.NaN];
    private readonly float[] shownSpeeds = new float[3];
    private bool speedsStale = true;
    private string speedUnit = "rpm";
    private IDisposable? captions;

    private DropLog drops = new();

    /// <summary>Rate limit of the drop and parse-error lines; replace before the first datagram (tests give a manual clock).</summary>
    public DropLog Drops
    {
        get => drops;
        set => drops = value ?? new DropLog();
    }

    // ---- values, any thread ----

    /// <summary>A copy of the last motor speeds, taken under the parser's lock (the self test and balance read it).</summary>
    public float[] MotorSpeeds
    {
        get { lock (gate) return (float[])motorSpeeds.Clone(); }
    }

    public string sim_yaw { get { lock (gate) return simYaw.Value; } }
    public string sim_pitch { get { lock (gate) return simPitch.Value; } }
    public string sim_roll { get { lock (gate) return simRoll.Value; } }
    public string game_yaw { get { lock (gate) return gameYaw.Value; } }
    public string game_pitch { get { lock (gate) return gamePitch.Value; } }
    public string game_roll { get { lock (gate) return gameRoll.Value; } }
    public string speedString { get { lock (gate) return speed.Value; } }
    public string pwmString { get { lock (gate) return pwm.Value; } }
    public string debugText { get { lock (gate) return debug.Value; } }

    /// <summary>The simulator's angles: x pitch, y yaw, z roll, degrees.</summary>
    public Vector3 eulerAnglesVector_sim { get { lock (gate) return simAngles; } }

    /// <summary>The angles the game asked for: x pitch, y yaw, z roll, degrees.</summary>
    public Vector3 eulerAnglesVector_game { get { lock (gate) return gameAngles; } }

    /// <summary>Battery voltage of the first model; stays 0 for the second.</summary>
    public float batteryLevel { get { lock (gate) return battery; } }

    /// <summary>The second model's link-frequency figure.</summary>
    public int UdpFreq { get { lock (gate) return udpFreq; } }

    /// <summary>Dotted IPv4 address of the game peer the second model names; empty when it names none.</summary>
    public string GamePeer { get { lock (gate) return gamePeer.Value; } }

    public IReadOnlyList<byte> CalibrationState
    {
        get
        {
            lock (gate) return calibKnown ? Calibstate.ToArray() : [];
        }
    }

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        config ??= SceneObject.GetComponent<ConfigManager>() ?? Host.Single<ConfigManager>();
        if (session == null && config != null) session = new SessionOf(config);
        captions = Captions.Follow(Host, () =>
        {
            speedUnit = Captions.Of("feedbackrpm", "rpm");
            // Written again on the next frame in the new unit.
            speedsStale = true;
        });
    }

    protected internal override void OnDestroy() => captions?.Dispose();

    // ---- receiving, UDP thread ----

    /// <summary>A datagram as text (the demo scenes, tests): read as the channel's bytes are.</summary>
    public void DidRecieveUDPMessage(string message, IPEndPoint remoteEndPoint)
    {
        try
        {
            if (message != null && Accepts(remoteEndPoint, message.Length, out var model)) Parse(model, message);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>
    /// The channel's path: sender and length are checked before the bytes are read, and a datagram that passes is
    /// decoded on the stack (ASCII, "?" above 0x7F), so no datagram, however long or malformed, allocates.
    /// </summary>
    public void DidRecieveUDPDatagram(ReadOnlySpan<byte> datagram, IPEndPoint remoteEndPoint)
    {
        try
        {
            if (!Accepts(remoteEndPoint, datagram.Length, out var model)) return;
            Span<char> text = stackalloc char[datagram.Length];
            FeedbackText.Ascii(datagram, text);
            Parse(model, text);
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>A datagram from the connected simulator, within the limit; the model it is read for.</summary>
    private bool Accepts(IPEndPoint remoteEndPoint, int length, out DeviceType model)
    {
        model = default;
        var device = session?.Device;
        if (device == null) return false;
        if (!SameAddress(remoteEndPoint, device.IPAddress))
        {
            drops.Error(DROP_STRANGER, remoteEndPoint, static r => "Feedback datagram from " + r + " dropped: it is not the simulator");
            return false;
        }
        if (TooLong(length)) return false;
        model = device.DeviceType;
        return true;
    }

    private void Parse(DeviceType model, ReadOnlySpan<char> text)
    {
        switch (model)
        {
            case DeviceType.ORV1:
                ParseORV1(text);
                break;
            case DeviceType.ORV2:
                ParseORV2(text);
                break;
        }
    }

    // Nothing a datagram holds may end the receive loop.
    private void Failed(Exception e) => drops.Error(DROP_PARSE, e, static x => "Error when parsing UDP message " + LogText.Of(x.Message));

    public void ParseORV1(string message)
    {
        if (message != null) ParseORV1(message.AsSpan());
    }

    public void ParseORV2(string message)
    {
        if (message != null) ParseORV2(message.AsSpan());
    }

    internal void ParseORV1(ReadOnlySpan<char> text)
    {
        Span<int> starts = stackalloc int[PIECES];
        Span<int> lengths = stackalloc int[PIECES];
        lock (gate)
        {
            if (!Begin(text, starts, lengths, out var count)) return;

            // Speeds: the first line, cut at runs of two or more blanks; each part's number stands before its "_".
            var line = FeedbackText.FirstLine(Piece(text, starts, lengths, 13));
            var pos = 0;
            for (var i = 0; i < 3; i++)
            {
                if (!FeedbackText.NextWideSeparatedPart(line, ref pos, out var s, out var n))
                {
                    if (Failing(out var dropped)) Report("the motor speed field has " + i + " parts, three are needed", dropped);
                    return;
                }
                var part = line.Slice(s, n);
                var underscore = part.IndexOf('_');
                if (underscore >= 0) part = part[..underscore];
                motorSpeeds[i] = FeedbackText.TryParsePlain(part, out var v) ? v : 0;
            }

            if (!Has(count, 15, "PWM field")) return;
            pwm.Set(Piece(text, starts, lengths, 15));
            var pwmText = Piece(text, starts, lengths, 15);
            pos = 0;
            for (var i = 0; FeedbackText.NextWord(pwmText, ref pos, out var s, out var n); i++)
            {
                if (i >= 3)
                {
                    if (Failing(out var dropped)) Report("the PWM field holds more than three values: " + LogText.Of(pwmText.ToString()), dropped);
                    return;
                }
                pwms[i] = FeedbackText.TryParsePlain(pwmText.Slice(s, n), out var v) ? v : 0;
            }

            if (!Has(count, 19, "battery voltage")) return;
            battery = FeedbackText.TryParseLenient(Piece(text, starts, lengths, 19), out var volts) ? volts : 0;

            debug.Set(Piece(text, starts, lengths, 17));
            var calib = FindCalibstate(Piece(text, starts, lengths, 17));
            if (calib < 0)
            {
                Fail("no calibration state in the debug text");
                return;
            }
            var digits = Piece(text, starts, lengths, 17).Slice(calib, 4);
            foreach (var c in digits)
            {
                if (c < '0' || c > '9')
                {
                    if (Failing(out var dropped)) Report("calibration state \"" + LogText.Of(digits.ToString()) + "\" is not four digits", dropped);
                    return;
                }
            }
            for (var i = 0; i < 4; i++) Calibstate[i] = (byte)(digits[i] - '0');
            calibKnown = true;
        }
    }

    internal void ParseORV2(ReadOnlySpan<char> text)
    {
        Span<int> starts = stackalloc int[PIECES];
        Span<int> lengths = stackalloc int[PIECES];
        lock (gate)
        {
            if (!Begin(text, starts, lengths, out var count)) return;

            if (!Three(Piece(text, starts, lengths, 13), motorSpeeds, "motor speed field")) return;

            if (!Has(count, 15, "PWM field")) return;
            pwm.Set(Piece(text, starts, lengths, 15));
            if (!Three(Piece(text, starts, lengths, 15), pwms, "PWM field")) return;

            if (!Has(count, 17, "debug text")) return;
            debug.Set(Piece(text, starts, lengths, 17));
            var debugSpan = Piece(text, starts, lengths, 17);

            var f = FeedbackText.FindDigitsAfter(debugSpan, "udpfq:", out var n);
            if (f < 0)
            {
                Fail("no udpfq in the debug text");
                return;
            }
            if (!int.TryParse(debugSpan.Slice(f, n), NumberStyles.None, CultureInfo.InvariantCulture, out var freq))
            {
                if (Failing(out var dropped)) Report("udpfq " + debugSpan.Slice(f, n).ToString() + " is too large", dropped);
                return;
            }
            udpFreq = freq;
            udpFreqVersion++;

            var peer = FeedbackText.FindDottedQuadAfter(debugSpan, "GamePeer:", out var peerLength);
            if (peer < 0) gamePeer.Clear();
            else gamePeer.Set(debugSpan.Slice(peer, peerLength));
        }
    }

    /// <summary>The checks and the angle groups both models share. Under the lock.</summary>
    private bool Begin(ReadOnlySpan<char> text, Span<int> starts, Span<int> lengths, out int count)
    {
        count = 0;
        if (TooLong(text.Length)) return false;
        if (!HasFeedbackForm(text))
        {
            if (drops.ShouldLog(DROP_NOT_FEEDBACK, out var dropped))
                Log.Error("Datagram dropped, it is not feedback: " + LogText.Of(text.ToString(), 40) + Held(dropped));
            return false;
        }
        var s = session;
        // Until the first check-in answer names the model, an ORV2 datagram would be read with the first model's layout.
        if (s == null || !s.State.IsCheckedIn() || s.Device == null) return false;

        count = FeedbackText.Cut(text, starts, lengths);

        if (!Has(count, 5, "simulator angles")) return false;
        if (TryAngles(text, starts, lengths, 1, out var sim))
        {
            simYaw.Set(Piece(text, starts, lengths, 1));
            simPitch.Set(Piece(text, starts, lengths, 3));
            simRoll.Set(Piece(text, starts, lengths, 5));
            simAngles = sim;
            simVersion++;
        }

        if (!Has(count, 11, "game angles")) return false;
        if (TryAngles(text, starts, lengths, 7, out var game))
        {
            gameYaw.Set(Piece(text, starts, lengths, 7));
            gamePitch.Set(Piece(text, starts, lengths, 9));
            gameRoll.Set(Piece(text, starts, lengths, 11));
            gameAngles = game;
        }

        if (!Has(count, 13, "motor speed field")) return false;
        speed.Set(Piece(text, starts, lengths, 13));
        return true;
    }

    private bool TooLong(int length)
    {
        if (length <= MAX_DATAGRAM_CHARS) return false;
        drops.Error(DROP_TOO_LONG, length, static n => "Feedback datagram of " + n + " characters dropped");
        return true;
    }

    /// <summary>The form every feedback datagram has: within the limit, "SY[" first and "]" last.</summary>
    internal static bool HasFeedbackForm(ReadOnlySpan<char> text) =>
        text.Length <= MAX_DATAGRAM_CHARS && text.StartsWith("SY[", StringComparison.Ordinal) && text.EndsWith(']');

    /// <inheritdoc cref="HasFeedbackForm(ReadOnlySpan{char})"/>
    internal static bool HasFeedbackForm(ReadOnlySpan<byte> datagram) =>
        datagram.Length <= MAX_DATAGRAM_CHARS && datagram.StartsWith("SY["u8) && datagram.EndsWith((byte)']');

    /// <summary>Pieces <paramref name="first"/>, +2, +4 as yaw, pitch, roll, turned into (pitch, yaw, roll); false unless all three parse.</summary>
    private static bool TryAngles(ReadOnlySpan<char> text, Span<int> starts, Span<int> lengths, int first, out Vector3 angles)
    {
        angles = default;
        if (!FeedbackText.TryParseLenient(Piece(text, starts, lengths, first), out var yaw)
            || !FeedbackText.TryParseLenient(Piece(text, starts, lengths, first + 2), out var pitch)
            || !FeedbackText.TryParseLenient(Piece(text, starts, lengths, first + 4), out var roll))
            return false;
        angles = new Vector3(pitch, yaw, roll);
        return true;
    }

    /// <summary>Three comma-separated numbers into <paramref name="into"/>; a non-number gives 0, fewer than three fails.</summary>
    private bool Three(ReadOnlySpan<char> field, float[] into, string what)
    {
        var pos = 0;
        for (var i = 0; i < 3; i++)
        {
            if (!FeedbackText.NextCommaPart(field, ref pos, out var s, out var n))
            {
                if (Failing(out var dropped)) Report("the " + what + " has " + i + " values, three are needed", dropped);
                return false;
            }
            into[i] = FeedbackText.TryParsePlain(field.Slice(s, n), out var v) ? v : 0;
        }
        return true;
    }

    private bool Has(int count, int piece, string what)
    {
        if (count > piece) return true;
        drops.Error(DROP_PARSE, (count, piece, what),
            static x => "Error when parsing UDP message: the datagram has " + x.count + " pieces, the " + x.what + " needs piece " + x.piece);
        return false;
    }

    // A failure whose text must be put together asks the rate limit first (Failing, then Report), so a datagram
    // whose line is held back costs no allocation; a fixed text goes through Fail.
    private void Fail(string why)
    {
        if (Failing(out var dropped)) Report(why, dropped);
    }

    private bool Failing(out int dropped) => drops.ShouldLog(DROP_PARSE, out dropped);

    private static void Report(string why, int dropped) => Log.Error("Error when parsing UDP message " + why + Held(dropped));

    private static string Held(int dropped) => dropped > 0 ? " (" + dropped + " similar dropped before)" : "";

    private static ReadOnlySpan<char> Piece(ReadOnlySpan<char> text, Span<int> starts, Span<int> lengths, int i) =>
        text.Slice(starts[i], lengths[i]);

    /// <summary>Start of the four characters after the first "Calibstate " that four non-line-feed characters follow; -1 when none.</summary>
    private static int FindCalibstate(ReadOnlySpan<char> debugText)
    {
        const string tag = "Calibstate ";
        var offset = 0;
        while (true)
        {
            var i = debugText[offset..].IndexOf(tag, StringComparison.Ordinal);
            if (i < 0) return -1;
            var start = offset + i + tag.Length;
            if (start + 4 <= debugText.Length && debugText.Slice(start, 4).IndexOf('\n') < 0) return start;
            offset = offset + i + 1;
        }
    }

    internal static bool SameAddress(IPEndPoint remote, IPAddress device)
    {
        var a = remote.Address;
        if (a.Equals(device)) return true;
        // A dual-mode socket reports IPv4 senders in their mapped form.
        return a.IsIPv4MappedToIPv6 && a.MapToIPv4().Equals(device);
    }

    // ---- the frame, main thread ----

    protected internal override void Update()
    {
        var device = session?.Device;
        if (device == null) return;

        Vector3 sim, game;
        float volts;
        int freq;
        bool newSim, newFreq;
        string sy, sp, sr, gy, gp, gr, speedShown, debugShown;
        Span<float> pwmNow = stackalloc float[3];
        Span<float> speedsNow = stackalloc float[3];
        lock (gate)
        {
            sim = simAngles;
            game = gameAngles;
            volts = battery;
            freq = udpFreq;
            newSim = simVersion != appliedSimVersion;
            newFreq = udpFreqVersion != appliedUdpFreqVersion;
            appliedSimVersion = simVersion;
            appliedUdpFreqVersion = udpFreqVersion;
            sy = simYaw.Value;
            sp = simPitch.Value;
            sr = simRoll.Value;
            gy = gameYaw.Value;
            gp = gamePitch.Value;
            gr = gameRoll.Value;
            speedShown = speed.Value;
            debugShown = debug.Value;
            pwms.CopyTo(pwmNow);
            motorSpeeds.CopyTo(speedsNow);
        }

        // The device record is main-thread state: the accepted position is handed to it here, whole.
        if (newSim) device.ActualPosition = sim;

        (preview ?? ORVEX.Instance())?.RotateTo(sim);
        circles?.RotateSimTo(sim);
        simYawText.Text = sy;
        simPitchText.Text = sp;
        simRollText.Text = sr;
        circles?.RotateGameTo(game);
        gameYawText.Text = gy;
        gamePitchText.Text = gp;
        gameRollText.Text = gr;

        StatusBar.Instance()?.BatteryLevelChanged(volts);
        var icons = NotifyIcons.Instance;
        // While connecting, the record still says first model before the check-in names the real one, and no
        // voltage has been read: a warning from that would stand on a model that never reports its battery.
        if (icons != null && device.DeviceType == DeviceType.ORV1 && session!.State.IsCheckedIn())
            icons.LowBattery(volts < LOW_BATTERY_VOLTS);
        if (newFreq) StatusBar.Instance()?.UdpFreqency(freq);

        speedText.Text = speedShown;
        // Formatting allocates: the figures are written only when a speed or the unit changed.
        if (speedShown.Length > 0 && (speedsStale || !speedsNow.SequenceEqual(shownSpeeds)))
        {
            speedsStale = false;
            speedsNow.CopyTo(shownSpeeds);
            speedFigures.Text = string.Create(CultureInfo.InvariantCulture, $"{speedsNow[0]} · {speedsNow[1]} · {speedsNow[2]} {speedUnit}");
        }
        X3Text.Text = debugShown;

        for (var i = 0; i < 3; i++)
        {
            // Formatting allocates; only a changed value is written again.
            if (pwmNow[i].Equals(shownPwms[i])) continue;
            shownPwms[i] = pwmNow[i];
            pwmSliders[i].Text = pwmNow[i].ToString(CultureInfo.InvariantCulture);
            pwmSliders[i].Value = MathF.Abs(pwmNow[i]);
        }
    }

    /// <summary>The session as the parse sees it.</summary>
    private sealed class SessionOf(ConfigManager config) : IFeedbackSession
    {
        public ConfigState State => config.State;
        public ZavOvudad? Device => config.Device;
    }
}
