using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;

namespace Orvex;

/// <summary>
/// The demo panel: moves a connected simulator without a game, by hand with the axis sliders (or by tilting the
/// phone), by the recorded ride, or by a random motion. While a demo runs it sends one position datagram per
/// fixed step to the connected simulator's UDP port from a socket of its own. Starting a demo starts the simulator;
/// stopping stops it and sends the zero position. Hiding the panel only ends the datagrams. Main thread only.
/// </summary>
public sealed class DemoParser : Component
{
    public enum Mode
    {
        DISABLED = 0,
        MANUAL = 1,
        RIDE = 2,
        RANDOM = 3,
    }

    /// <summary>A simulator's usual position port; the demo sends to the port the connected simulator has.</summary>
    public const int DEMO_PORT = 50010;
    public const string RIDE_CLIP = "ride";
    public const string INIT_CLIP = "init";
    public const string STOP_DATAGRAM = "Y[0]P[0]R[0]";
    public const string TEST_RIDE_LABEL = "TEST RIDE";

    /// <summary>The position being sent: x pitch, y yaw, z roll, degrees.</summary>
    public Vector3 vektor;

    /// <summary>The panel's own sending socket; the host's <see cref="IDatagramSender"/> service unless the scene gives one.</summary>
    public IDatagramSender? client;

    public IPEndPoint? endpoint;
    public bool sending;
    public Mode mode = Mode.DISABLED;

    /// <summary>What the ride and the random generator turn, and what ride and random demos send.</summary>
    public readonly Pivot tracker = new("tracker");

    public readonly Button testRide = new("testRide", TEST_RIDE_LABEL);
    public readonly Button manual = new("manualRide", "MANUAL");
    public readonly Button random = new("randomRide", "RANDOM");
    public readonly Button exit = new("stopDemo", "STOP") { Visible = false };

    /// <summary>Plays "ride" and "init" on the tracker; set by the scene.</summary>
    public TrackerAnimator animator = null!;

    /// <summary>The ride companion; set by the scene.</summary>
    public AnimEnded animManager = null!;

    /// <summary>Axis sliders, -1..1; their text shows the angle sent.</summary>
    public readonly LabeledSlider yaw = new("demoYaw", -1, 1);
    public readonly LabeledSlider pitch = new("demoPitch", -1, 1);
    public readonly LabeledSlider roll = new("demoRoll", -1, 1);

    public float yawSensitivity = 0.5f;

    public readonly Slider sAmp = new("demoAmplitude", 0, 100);
    public readonly Slider sHz = new("demoFrequency", 0, 60);
    public readonly Slider sFan = new("demoFan", 0, 100);

    public int amp, hz, fan;

    public readonly Dropdown interpolateDropdown = new("demoInterpolation");
    public float interpolate_time = 2;

    public readonly Toggle randomYaw = new("demoRandomYaw");
    public readonly Toggle tiltControl = new("demoTiltControl");

    public float randomYawAngle, randomYawAngleTarget;
    public Vector3 randomDest;

    /// <summary>The session; the host's <see cref="ConfigManager"/> unless the scene gives one.</summary>
    public ConfigManager? config;

    /// <summary>The phone's gravity sensor; the host's service, or none.</summary>
    public IGravitySensor? gravity;

    /// <summary>Chooses random destinations and yaw targets; tests seed it.</summary>
    public Random rng = Random.Shared;

    private readonly DropLog stepErrors = new();
    private Sequence? randomSequence, randomYawSequence;
    private bool ownsClient;

    protected internal override void Awake()
    {
        config ??= Host.Single<ConfigManager>();
        gravity ??= Host.Single<IGravitySensor>() ?? new NoGravitySensor();
        if (client == null)
        {
            client = Host.Single<IDatagramSender>();
            if (client == null)
            {
                client = new UdpDatagramSender();
                ownsClient = true;
            }
        }
        testRide.Click += TestRide;
        manual.Click += ManualRide;
        random.Click += RandomRide;
        exit.Click += StopSending;
        captions = Captions.Follow(Host, Caption);
        interpolateDropdown.SetOptions(["1s", "2s", "3s", "5s"]);
        interpolateDropdown.SetValueWithoutNotify(1);
        interpolateDropdown.ValueChanged += _ => InterpolateTimeChanged();
        tiltControl.Visible = gravity.IsAvailable;
        DisableSliders();
    }

    protected internal override void OnDisable() => sending = false;

    private IDisposable? captions;

    private void Caption()
    {
        testRide.Label = Captions.Of("demotestride", TEST_RIDE_LABEL);
        manual.Label = Captions.Of("demomanual", "MANUAL");
        random.Label = Captions.Of("demorandom", "RANDOM");
        exit.Label = Captions.Of("demostop", "STOP");
    }

    protected internal override void OnDestroy()
    {
        captions?.Dispose();
        if (ownsClient) (client as IDisposable)?.Dispose();
    }

    // ---- buttons ----

    public void TestRide()
    {
        if (sending) return;
        mode = Mode.RIDE;
        StartSending();
        DisableSliders();
    }

    public void ManualRide()
    {
        if (sending) return;
        mode = Mode.MANUAL;
        StartSending();
        EnableSliders();
    }

    public void RandomRide()
    {
        DialogScript.Instance?.Show(LocaleDropdown.GetString("randommovement"), _ =>
        {
            if (sending) return;
            mode = Mode.RANDOM;
            StartSending();
        }, null, false);
    }

    public void InterpolateTimeChanged()
    {
        var text = interpolateDropdown.SelectedText.Replace("s", "", StringComparison.Ordinal);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t))
            interpolate_time = t;
        else
            Log.Error("Interpolation time \"" + interpolateDropdown.SelectedText + "\" is not a number of seconds");
    }

    public void EnableSliders() => SetSlidersInteractable(true);

    public void DisableSliders() => SetSlidersInteractable(false);

    public void ResetSliders()
    {
        yaw.Value = 0;
        pitch.Value = 0;
        roll.Value = 0;
        sAmp.Value = 0;
        sHz.Value = 0;
        sFan.Value = 0;
    }

    private void SetSlidersInteractable(bool on)
    {
        yaw.Interactable = pitch.Interactable = roll.Interactable = on;
        sAmp.Interactable = sHz.Interactable = sFan.Interactable = on;
    }

    // ---- start and stop ----

    private void StartSending()
    {
        config?.StartDevice(null, null);
        testRide.Visible = manual.Visible = random.Visible = false;
        exit.Visible = true;
        sending = true;
        var device = config?.Device;
        if (device != null) endpoint = new IPEndPoint(device.IPAddress, device.UDPPort);
        switch (mode)
        {
            case Mode.RANDOM:
                animator.Enabled = false;
                randomSequence = StartSequence(RandomGenerator());
                break;
            case Mode.RIDE:
                animator.Enabled = true;
                animator.Play(RIDE_CLIP);
                animManager.Started();
                break;
        }
    }

    public void StopSending()
    {
        animManager.ResetData();
        amp = hz = 0;
        vektor = Vector3.Zero;
        animator.Enabled = true;
        mode = Mode.DISABLED;
        animator.StopPlayback();
        // The random moves would otherwise go on turning the tracker away from the rest pose.
        StopSequence(randomSequence);
        StopSequence(randomYawSequence);
        ResetSliders();
        DisableSliders();
        testRide.Label = Captions.Of("demotestride", TEST_RIDE_LABEL);
        testRide.Visible = manual.Visible = random.Visible = true;
        exit.Visible = false;
        animator.Play(INIT_CLIP);
        sending = false;
        if (config == null) SendStop();
        else config.StopDevice(false, SendStop, _ => SendStop());
    }

    private void SendStop()
    {
        try
        {
            if (endpoint != null) client?.Send(endpoint, Encoding.ASCII.GetBytes(STOP_DATAGRAM));
        }
        catch (Exception e)
        {
            Log.Info("Stop position not sent: " + e.Message);
        }
    }

    // ---- each fixed step ----

    protected internal override void FixedUpdate()
    {
        if (!sending) return;
        try
        {
            Step();
        }
        catch (Exception e)
        {
            // A lost endpoint or a failed send must not flood the log fifty times a second.
            stepErrors.Error(0, e, static x => "Demo step failed: " + x.Message);
        }
    }

    private void Step()
    {
        if (mode is Mode.RIDE or Mode.RANDOM)
        {
            var e = tracker.EulerAngles;
            var p = e.X > 180 ? e.X - 360 : e.X;
            var r = e.Z > 180 ? e.Z - 360 : e.Z;
            var y = randomYaw.IsOn ? randomYawAngle : 0;
            vektor = new Vector3(p, y, r);
            yaw.Value = y / 180f;
            pitch.Value = p / 30f;
            roll.Value = r / -30f;
        }
        else if (mode == Mode.MANUAL)
        {
            if (gravity is { IsAvailable: true } && tiltControl.IsOn)
            {
                gravity.Enable();
                var g = gravity.Gravity;
                roll.Value = g.X;
                pitch.Value = g.Y;
            }
            var limits = (config ?? throw new InvalidOperationException("no session")).GetLimits();
            vektor.Y += yaw.Value * yawSensitivity;
            vektor.X = pitch.Value * (pitch.Value >= 0 ? limits[1] : limits[2]);
            vektor.Z = -roll.Value * limits[3];
            amp = (int)sAmp.Value;
            hz = (int)sHz.Value;
            fan = (int)sFan.Value;
        }

        yaw.Text = Shown(vektor.Y);
        pitch.Text = Shown(vektor.X);
        roll.Text = Shown(vektor.Z);

        var target = endpoint ?? throw new InvalidOperationException("no simulator to send the demo position to");
        var c = client ?? throw new InvalidOperationException("no sending socket");
        c.Send(target, Encoding.ASCII.GetBytes(DemoDatagram(vektor.Y, vektor.X, vektor.Z, amp, hz, fan)));
    }

    /// <summary>"Y[yaw]P[pitch]R[roll]V[amp,amp,amp,hz]F[fan,fan]", angles as "000.000".</summary>
    public static string DemoDatagram(float yaw, float pitch, float roll, int amp, int hz, int fan) =>
        string.Create(CultureInfo.InvariantCulture,
            $"Y[{Angle(yaw)}]P[{Angle(pitch)}]R[{Angle(roll)}]V[{amp},{amp},{amp},{hz}]F[{fan},{fan}]");

    private static string Shown(float v) => (MathF.Abs(v) < 0.05f ? 0f : v).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Angle(float v)
    {
        // What rounds to zero is written without a sign: "-000.000" would read as a different pose to a person.
        if (MathF.Abs(v) < 0.0005f) v = 0;
        return v.ToString("000.000", CultureInfo.InvariantCulture);
    }

    // ---- random motion ----

    private IEnumerable<Wait?> RandomGenerator()
    {
        if (randomYaw.IsOn) randomYawSequence = StartSequence(RandomYaw());
        tracker.EulerAngles = randomDest;
        yield return Wait.Seconds(3);
        while (sending)
        {
            randomDest = new Vector3(rng.Next(-35, 35), 0, rng.Next(-35, 35));
            foreach (var w in InterPolatePos(randomDest)) yield return w;
        }
    }

    /// <summary>One move of the tracker to <paramref name="destination"/> over <see cref="interpolate_time"/>.</summary>
    public IEnumerable<Wait?> InterPolatePos(Vector3 destination)
    {
        var start = tracker.Rotation;
        var end = EulerAngles.ToQuaternion(destination);
        var total = interpolate_time;
        var t = total;
        while (t > 0)
        {
            var f = Math.Clamp((total - t) / total, 0f, 1f);
            tracker.Rotation = Quaternion.Lerp(start, end, f);
            vektor.Y = 0;
            t -= (float)Clock.DeltaTime;
            yield return Wait.Frame;
        }
    }

    private IEnumerable<Wait?> RandomYaw()
    {
        while (sending)
        {
            randomYawAngleTarget = rng.Next(-180, 180);
            foreach (var w in InterpolateYaw()) yield return w;
        }
    }

    private IEnumerable<Wait?> InterpolateYaw()
    {
        var t = 10f;
        do
        {
            randomYawAngle += (randomYawAngleTarget - randomYawAngle) * 0.02f;
            t -= (float)Clock.DeltaTime;
            yield return Wait.Frame;
        } while (t > 0);
    }
}
