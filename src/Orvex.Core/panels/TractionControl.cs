namespace Orvex;

/// <summary>
/// The traction-control window (<c>ORV1</c>): asks for the four settings when shown, shows them, turns traction
/// control on and off through the offset increase, sends the four values on Send, and can fill them from the
/// online encoder profile. An answer with minimum PWM 0 means the simulator has no encoder reader. Main thread only.
/// </summary>
public sealed class TractionControl : PanelComponent, ITractionReceiver, ISamplePanel
{
    public const string ONLINE_PARAMETERS_PATH = "/vadevover/parameters/encoder";
    public const string OFFSET_ON = "5";
    public const string OFFSET_OFF = "0";

    /// <summary>The four settings as last received.</summary>
    public sealed class TRCParams
    {
        public byte min, percent, offsetIncrease, offsetDecrease;
    }

    public TRCParams TrcParameters = new();

    /// <summary>The last answer's verdict on the encoder reader; the self test reads it.</summary>
    public bool ENCODER_OK;

    /// <summary>Base address of the maker's parameter server ("http://host:port"); the settings' when null.</summary>
    public string? parameterServer;

    /// <summary>Bounds the whole profile download.</summary>
    public TimeSpan profileTimeout = ProfileDownload.TIMEOUT;

    public string ONLINE_PARAMETERS_URL => ProfileDownload.UrlOf(parameterServer ?? AppSettings.Of(Host).ParameterServer, ONLINE_PARAMETERS_PATH);

    /// <summary>The window's content, hidden while the simulator has no encoder reader.</summary>
    public SceneObject content = null!;

    public readonly InputField minPWM = Field("trcMinPwm");
    public readonly InputField percent = Field("trcPercent");
    public readonly InputField offsetIncrease = Field("trcOffsetIncrease");
    public readonly InputField offsetDecrease = Field("trcOffsetDecrease");
    public readonly Toggle toggle = new("trcEnabled");
    public readonly Button sendButton = new("trcSend");
    public readonly Button onlineButton = new("trcOnline");

    private static InputField Field(string name) => new(name, "", InputContentType.IntegerNumber);

    protected internal override void Awake()
    {
        content = SceneObject.CreateChild("Content");
        toggle.ValueChanged += _ => EnableDisable();
        sendButton.Click += Send;
        onlineButton.Click += GetOnline;
        Captions(() =>
        {
            sendButton.Label = L("panelsend");
            onlineButton.Label = L("panelonline");
        });
    }

    protected internal override void OnEnable()
    {
        TrcParameters = new TRCParams();
        Request();
    }

    public void Request() => Session?.SendTractionControlSettings(0, 0, 0, 0);

    public void GotSetting(byte min, byte percentValue, byte increase, byte decrease)
    {
        if (min != 0)
        {
            content.SetActive(true);
            ENCODER_OK = true;
        }
        else
        {
            ENCODER_OK = false;
            Log.Info("No encoder reader");
            NotifyIcons.Instance?.Trc(false);
            ShowError(L("error"), L("noencoder"));
            content.SetActive(false);
        }
        toggle.Interactable = min != 0;
        minPWM.Text = PanelNumbers.Whole(min);
        percent.Text = PanelNumbers.Whole(percentValue);
        offsetIncrease.Text = PanelNumbers.Whole(increase);
        offsetDecrease.Text = PanelNumbers.Whole(decrease);
        TrcParameters = new TRCParams { min = min, percent = percentValue, offsetIncrease = increase, offsetDecrease = decrease };
        NotifyIcons.Instance?.Trc(increase == 0);
        // Shown without its action: the action would overwrite the received offset with the default "5".
        toggle.SetIsOnWithoutNotify(increase != 0);
    }

    public bool IsOn() => TrcParameters.offsetIncrease != 0;

    /// <summary>The switch writes the offset increase; nothing is sent until Send.</summary>
    public void EnableDisable() => offsetIncrease.Text = toggle.IsOn ? OFFSET_ON : OFFSET_OFF;

    public void Send()
    {
        if (!PanelNumbers.TryByte(minPWM.Text, out var min) || !PanelNumbers.TryByte(percent.Text, out var p)
            || !PanelNumbers.TryByte(offsetIncrease.Text, out var inc) || !PanelNumbers.TryByte(offsetDecrease.Text, out var dec))
        {
            Log.Error("Traction control: the settings must be whole numbers from 0 to 255: "
                      + string.Join(", ", minPWM.Text, percent.Text, offsetIncrease.Text, offsetDecrease.Text));
            ShowError(L("error"), L("panelinvalid"));
            return;
        }
        Session?.SendTractionControlSettings(min, p, inc, dec);
    }

    public void GetOnline()
    {
        if (!IsActiveAndEnabled) return;
        FullscreenLoad.Show(L("panelfetching"), 3, null, false, null);
        StartSequence(ApplyWhenDone(ProfileDownload.Start(ONLINE_PARAMETERS_URL, profileTimeout)));
    }

    private IEnumerable<Wait?> ApplyWhenDone(ProfileDownload download)
    {
        yield return Wait.ForTask(download.Completion);
        if (download.Body == null)
        {
            Log.Error("cannot download encoder profile: " + LogText.Of(download.Failure));
        }
        else
        {
            InputField[] inputs = [minPWM, percent, offsetIncrease, offsetDecrease];
            var pieces = download.Body.Split(',');
            for (var i = 0; i < pieces.Length && i < inputs.Length; i++) inputs[i].Text = pieces[i];
            if (pieces.Length < inputs.Length)
                Log.Error("cannot download encoder profile: it has " + pieces.Length + " of " + inputs.Length + " values");
        }
        FullscreenLoad.Hide();
    }

    public void FillSample() => GotSetting(30, 50, 5, 2);
}
