using System.Globalization;

namespace Orvex;

/// <summary>
/// The control-mode panel: lists the modes the simulator reports (in name order), marks the active one, makes a
/// mode active, edits a mode's name and PID gains, creates and deletes modes, and fills the editor from the
/// online PID profile. Everything goes through the session; the answers come back through
/// <see cref="ControllerModesDelegate"/>. The active mode is learnt with the list: the details asked for mode 0,
/// which names no stored mode, are answered with the active mode's. A create or delete expects a fresh list; when
/// none comes (the simulator refused), the panel asks for the list again. Main thread only.
/// </summary>
public sealed class ControlSettingsManager : PanelComponent, ControllerModesDelegate, IControlModePanel, ISamplePanel
{
    public const string ONLINE_PARAMETERS_PATH = "/vadevover/parameters/pid";
    public const string BUTTON_PREFIX = "MODEBUTTON_";
    public const int MAX_NEW_NAME_LENGTH = 8;

    /// <summary>How long a create or delete waits for the simulator's fresh list before asking for it.</summary>
    public const double FRESH_LIST_WAIT = 1;

    /// <summary>The id no stored mode has (a new mode's): its details are the active mode's.</summary>
    public const byte ACTIVE_MODE_QUERY = 0;

    /// <summary>The wire carries the offset in one byte (0 to 255).</summary>
    public const int MAX_D_OFFSET = 255;

    /// <summary>Base address of the maker's parameter server ("http://host:port"); the settings' when null.</summary>
    public string? parameterServer;

    /// <summary>Bounds the whole profile download.</summary>
    public TimeSpan profileTimeout = ProfileDownload.TIMEOUT;

    public string ONLINE_PARAMETERS_URL => ProfileDownload.UrlOf(parameterServer ?? AppSettings.Of(Host).ParameterServer, ONLINE_PARAMETERS_PATH);

    public List<ControlModeListItem> currentlyKnownModes = [];
    public ControlMode? editedMode;
    public byte currentModeID;
    public byte lastEditedMode;

    public Rgba inactiveColor = new(0.22f, 0.24f, 0.28f);
    public Rgba activeColor = new(0.42745098f, 0.72156864f, 0.3254902f);

    // ---- list page ----
    public SceneObject page1 = null!;
    public SceneObject scrollViewContent = null!;
    public readonly TextLabel currentGameModeName = new("currentGameModeName");

    private readonly DropLog unknownModes = new(kinds: 3); // the simulator names the active mode as often as it likes
    public readonly InputField CreateNewInput = new("createNewInput");
    public readonly Button createNewButton = new("createNew");

    // ---- editor page ----
    public SceneObject page2 = null!;
    public readonly InputField nameInputField = new("modeName");
    public readonly InputField yawP = Gain("yawP"), yawI = Gain("yawI"), yawD = Gain("yawD");
    public readonly InputField pitchP = Gain("pitchP"), pitchI = Gain("pitchI"), pitchD = Gain("pitchD");
    public readonly InputField rollP = Gain("rollP"), rollI = Gain("rollI"), rollD = Gain("rollD");
    public readonly InputField dOffset = new("dOffset", "", InputContentType.IntegerNumber);
    public readonly Button setButton = new("modeSet");
    public readonly Button undoButton = new("modeUndo");
    public readonly Button saveButton = new("modeSave");
    public readonly Button onlineButton = new("modeOnline");
    public readonly Button backButton = new("modeBack");

    private Sequence? recolor;
    private Sequence? freshList;

    // Whether the next details are the answer to the active-mode query (no other details were asked for since).
    private bool activeAsked;

    /// <summary>The ten editor inputs in wire order: nine gains, then the offset.</summary>
    public IReadOnlyList<InputField> ParameterInputs => [yawP, yawI, yawD, pitchP, pitchI, pitchD, rollP, rollI, rollD, dOffset];

    private static InputField Gain(string name) => new(name, "", InputContentType.DecimalNumber);

    protected internal override void Awake()
    {
        page1 = SceneObject.CreateChild("ModeList");
        scrollViewContent = page1.CreateChild("ModeRows");
        page2 = SceneObject.CreateChild("ModeEditor", active: false);
        createNewButton.Click += CreateNewOk;
        setButton.Click += SetButtonPressed;
        undoButton.Click += UndoButtonPressed;
        saveButton.Click += SaveButtonPressed;
        onlineButton.Click += GetOnline;
        backButton.Click += ShowList;
        Captions(() =>
        {
            CreateNewInput.Placeholder = L("modenewname");
            createNewButton.Label = L("modecreate");
            setButton.Label = L("modesetactive");
            undoButton.Label = L("modeundo");
            saveButton.Label = L("panelsave");
            onlineButton.Label = L("panelonline");
            backButton.Label = L("panelback");
        });
        Register();
    }

    protected internal override void OnEnable()
    {
        Register();
        ClearAllKnownMode();
        ShowList();
        StartSequence(AskForModesLater());
    }

    /// <summary>Only the first panel becomes the session's receiver; an existing one is never replaced.</summary>
    private void Register()
    {
        var session = Session;
        if (session != null && session.controllerModesDelegate == null) session.controllerModesDelegate = this;
    }

    private IEnumerable<Wait?> AskForModesLater()
    {
        yield return Wait.Seconds(1);
        Session?.GetControlModes();
    }

    public void ShowList()
    {
        page2.SetActive(false);
        page1.SetActive(true);
    }

    // ---- the delegate ----

    public void SetCurrentModes(List<ControlModeListItem> modes)
    {
        StopSequence(freshList);
        ClearAllKnownMode();
        // A stable sort: modes with equal names keep the simulator's order.
        currentlyKnownModes = modes.Where(m => m != null).Order().ToList();
        RemoveButtons();
        foreach (var mode in currentlyKnownModes) AddRow(mode);
        SetCurrentConfigPage(lastEditedMode);
        currentGameModeName.Text = GetModeNameForModeId(currentModeID) ?? "";
        RecolorLater();
    }

    public void SetCurrentMode(byte id)
    {
        // Reported outright, the active mode needs no query any more.
        activeAsked = false;
        currentModeID = id;
        currentGameModeName.Text = GetModeNameForModeId(id) ?? "";
        RecolorLater();
    }

    public void ControlModeDetails(ControlMode mode)
    {
        if (activeAsked) SetCurrentMode(mode.id);
        editedMode = mode;
        nameInputField.Text = mode.name;
        var gains = new[] { mode.yawP, mode.yawI, mode.yawD, mode.pitchP, mode.pitchI, mode.pitchD, mode.rollP, mode.rollI, mode.rollD };
        for (var i = 0; i < gains.Length; i++) ParameterInputs[i].Text = PanelNumbers.Short(gains[i], CultureInfo.CurrentCulture);
        dOffset.Text = PanelNumbers.Whole(mode.dOffset);
    }

    // ---- rows ----

    private void AddRow(ControlModeListItem mode)
    {
        var row = scrollViewContent.CreateChild(BUTTON_PREFIX + mode.name).AddComponent(new ModeButtonComponents(mode));
        row.img.Color = inactiveColor;
        row.main.Click += () => ListItemPressed(mode);
        row.edit.Click += () => ModeConfigOpened(mode.id);
        row.delete.Click += () => AskDelete(mode);
    }

    /// <summary>The rows in list order.</summary>
    public IReadOnlyList<ModeButtonComponents> Rows =>
        scrollViewContent.Children.Select(c => c.GetComponent<ModeButtonComponents>()).OfType<ModeButtonComponents>().ToArray();

    private void AskDelete(ControlModeListItem mode) =>
        DialogScript.Instance?.Show(PanelText.Format("modedeleteask", mode.name), _ => DeleteMode(mode.id), null, false);

    public void ListItemPressed(ControlModeListItem item) => Session?.SetGameMode(item.id);

    public void ModeConfigOpened(byte id)
    {
        SetCurrentConfigPage(id);
        page1.SetActive(false);
        page2.SetActive(true);
    }

    /// <summary>Asks for a mode's details and empties the editor until they arrive.</summary>
    public void SetCurrentConfigPage(byte id)
    {
        activeAsked = id == ACTIVE_MODE_QUERY && Session?.State is not (null or ConfigState.Initial or ConfigState.Disconnecting);
        Session?.GetControlModeDetails(id);
        ClearFields();
    }

    public void SetButtonPressed()
    {
        if (editedMode != null) Session?.SetGameMode(editedMode.id);
    }

    public void UndoButtonPressed()
    {
        if (editedMode != null) ControlModeDetails(editedMode);
    }

    public void ClearFields()
    {
        nameInputField.Text = "";
        foreach (var input in ParameterInputs) input.Text = "";
    }

    public void RemoveButtons()
    {
        foreach (var child in scrollViewContent.Children.ToArray()) child.Destroy();
    }

    public void ClearAllKnownMode()
    {
        ClearFields();
        RemoveButtons();
        currentlyKnownModes.Clear();
        editedMode = null;
    }

    public string? GetModeNameForModeId(byte id)
    {
        if (currentlyKnownModes.Count == 0)
        {
            unknownModes.Info(1, 0, static _ => "NO KNOWN MODES!");
            return null;
        }
        var mode = currentlyKnownModes.FirstOrDefault(m => m.id == id);
        if (mode == null) unknownModes.Info(0, id, static i => "CANT FIND MODENAME FOR ID " + i);
        return mode?.name;
    }

    private void RecolorLater()
    {
        StopSequence(recolor);
        recolor = RunOrFinish(RecolorSteps());
    }

    private IEnumerable<Wait?> RecolorSteps()
    {
        yield return Wait.Seconds(0.1);
        ReColorModes();
    }

    /// <summary>Every row inactive with its delete button, then the row named like the active mode's label active without one.</summary>
    public void ReColorModes()
    {
        foreach (var row in Rows)
        {
            row.img.Color = inactiveColor;
            row.delete.Visible = true;
        }
        var active = scrollViewContent.Find(BUTTON_PREFIX + currentGameModeName.Text)?.GetComponent<ModeButtonComponents>();
        if (active == null)
        {
            unknownModes.Info(2, 0, static _ => "cant find active mode button");
            return;
        }
        active.img.Color = activeColor;
        active.delete.Visible = false;
    }

    // ---- save, create, delete ----

    public void SaveButtonPressed()
    {
        try
        {
            if (Session?.State == ConfigState.Started)
            {
                ShowError(L("modenotallowed"), L("modestopfirst"));
                return;
            }
            FullscreenLoad.Show(L("panelsaving"), 2, null, false, null);
            var mode = editedMode;
            if (mode == null) return;
            lastEditedMode = mode.id;

            var typed = nameInputField.Text;
            var key = NameKey(typed);
            var same = currentlyKnownModes.Count(m => NameKey(m.name) == key);
            var ownName = same == 1 && typed.ToLower(CultureInfo.CurrentCulture) == mode.name.ToLower(CultureInfo.CurrentCulture);
            if (same != 0 && !ownName)
            {
                ShowError(L("panelerror"), PanelText.Format("modenametaken", typed));
                return;
            }
            if (!TryReadParameters(mode.id, typed, out var edited))
            {
                ShowWarning(L("panelwarning"), L("modeinvalid"));
                return;
            }
            var session = Session;
            session?.SetPIDParamsForControlMode(edited);
            // Saving also makes the mode active, and the editor then shows what the simulator stored.
            session?.SetGameMode(mode.id);
            session?.GetControlModeDetails(mode.id);
        }
        catch (Exception e)
        {
            Log.Error("SaveButtonException: " + e.Message);
        }
    }

    public void CreateNewOk()
    {
        var name = CreateNewInput.Text;
        var key = NameKey(name);
        if (currentlyKnownModes.Count > 0 && NameKey(currentlyKnownModes[0].name) == key)
        {
            ShowError(L("error"), L("alreadyexists"));
            return;
        }
        if (name.Length == 0 || name.Length > MAX_NEW_NAME_LENGTH)
        {
            ShowError(L("error"), L("tooshort"));
            return;
        }
        if (currentlyKnownModes.Skip(1).Any(m => NameKey(m.name) == key))
        {
            ShowError(L("error"), L("alreadyexists"));
            return;
        }
        if (!TryReadParameters(0, name, out var created)) return;
        Session?.SetNewControlMode(created);
        // The simulator sends a fresh list after a creation.
        ClearAllKnownMode();
        ExpectFreshList();
    }

    public void DeleteMode(byte id)
    {
        if (currentGameModeName.Text.Trim() == GetModeNameForModeId(id)?.Trim())
        {
            ShowError(L("panelerror"), L("modedeleteactive"));
            return;
        }
        Session?.DeleteControlMode(id);
        ClearAllKnownMode();
        ExpectFreshList();
    }

    // A simulator that refuses a create or delete answers with an error and no list: the list is asked for again.
    private void ExpectFreshList()
    {
        StopSequence(freshList);
        freshList = StartSequence(AskUnlessListed());
    }

    private IEnumerable<Wait?> AskUnlessListed()
    {
        yield return Wait.Seconds(FRESH_LIST_WAIT);
        Session?.GetControlModes();
    }

    private static string NameKey(string name) => name.Trim().ToLower(CultureInfo.CurrentCulture);

    /// <summary>
    /// The nine gains and the offset from the editor: finite decimals of zero or more, and a whole offset from 0 to
    /// 255 (the wire keeps only its low byte, so a larger one would be stored as something else).
    /// </summary>
    private bool TryReadParameters(byte id, string name, out ControlMode mode)
    {
        mode = null!;
        var gains = new float[9];
        for (var i = 0; i < 9; i++)
            if (!PanelNumbers.TryDecimal(ParameterInputs[i].Text, out gains[i], CultureInfo.CurrentCulture) || gains[i] < 0) return false;
        if (!PanelNumbers.TryWhole(dOffset.Text, out var offset) || offset < 0 || offset > MAX_D_OFFSET) return false;
        mode = new ControlMode(id, name, gains[0], gains[1], gains[2], gains[3], gains[4], gains[5], gains[6], gains[7], gains[8], offset);
        return true;
    }

    // ---- online profile ----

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
            Log.Error("cannot download PID profile: " + LogText.Of(download.Failure));
        }
        else
        {
            var pieces = download.Body.Split(',');
            var inputs = ParameterInputs;
            for (var i = 0; i < pieces.Length && i < inputs.Count; i++) inputs[i].Text = pieces[i];
            if (pieces.Length < inputs.Count)
                Log.Error("cannot download PID profile: it has " + pieces.Length + " of " + inputs.Count + " values");
        }
        FullscreenLoad.Hide();
    }

    // ---- sample ----

    /// <summary>The modes of the sample, named as a user names them.</summary>
    public static readonly IReadOnlyList<string> SampleModeNames = ["Racing", "Flight", "Comfort", "Kids"];

    public void FillSample()
    {
        SetCurrentModes(SampleModeNames.Select((name, i) => new ControlModeListItem((byte)(i + 1), name)).ToList());
        SetCurrentMode(1);
        ControlModeDetails(new ControlMode(2, "Flight", 1.2f, 0.05f, 0.3f, 2.5f, 0.1f, 0.45f, 2.2f, 0.1f, 0.4f, 12));
        ReColorModes();
    }
}
