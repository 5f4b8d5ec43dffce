using System.Globalization;

namespace Orvex;

/// <summary>
/// Link health for the status bar, worked out every frame while a session is checked in: the feedback rate in
/// Hz (datagrams of the last second), the age of the last feedback datagram and the age of the last check-in
/// answer, each as a label coloured by its level, and an indicator in the worst of the three colours.
/// Thresholds (fields, so a scene may change them):
/// feedback age over 0.5 s amber, over 2 s red; check-in age over 1.5 s amber (three answers of the 0.5 s
/// heartbeat missing), over 5 s red (half of the default time-out that drops the session); feedback rate below
/// 80 % of <see cref="expectedRateHz"/> amber, below 40 % red. Before the first datagram of a session the
/// feedback age counts from the check-in, so a simulator that never sends feedback turns red after 2 s.
/// The counts come from two taps the component puts in front of the session's feedback parser and emergency
/// screen (<see cref="Install"/>); times are frame times of the host clock. Main thread only.
/// </summary>
public sealed class LinkHealth : Component
{
    public const string FEEDBACK_KEY = "linkfeedbackage";
    public const string FEEDBACK_ENGLISH = "Feedback";
    public const string CHECKIN_KEY = "linkcheckinage";
    public const string CHECKIN_ENGLISH = "Check-in";
    public const string NONE = "–";

    /// <summary>Seconds of datagrams the rate is counted over.</summary>
    public const double RATE_WINDOW = 1.0;

    /// <summary>Shortest history that gives a rate; before it the rate is unknown.</summary>
    public const double MIN_RATE_SPAN = 0.5;

    /// <summary>Frames of history kept for the rate; more frames within one second only shorten the window.</summary>
    public const int HISTORY_FRAMES = 512;

    /// <summary>
    /// The figures are written again at most this often: tenths of a second ticking at the frame rate are noise to
    /// read and a redraw of the window each. A change of level shows at once, in its colour and its figures.
    /// </summary>
    public const double FIGURES_EVERY = 0.5;

    /// <summary>
    /// A rate up to two hertz from the one shown is shown once it has held this long: counting a steady stream over
    /// one second gives 48 to 52 by turns, and a figure that flickers between them says nothing and redraws the window.
    /// </summary>
    public const double RATE_SETTLE = 3.0;

    /// <summary>The session; set by the scene.</summary>
    public ConfigManager session = null!;

    /// <summary>The feedback rate the simulator is expected to send (the emulator's default).</summary>
    public float expectedRateHz = 50;

    public double feedbackAgeWarning = 0.5, feedbackAgeBad = 2;
    public double checkInAgeWarning = 1.5, checkInAgeBad = 5;
    public float rateWarningShare = 0.8f, rateBadShare = 0.4f;

    public readonly TextLabel rateText = new("linkRate", NONE + " Hz");
    public readonly TextLabel feedbackAgeText = new("linkFeedbackAge", FEEDBACK_ENGLISH + " " + NONE);
    public readonly TextLabel checkInAgeText = new("linkCheckInAge", CHECKIN_ENGLISH + " " + NONE);

    /// <summary>A dot in the worst level's colour.</summary>
    public readonly ImageView indicator = new("linkIndicator") { Color = HealthColors.Unknown };

    private readonly double[] times = new double[HISTORY_FRAMES];
    private readonly long[] counts = new long[HISTORY_FRAMES];
    private long written, tail;

    private bool open, anyFeedback;
    private double openedAt, lastFeedbackAt, lastCheckInAt;
    private long feedbackSeen, checkInsSeen;

    // What the labels show, so that a frame formats only what changed.
    private int shownRate = int.MinValue, shownFeedbackTenths = int.MinValue, shownCheckInTenths = int.MinValue;
    private StringTable? shownTable;
    private double figuresShownAt = double.NegativeInfinity;
    private double rateDiffersSince = double.NaN;
    private (HealthLevel, HealthLevel, HealthLevel) shownLevels;

    public FeedbackTap? Feedback { get; private set; }
    public CheckInTap? CheckIns { get; private set; }

    /// <summary>Datagrams per second over the last second; NaN while unknown.</summary>
    public double RateHz { get; private set; } = double.NaN;

    /// <summary>Seconds since the last feedback datagram; NaN outside a session.</summary>
    public double FeedbackAge { get; private set; } = double.NaN;

    /// <summary>Seconds since the last check-in answer; NaN outside a session.</summary>
    public double CheckInAge { get; private set; } = double.NaN;

    public HealthLevel RateLevel { get; private set; }
    public HealthLevel FeedbackLevel { get; private set; }
    public HealthLevel CheckInLevel { get; private set; }
    public HealthLevel Overall { get; private set; }

    protected internal override void Awake()
    {
        session ??= Host.Single<ConfigManager>()!;
        Install();
    }

    // The scene may place the parser or the panels after this component; the first frame finds them.
    protected internal override void Start() => Install();

    /// <summary>Puts the two counting taps in front of the session's parser and emergency screen, once.</summary>
    public void Install()
    {
        if (session == null) return;
        if (session.udpParser is FeedbackTap feedback) Feedback = feedback;
        else if (session.udpParser != null)
        {
            Feedback = new FeedbackTap(session.udpParser, new FeedbackTap.SessionOf(session));
            session.udpParser = Feedback;
        }
        if (session.emergencyScreen is CheckInTap checkIns) CheckIns = checkIns;
        else
        {
            CheckIns = new CheckInTap(session.emergencyScreen);
            session.emergencyScreen = CheckIns;
        }
    }

    protected internal override void Update()
    {
        var now = Clock.Time;
        var isOpen = session != null && session.State.IsCheckedIn();
        if (isOpen && !open) Begin(now);
        open = isOpen;
        if (!open)
        {
            RateHz = FeedbackAge = CheckInAge = double.NaN;
            RateLevel = FeedbackLevel = CheckInLevel = Overall = HealthLevel.Unknown;
            Show(now);
            return;
        }

        var fed = Feedback?.Count ?? 0;
        if (fed != feedbackSeen)
        {
            feedbackSeen = fed;
            lastFeedbackAt = now;
            anyFeedback = true;
        }
        var checkedIn = CheckIns?.Count ?? 0;
        if (checkedIn != checkInsSeen)
        {
            checkInsSeen = checkedIn;
            lastCheckInAt = now;
        }

        RateHz = Rate(now, fed);
        FeedbackAge = now - (anyFeedback ? lastFeedbackAt : openedAt);
        CheckInAge = now - lastCheckInAt;

        FeedbackLevel = ByAge(FeedbackAge, feedbackAgeWarning, feedbackAgeBad);
        CheckInLevel = ByAge(CheckInAge, checkInAgeWarning, checkInAgeBad);
        RateLevel = double.IsNaN(RateHz) || expectedRateHz <= 0 ? HealthLevel.Unknown
            : RateHz < rateBadShare * expectedRateHz ? HealthLevel.Bad
            : RateHz < rateWarningShare * expectedRateHz ? HealthLevel.Warning
            : HealthLevel.Good;
        Overall = HealthColors.Worst(HealthColors.Worst(FeedbackLevel, CheckInLevel), RateLevel);
        Show(now);
    }

    /// <summary>A session has checked in: its first check-in answer arrived this frame.</summary>
    private void Begin(double now)
    {
        openedAt = lastCheckInAt = now;
        anyFeedback = false;
        feedbackSeen = Feedback?.Count ?? 0;
        checkInsSeen = CheckIns?.Count ?? 0;
        written = tail = 0;
    }

    private double Rate(double now, long count)
    {
        times[written % HISTORY_FRAMES] = now;
        counts[written % HISTORY_FRAMES] = count;
        written++;
        if (tail < written - HISTORY_FRAMES) tail = written - HISTORY_FRAMES;
        // The tail is the newest frame at least a window old: the datagrams since then are the last second's.
        while (tail + 1 < written && times[(tail + 1) % HISTORY_FRAMES] <= now - RATE_WINDOW + 1e-9) tail++;
        var span = now - times[tail % HISTORY_FRAMES];
        if (span < MIN_RATE_SPAN - 1e-9) return double.NaN;
        return (count - counts[tail % HISTORY_FRAMES]) / span;
    }

    private static HealthLevel ByAge(double age, double warning, double bad) =>
        age > bad ? HealthLevel.Bad : age > warning ? HealthLevel.Warning : HealthLevel.Good;

    private void Show(double now)
    {
        var table = ExtrasText.CurrentTable;
        var relabel = !ReferenceEquals(table, shownTable);
        shownTable = table;
        var levels = (RateLevel, FeedbackLevel, CheckInLevel);
        var newLevel = levels != shownLevels;
        var due = relabel || newLevel || now - figuresShownAt >= FIGURES_EVERY - 1e-9;
        shownLevels = levels;
        if (due)
        {
            figuresShownAt = now;
            ShowFigures(now, relabel, newLevel);
        }
        rateText.Color = HealthColors.Of(RateLevel);
        feedbackAgeText.Color = HealthColors.Of(FeedbackLevel);
        checkInAgeText.Color = HealthColors.Of(CheckInLevel);
        indicator.Color = HealthColors.Of(Overall);
    }

    private void ShowFigures(double now, bool relabel, bool newLevel)
    {
        ShowRate(now, newLevel);
        var feedbackTenths = Tenths(FeedbackAge);
        if (feedbackTenths != shownFeedbackTenths || relabel)
        {
            shownFeedbackTenths = feedbackTenths;
            feedbackAgeText.Text = ExtrasText.Get(FEEDBACK_KEY, FEEDBACK_ENGLISH) + " " + Seconds(feedbackTenths);
        }
        var checkInTenths = Tenths(CheckInAge);
        if (checkInTenths != shownCheckInTenths || relabel)
        {
            shownCheckInTenths = checkInTenths;
            checkInAgeText.Text = ExtrasText.Get(CHECKIN_KEY, CHECKIN_ENGLISH) + " " + Seconds(checkInTenths);
        }
    }

    private void ShowRate(double now, bool newLevel)
    {
        var rate = double.IsNaN(RateHz) ? int.MinValue : (int)Math.Round(RateHz);
        if (rate == shownRate)
        {
            rateDiffersSince = double.NaN;
            return;
        }
        var jitter = !newLevel && rate != int.MinValue && shownRate != int.MinValue && Math.Abs(rate - shownRate) <= 2;
        if (jitter && double.IsNaN(rateDiffersSince)) rateDiffersSince = now;
        if (jitter && now - rateDiffersSince < RATE_SETTLE - 1e-9) return;
        rateDiffersSince = double.NaN;
        shownRate = rate;
        rateText.Text = (rate == int.MinValue ? NONE : rate.ToString(CultureInfo.InvariantCulture)) + " Hz";
    }

    private static int Tenths(double seconds) =>
        double.IsNaN(seconds) ? int.MinValue : (int)Math.Min(Math.Floor(seconds * 10 + 1e-6), int.MaxValue - 1);

    private static string Seconds(int tenths) =>
        tenths == int.MinValue ? NONE : (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
