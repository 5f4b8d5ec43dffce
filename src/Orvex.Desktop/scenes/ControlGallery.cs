namespace Orvex.Desktop.Scenes;

/// <summary>
/// A test scene with one of every control model, wired to each other so that every binding shows both ways: the
/// slider drives a gauge and a text, a switch greys the slider out, another unmasks the password, the dropdown and
/// the buttons report what they got. Lives in the desktop because it exists only to be drawn.
/// </summary>
public sealed class ControlGallery : Component
{
    /// <summary>The swatch's colour; window tests look for it in screenshots.</summary>
    public static readonly Rgba SwatchColor = Rgba.FromBytes(0xE8, 0x7A, 0x1E);

    public TextLabel Title { get; } = new("Title", "<b>Control gallery</b>");

    public TextLabel Markup { get; } = new("Markup",
        "<color=red>red</color>, <color=#3DA5FF>blue</color>, <b>bold</b>, <size=26>large</size>, <size=13>small</size>,"
        + " ∞ ✔ … 1/2");

    public Slider Power { get; } = new("Power", 0, 100, 40, wholeNumbers: true);
    public TextLabel PowerText { get; } = new("PowerText");
    public ImageView Gauge { get; } = new("Gauge") { Color = Rgba.FromBytes(0x3C, 0xC8, 0x64) };
    public ImageView Swatch { get; } = new("Swatch") { Color = SwatchColor, Rotation = 12 };

    public Toggle SliderEnabled { get; } = new("SliderEnabled", isOn: true);
    public Toggle ShowPassword { get; } = new("ShowPassword");

    public InputField Name { get; } = new("Name", "Garage") { Placeholder = "Simulator name", CharacterLimit = 15 };
    public InputField Password { get; } = new("Password", "secret", InputContentType.Password);
    public InputField Port { get; } = new("Port", "50020", InputContentType.IntegerNumber);
    public TextLabel EditText { get; } = new("EditText");

    public Dropdown Mode { get; } = new("Mode");
    public TextLabel ModeText { get; } = new("ModeText");

    public Button StartButton { get; } = new("StartButton", "Start");
    public Button Hold { get; } = new("Hold", "Hold to park") { Color = Rgba.FromBytes(0x2F, 0x6F, 0xB5) };
    public Button Unavailable { get; } = new("Unavailable", "Unavailable") { Interactable = false };
    public TextLabel PressText { get; } = new("PressText");

    private int presses;

    /// <summary>Builds the gallery alone into <paramref name="host"/>; it needs no session.</summary>
    public static ControlGallery SetUp(Host host) =>
        host.CreateObject(nameof(ControlGallery)).AddComponent(new ControlGallery());

    protected override void Awake()
    {
        Mode.SetOptions(["Position", "Speed", "Torque"]);
        Power.ValueChanged += ShowPower;
        SliderEnabled.ValueChanged += on => Power.Interactable = on;
        ShowPassword.ValueChanged += on => Password.ShowPassword = on;
        Name.EndEdit += text => EditText.Text = "Name set to " + text;
        Mode.ValueChanged += _ => ShowMode();
        StartButton.Click += () => PressText.Text = "Start pressed " + ++presses + (presses == 1 ? " time" : " times");
        Hold.PointerDown += () => PressText.Text = "<color=yellow>Holding…</color>";
        Hold.PointerUp += () => PressText.Text = "Released";
        ShowPower(Power.Value);
        ShowMode();
        EditText.Text = "Edit the name and press Enter";
        PressText.Text = "Not pressed yet";
    }

    private void ShowPower(float value)
    {
        PowerText.Text = "Power <b>" + value.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " %</b>";
        Gauge.FillAmount = Power.NormalizedValue;
    }

    private void ShowMode() => ModeText.Text = "Mode: " + Mode.SelectedText;
}
