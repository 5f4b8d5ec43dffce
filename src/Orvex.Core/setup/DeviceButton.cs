using System.Globalization;
using System.Net;

namespace Orvex;

/// <summary>
/// One simulator in the discovery list: its name and address, model picture and in-game icon, a button that
/// connects and one that connects and renames. It removes itself 1.5 s of frame time after its simulator's last
/// answer. Main thread only.
/// </summary>
public sealed class DeviceButton : Component
{
    /// <summary>A simulator's availability as it announces it.</summary>
    public enum DeviceState
    {
        INITIALIZING = 0,
        UPDATING = 1,
        AVAILABLE = 2,
        RESERVED = 3,
    }

    public const double BUTTON_TIMEOUT = 1.5;

    /// <summary>Time the "out" clip has before the entry is destroyed.</summary>
    public const double OUT_SECONDS = 0.3;

    public NetworkDiscoveryScript networkDiscovery = null!;
    public readonly Button main = new("deviceConnect");
    public readonly Button rename = new("deviceRename", "✎");
    public readonly TextLabel nameText = new("deviceName");
    public readonly ImageView inGameIcon = new("deviceInGame") { Visible = false };
    public readonly ImageView devIcon = new("deviceModel");
    public ScreenAnimator animator = null!;
    public IPEndPoint ip = null!;
    public DeviceState state;
    public bool showInfo;
    public string devName = "";
    public double timer;

    /// <summary>Pictures of the two models, by name.</summary>
    public string orv1Icon = "orv1";
    public string orv2Icon = "orv2";

    private Sequence? expiry;

    /// <summary>The entry's IPv4 address in dotted form.</summary>
    public string Address => (ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address).ToString();

    /// <summary>Field 4 of an answer: a state's name in exact case, white space around it ignored; anything else is <see cref="DeviceState.INITIALIZING"/>.</summary>
    public static DeviceState ParseState(string text)
    {
        var name = text.Trim();
        // Enum.TryParse would also take numbers and comma lists, which are not names.
        foreach (var s in Enum.GetValues<DeviceState>())
            if (string.Equals(s.ToString(), name, StringComparison.Ordinal)) return s;
        return DeviceState.INITIALIZING;
    }

    protected internal override void Awake()
    {
        animator = new ScreenAnimator(SceneObject);
        main.Click += Connect;
        rename.Click += AskRename;
    }

    public void Init(NetworkDiscoveryScript network, string name, DeviceState newState, IPEndPoint endPoint, int type)
    {
        networkDiscovery = network;
        ip = endPoint;
        devName = name;
        state = newState;
        showInfo = false;
        nameText.Text = string.Format(CultureInfo.InvariantCulture, "{0}<size=6>\n({1})</size>", RichText.Plain(name), Address);
        UpdateIcons();
        animator.Play(ScreenAnimator.IN);
        devIcon.Picture = type == 0 ? orv1Icon : orv2Icon;
        expiry = StartSequence(Expire());
    }

    /// <summary>A further answer from the same end point.</summary>
    public void Notify(DeviceState newState)
    {
        ResetTimer();
        state = newState;
        showInfo = newState is not (DeviceState.AVAILABLE or DeviceState.RESERVED);
        UpdateIcons();
    }

    public void ResetTimer() => timer = BUTTON_TIMEOUT;

    /// <summary>True while the expiry timer runs (the entry has not yet been given up).</summary>
    public bool Alive => expiry is { IsDone: false };

    private void UpdateIcons()
    {
        inGameIcon.Visible = state == DeviceState.RESERVED;
        main.Interactable = !showInfo;
    }

    private IEnumerable<Wait?> Expire()
    {
        ResetTimer();
        // Frame durations add up with rounding; a remainder of a microsecond is no time left.
        while (timer > 1e-6)
        {
            yield return Wait.Frame;
            timer -= Clock.DeltaTime;
        }
        networkDiscovery.RemoveFromDictionary(ip);
        animator.Play(ScreenAnimator.OUT);
        networkDiscovery.DestroyLater(SceneObject, OUT_SECONDS);
    }

    private void Connect()
    {
        var setup = Setup.Instance();
        setup.ipAddressField.Text = Address;
        setup.ConnectToSimulator(null, devName);
    }

    private void AskRename()
    {
        var address = Address;
        var name = devName;
        DialogScript.Instance?.Show(LocaleDropdown.GetString("rename"), _ =>
        {
            var setup = Setup.Instance();
            setup.ipAddressField.Text = address;
            setup.ConnectToSimulator(() => RenameDevice.Instance?.Show(true, name), name);
        }, null, false);
    }
}
