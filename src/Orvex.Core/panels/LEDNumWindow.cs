using System.Net;

namespace Orvex;

/// <summary>
/// The LED-count window over the LED panel: while shown it streams a test pattern to the simulator ten times a
/// second — the first, middle and last of the chosen number of LEDs lit — so the user can match the count to the
/// strip. Apply writes the count into the LED panel and sends the panel's state. Main thread only.
/// </summary>
public sealed class LEDNumWindow : PanelComponent
{
    public const int LEDS = 200;
    public const int DATAGRAM_LENGTH = 3 + 3 * LEDS;
    public const double PERIOD = 0.1;

    public static readonly Rgba Cyan = new(0, 1, 1);

    public readonly ExtendedSlider numSlider = new(new Slider("ledNumSlider", 1, LEDS, 1, wholeNumbers: true), new TextLabel("ledNumText"));
    public readonly Button applyButton = new("ledNumApply");
    public readonly Button closeButton = new("ledNumClose");

    /// <summary>The LED panel and its LED-count input; set by the scene.</summary>
    public LEDScript ledScript = null!;
    public InputField ledInput = null!;

    /// <summary>Opens the socket towards the simulator; the real UDP socket unless the scene gives another.</summary>
    public Func<IPEndPoint, IPanelUdpSender> senderFactory = PanelUdpSender.Open;

    public IPanelUdpSender? client;
    public Rgba[] colors = null!;
    public bool stop;
    public Sequence? sendRoutine;

    protected internal override void Awake()
    {
        colors = new Rgba[LEDS];
        applyButton.Click += Apply;
        closeButton.Click += () => SceneObject.SetActive(false);
        Captions(() =>
        {
            applyButton.Label = L("panelapply");
            closeButton.Label = L("panelclose");
        });
    }

    protected internal override void OnEnable()
    {
        if (!PanelNumbers.TryWhole(ledInput.Text, out var count))
        {
            Log.Error("LED count \"" + ledInput.Text + "\" is not a whole number; no test pattern");
            return;
        }
        var device = Device;
        if (device == null)
        {
            Log.Error("No simulator to send the LED test pattern to");
            return;
        }
        client = senderFactory(new IPEndPoint(device.IPAddress, device.UDPPort));
        numSlider.SetValue(count);
        numSlider.SetText(ledInput.Text.Trim());
        stop = false;
        sendRoutine = StartSequence(Pattern());
    }

    protected internal override void OnDisable()
    {
        stop = true;
        StopSequence(sendRoutine);
        client?.Dispose();
        client = null;
    }

    private IEnumerable<Wait?> Pattern()
    {
        while (!stop)
        {
            SendPattern();
            yield return Wait.Seconds(PERIOD);
        }
    }

    /// <summary>All black but LED 0, the last LED (white) and the middle one (cyan); a middle on LED 0 wins.</summary>
    public void SendPattern()
    {
        var count = Math.Clamp((int)numSlider.SliderComponent.Value, 1, LEDS);
        Array.Fill(colors, Rgba.Black);
        colors[0] = Rgba.White;
        colors[count - 1] = Rgba.White;
        colors[count / 2] = Cyan;
        client?.Send(Datagram(colors));
    }

    /// <summary>B2, the counter field fixed at 1 and 1, then green, red, blue of every LED (each component × 255, cut).</summary>
    public static byte[] Datagram(ReadOnlySpan<Rgba> leds)
    {
        var d = new byte[DATAGRAM_LENGTH];
        d[0] = CommandIds.UDP_LED_CMD;
        d[1] = 1;
        d[2] = 1;
        for (var i = 0; i < LEDS && i < leds.Length; i++)
        {
            d[3 + 3 * i] = Channel(leds[i].G);
            d[4 + 3 * i] = Channel(leds[i].R);
            d[5 + 3 * i] = Channel(leds[i].B);
        }
        return d;
    }

    private static byte Channel(float f) => (byte)Math.Clamp((int)(f * 255), 0, 255);

    public void Apply()
    {
        ledInput.Text = PanelNumbers.Whole((int)numSlider.SliderComponent.Value);
        ledScript.Send();
    }
}
