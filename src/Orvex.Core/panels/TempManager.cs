using System.Buffers.Binary;
using System.Globalization;

namespace Orvex;

/// <summary>
/// The temperature display: motor and computer temperatures, the fan and temperature-sensor icons, the status
/// bar's heat meter, and the power reduction the simulator applies when hot. A motor that stops reporting keeps
/// its last value for six more messages, then shows "?". Lives for the whole run. Main thread only.
/// </summary>
public sealed class TempManager : PanelComponent, ITemperatureReceiver, ISamplePanel
{
    public const int MESSAGE_LENGTH = 9;

    private readonly DropLog dropped = new(kinds: 2); // the simulator may send bad messages without end
    public const int MOTORS = 3;
    public const float MOTOR_FULL_SCALE = 75;
    public const float CPU_FULL_SCALE = 100;
    public const int FAN_TEMPERATURE = 34;
    public const int ZERO_READINGS_KEPT = 6;
    public const string UNKNOWN = "?";

    /// <summary>Motor temperatures (0 = no reading); the self test reads them.</summary>
    public readonly byte[] mTemps = new byte[MOTORS];
    public readonly byte[] zeroCounter = new byte[MOTORS];
    public float pwmFactor = 1;

    public readonly ImageView[] motorTempImages = Enumerable.Range(1, MOTORS).Select(i => new ImageView("motorTemp" + i) { FillAmount = 0 }).ToArray();
    public readonly TextLabel[] motorTempTexts = Enumerable.Range(1, MOTORS).Select(i => new TextLabel("motorTempText" + i, UNKNOWN)).ToArray();
    public readonly ImageView cpuTempImage = new("cpuTemp") { FillAmount = 0 };
    public readonly TextLabel cpuTempText = new("cpuTempText", UNKNOWN);

    /// <summary>Drawn over the power slider to show the reduced power; may be left out by the scene.</summary>
    public Slider? pwmFactorSlider = new("pwmFactor", 0, 99) { Visible = false, Interactable = false };
    public readonly TextLabel reducedPowerText = new("reducedPowerText") { Visible = false };

    /// <summary>The maximum-power slider; set by the scene (the session's).</summary>
    public Slider powerSlider = new("maxPower", 0, 99);

    protected internal override void Awake()
    {
        if (Session != null)
        {
            powerSlider = Session.maxPowerSlider;
            Session.OnConnectReceivers.Add(ShowMotorsOfModel);
        }
    }

    protected internal override void OnDestroy() => Session?.OnConnectReceivers.Remove(ShowMotorsOfModel);

    /// <summary>Only the first model has a third motor with a temperature: the others show no "M3 ?".</summary>
    private void ShowMotorsOfModel()
    {
        motorTempTexts[MOTORS - 1].Visible = Model == DeviceType.ORV1;
        motorTempImages[MOTORS - 1].Visible = Model == DeviceType.ORV1;
    }

    /// <summary>Three motor temperatures, the computer's, then the power factor as a float.</summary>
    public void HandleTempCommand(byte[] data)
    {
        var m = new MessageReader(data);
        if (!m.Need(MESSAGE_LENGTH))
        {
            dropped.Error(0, data.Length, static n => "Temperature message of " + n + " bytes dropped: needs " + MESSAGE_LENGTH);
            return;
        }
        byte motor1 = m.Byte(), motor2 = m.Byte(), motor3 = m.Byte(), cpu = m.Byte();
        var model = Model;
        pwmFactor = m.Single();
        if (!float.IsFinite(pwmFactor))
        {
            dropped.Error(1, 0, static _ => "Temperature message with a power factor that is no number; full power assumed");
            pwmFactor = 1;
        }
        if (model == DeviceType.ORV2 && (Device?.Version ?? 0) <= 44) pwmFactor = 1;
        mTemps[0] = motor1;
        mTemps[1] = motor2;
        if (model == DeviceType.ORV1) mTemps[2] = motor3;
        ShowMotorsOfModel();

        NotifyIcons.Instance?.TempSensor(mTemps.Min() == 0 && model == DeviceType.ORV1);
        cpuTempText.Text = PanelNumbers.Whole(cpu);
        cpuTempImage.FillAmount = cpu / CPU_FULL_SCALE;

        for (var i = 0; i < MOTORS; i++)
        {
            if (mTemps[i] != 0)
            {
                motorTempTexts[i].Text = PanelNumbers.Whole(mTemps[i]);
                motorTempImages[i].FillAmount = mTemps[i] / MOTOR_FULL_SCALE;
                zeroCounter[i] = 0;
            }
            else
            {
                var before = zeroCounter[i];
                zeroCounter[i] = unchecked((byte)(before + 1));
                if (before >= ZERO_READINGS_KEPT) motorTempTexts[i].Text = UNKNOWN;
            }
        }
        SetFactorSlider();
    }

    public void SetFactorSlider()
    {
        var hottest = mTemps.Max();
        var factorSlider = pwmFactorSlider;
        if (factorSlider != null)
        {
            NotifyIcons.Instance?.Fan(hottest > FAN_TEMPERATURE);
            switch (Model)
            {
                case DeviceType.ORV2:
                    var percent = pwmFactor * 100;
                    reducedPowerText.Text = FormatReduced(percent);
                    var reduced = powerSlider.Value > percent;
                    factorSlider.Visible = reduced;
                    reducedPowerText.Visible = reduced;
                    factorSlider.Value = percent;
                    break;
                case DeviceType.ORV1:
                    factorSlider.Visible = pwmFactor < 0.8f;
                    factorSlider.Value = powerSlider.Value * pwmFactor;
                    break;
            }
        }
        var bar = StatusBar.Instance();
        if (bar != null) bar.hotMeter = Math.Clamp((hottest - 55) / 15f, 0f, 1f);
    }

    private static string FormatReduced(float percent)
    {
        var format = L("powerreduced");
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, percent);
        }
        catch (FormatException)
        {
            Log.Error("The text \"powerreduced\" is not a format with one value: " + format);
            return format;
        }
    }

    public void ResetCircles()
    {
        foreach (var t in motorTempTexts) t.Text = UNKNOWN;
    }

    /// <summary>A new connection: the reduced-power display goes until the simulator reports again; the counters carry over.</summary>
    public void Reset()
    {
        if (pwmFactorSlider != null) pwmFactorSlider.Visible = false;
        reducedPowerText.Visible = false;
    }

    public void ResetTemps() => Reset();

    public void FillSample()
    {
        var message = new byte[MESSAGE_LENGTH];
        message[0] = CommandIds.GET_TEMPS;
        message[1] = 41;
        message[2] = 47;
        message[3] = Model == DeviceType.ORV1 ? (byte)39 : (byte)0;
        message[4] = 52;
        BinaryPrimitives.WriteSingleBigEndian(message.AsSpan(5), 1f);
        HandleTempCommand(message);
    }
}
