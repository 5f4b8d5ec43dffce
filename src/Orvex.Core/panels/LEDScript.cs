using System.Globalization;

namespace Orvex;

/// <summary>
/// The LED strip panel. <c>ORV1</c> strips have a main colour and up to nine ordered extra colours; <c>ORV2</c>
/// strips have five colour zones, a LED count and an error indication. The whole state travels in one message
/// both ways: <see cref="Changed"/> applies the simulator's, <see cref="Send"/> sends the panel's after every
/// change by the user. While a received state is applied nothing is sent, so it is never echoed. Main thread only.
/// </summary>
public sealed class LEDScript : PanelComponent, ILedStateReceiver, ISamplePanel
{
    public const int MAX_EXTRA_COLORS = 9;
    public const int SLOTS = 10;
    public const int ZONES = 5;
    public const int EFFECTS = 8;
    public const int O2_FRONTLOGO = 4;
    public const int O2_HANDLE = 2;

    /// <summary>Message length without the identifier: 35 bytes, 37 for <c>ORV2</c>.</summary>
    public const int BODY_LENGTH = 35;
    public const int BODY_LENGTH_ORV2 = 37;

    /// <summary>The keys of the error-indication entries, in wire order.</summary>
    public static readonly string[] ERROR_INDICATIONS = ["ledindicationoff", "ledindicationblink", "ledindicationsteady"];

    /// <summary>False until a received state has been applied, and while one is being applied.</summary>
    public bool SHOULD_SEND;

    // ---- ORV1 ----
    public SceneObject orv1Group = null!;
    public SceneObject content = null!;
    public Rgba mainColor = Rgba.White;
    public readonly ImageView mainColorImg = new("ledMainColor");
    public readonly Button mainColorButton = new("ledMainColorButton");
    public readonly Button addButton = new("ledAddColor");

    // ---- ORV2 ----
    public SceneObject orv2Group = null!;
    public readonly LEDColorButton[] o2_colors = new LEDColorButton[ZONES];
    public readonly InputField ledNum = new("ledNum", "", InputContentType.IntegerNumber);
    public readonly Dropdown errorIndication = new("ledErrorIndication");
    public readonly Button ledNumButton = new("ledNumTest");

    // ---- both ----
    public readonly Toggle[] effects = Enumerable.Range(0, EFFECTS).Select(i => new Toggle("ledEffect" + i)).ToArray();
    public readonly Toggle allowUDP = new("ledAllowUdp");
    public readonly Slider repetition = new("ledRepetition", 0, 255, 1, wholeNumbers: true);
    public readonly Slider speed = new("ledSpeed", 0, 255, 5, wholeNumbers: true);
    public readonly ColorPicker picker = new("ledPicker");

    // ---- the preview model's lights ----
    public readonly ImageView orvlogo = new("orv1Logo");
    public readonly ImageView o2logo = new("orv2FrontLogo");
    public readonly ImageView o2leg = new("orv2HandleLight");

    /// <summary>The LED-count window over this panel; set by the scene.</summary>
    public SceneObject? ledNumWindow;

    public DragOrderContainer dragContainer = null!;
    private readonly List<LEDColorButton> rows = [];
    private readonly DropLog dropped = new(kinds: 1); // the simulator may send short states without end

    /// <summary>The <c>ORV1</c> extra colours in colour order (the order the view lists them).</summary>
    public IReadOnlyList<LEDColorButton> ExtraColors => rows;

    /// <summary>Raised when extra colours are added, deleted or reordered.</summary>
    public event Action? ExtraColorsChanged;

    protected internal override void Awake()
    {
        dragContainer = new DragOrderContainer(this);
        orv1Group = SceneObject.CreateChild("ORV1Colors");
        content = orv1Group.CreateChild("LEDColorContent");
        orv2Group = SceneObject.CreateChild("ORV2Zones");
        for (var k = 0; k < ZONES; k++)
        {
            var zone = orv2Group.CreateChild("Zone" + k).AddComponent(new LEDColorButton());
            zone.Init(picker, this);
            zone.del.Visible = false;
            o2_colors[k] = zone;
        }
        Captions(() =>
        {
            errorIndication.SetOptions(ERROR_INDICATIONS.Select(L));
            mainColorButton.Label = L("ledmaincolour");
            addButton.Label = L("ledaddcolour");
            ledNumButton.Label = L("ledtestcount");
        });

        mainColorImg.Color = mainColor;
        mainColorButton.Click += ChangeMainColor;
        addButton.Click += AddColor;
        ledNumButton.Click += () => ledNumWindow?.SetActive(true);
        foreach (var effect in effects) effect.ValueChanged += _ => Send();
        allowUDP.ValueChanged += _ => Send();
        repetition.ValueChanged += _ => Send();
        speed.ValueChanged += _ => Send();
        errorIndication.ValueChanged += _ => Send();
        ledNum.EndEdit += _ => Send();
        // A colour edit is complete when the user closes the picker.
        picker.Closed += Send;
    }

    // ---- receiving ----

    /// <summary>
    /// A received state: the slot count, ten colour slots, the effect bits, repetition, speed, the UDP switch and,
    /// from <c>ORV2</c>, the LED count and the error indication.
    /// </summary>
    public void Changed(byte[] data)
    {
        var m = new MessageReader(data);
        if (!m.Need(BODY_LENGTH + 1))
        {
            dropped.Error(0, data.Length, static n => "LED state of " + n + " bytes dropped: needs " + (BODY_LENGTH + 1));
            return;
        }
        int n = m.Byte();
        var slots = m.Bytes(3 * SLOTS);
        byte bits = m.Byte(), repeat = m.Byte(), pace = m.Byte(), udp = m.Byte();
        SHOULD_SEND = false;
        try
        {
            // A drag in progress ends: the received order replaces the one being dragged.
            dragContainer.objectBeingDragged = null;
            // The rows there are take the received colours; only a change of count makes or destroys rows.
            var extra = Model == DeviceType.ORV1 ? Math.Clamp(n - 1, 0, MAX_EXTRA_COLORS) : 0;
            while (rows.Count > extra) RemoveRow(rows[^1]);
            if (Model == DeviceType.ORV1)
            {
                MainColorChanged(Slot(slots, 0));
                for (var k = 0; k < extra; k++)
                {
                    if (k < rows.Count) rows[k].Changed(Slot(slots, k + 1));
                    else NewRow(Slot(slots, k + 1));
                }
                orvlogo.Color = mainColor;
                ExtraColorsChanged?.Invoke();
            }
            else
            {
                for (var k = 0; k < n && k < SLOTS; k++)
                    if (k < ZONES) o2_colors[k].Changed(Slot(slots, k));
                o2logo.Color = o2_colors[O2_FRONTLOGO].color;
                o2leg.Color = o2_colors[O2_HANDLE].color;
                if (m.Remaining >= 2)
                {
                    ledNum.Text = PanelNumbers.Whole(m.Byte());
                    errorIndication.Value = m.Byte();
                }
            }
            for (var i = 0; i < EFFECTS; i++) effects[i].IsOn = ((bits >> (7 - i)) & 1) == 1;
            allowUDP.IsOn = udp == 1;
            repetition.Value = repeat;
            speed.Value = pace;
        }
        finally
        {
            SHOULD_SEND = true;
        }
    }

    /// <summary>Colour slot <paramref name="k"/> of a received state: green, red, blue.</summary>
    private static Rgba Slot(ReadOnlySpan<byte> slots, int k) => Rgba.FromBytes(slots[1 + 3 * k], slots[3 * k], slots[2 + 3 * k]);

    // ---- sending ----

    /// <summary>Sends the whole state; does nothing while a received state is being applied or before the first one.</summary>
    public void Send()
    {
        if (!SHOULD_SEND) return;
        var body = Body();
        if (body == null) return;
        Log.Info("SENDING LED");
        Session?.SendLEDEffects(body);
    }

    /// <summary>The state message without its identifier; null when the LED count is not a whole number from 0 to 255.</summary>
    public byte[]? Body()
    {
        var model = Model;
        var body = new byte[model == DeviceType.ORV2 ? BODY_LENGTH_ORV2 : BODY_LENGTH];
        switch (model)
        {
            case DeviceType.ORV1:
                body[0] = (byte)(rows.Count + 1);
                PutSlot(body, 0, mainColor);
                for (var k = 0; k < rows.Count && k < MAX_EXTRA_COLORS; k++) PutSlot(body, k + 1, rows[k].color);
                break;
            case DeviceType.ORV2:
                body[0] = ZONES;
                for (var k = 0; k < ZONES; k++) PutSlot(body, k, o2_colors[k].color);
                break;
            default:
                body[0] = ZONES;
                break;
        }
        var bits = new bool[EFFECTS];
        for (var i = 0; i < EFFECTS; i++) bits[i] = effects[i].IsOn;
        body[31] = ConvertToByte(bits);
        body[32] = (byte)repetition.Value;
        body[33] = (byte)speed.Value;
        body[34] = allowUDP.IsOn ? (byte)1 : (byte)0;
        if (model == DeviceType.ORV2)
        {
            if (!PanelNumbers.TryByte(ledNum.Text, out var count))
            {
                Log.Error("LED count \"" + ledNum.Text + "\" is not a whole number from 0 to 255; nothing sent");
                return null;
            }
            body[35] = count;
            body[36] = (byte)errorIndication.Value;
        }
        return body;
    }

    private static void PutSlot(byte[] body, int k, Rgba c)
    {
        body[1 + 3 * k] = c.G8;
        body[2 + 3 * k] = c.R8;
        body[3 + 3 * k] = c.B8;
    }

    /// <summary>Packs exactly eight bits into a byte, bit 0 going to the most significant bit.</summary>
    public static byte ConvertToByte(bool[] bits)
    {
        if (bits.Length != 8)
        {
            Log.Error("Expected 8 bits!");
            throw new ArgumentException("Expected 8 bits!", nameof(bits));
        }
        var b = 0;
        for (var i = 0; i < 8; i++)
            if (bits[i]) b |= 1 << (7 - i);
        return (byte)b;
    }

    public static void Reverse(bool[] bits) => Array.Reverse(bits);

    // ---- colours ----

    public void ChangeMainColor() => picker.Open(MainColorChanged, mainColor);

    public void MainColorChanged(Rgba color)
    {
        mainColor = Rgba.FromBytes(color.R8, color.G8, color.B8, color.A8);
        mainColorImg.Color = mainColor;
    }

    public void AddColor()
    {
        if (rows.Count > MAX_EXTRA_COLORS - 1)
        {
            ShowError(L("error"), L("ledtoomany"));
            return;
        }
        var row = NewRow(Rgba.Red);
        ExtraColorsChanged?.Invoke();
        row.SelectButton();
    }

    /// <summary>Deletes an extra colour at once and sends; the fixed <c>ORV2</c> zones cannot be deleted.</summary>
    public void DeleteColor(LEDColorButton row)
    {
        if (!rows.Contains(row)) return;
        RemoveRow(row);
        ExtraColorsChanged?.Invoke();
        Send();
    }

    /// <summary>Moves the extra colour at <paramref name="from"/> to position <paramref name="to"/> and sends the new order.</summary>
    public void MoveExtraColor(int from, int to)
    {
        if (from < 0 || from >= rows.Count || to < 0 || to >= rows.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Cannot move extra colour {0} to {1}: there are {2}", from, to, rows.Count));
            return;
        }
        Move(from, to);
        Send();
    }

    /// <summary>A dragged row takes <paramref name="target"/>'s place; the order goes out when the drag ends.</summary>
    internal void PlaceRow(LEDColorButton dragged, LEDColorButton target)
    {
        var from = rows.IndexOf(dragged);
        var to = rows.IndexOf(target);
        if (from < 0 || to < 0) return;
        Move(from, to);
    }

    private void Move(int from, int to)
    {
        if (from == to) return;
        var row = rows[from];
        rows.RemoveAt(from);
        rows.Insert(to, row);
        ExtraColorsChanged?.Invoke();
    }

    private LEDColorButton NewRow(Rgba color)
    {
        var row = content.CreateChild("LEDColorButton").AddComponent(new LEDColorButton());
        row.dragger.container = dragContainer;
        row.Init(picker, this);
        row.Changed(color);
        rows.Add(row);
        return row;
    }

    private void RemoveRow(LEDColorButton row)
    {
        rows.Remove(row);
        if (dragContainer.objectBeingDragged == row) dragContainer.objectBeingDragged = null;
        row.SceneObject.Destroy();
    }

    // ---- sample ----

    public void FillSample()
    {
        var body = new byte[BODY_LENGTH_ORV2];
        Rgba[] colors = [Rgba.FromBytes(255, 140, 0), Rgba.FromBytes(0, 160, 255), Rgba.FromBytes(200, 0, 255), Rgba.FromBytes(0, 220, 120), Rgba.White];
        body[0] = (byte)colors.Length;
        for (var k = 0; k < colors.Length; k++) PutSlot(body, k, colors[k]);
        body[31] = 0xA4;
        body[32] = 3;
        body[33] = 40;
        body[34] = 1;
        body[35] = 120;
        body[36] = 1;
        var length = Model == DeviceType.ORV2 ? BODY_LENGTH_ORV2 : BODY_LENGTH;
        Changed(Commands.SET_LED_EFFECT(body.AsSpan(0, length)));
    }
}
