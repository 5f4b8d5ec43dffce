namespace Orvex.Tests.panels;

public sealed partial class TuningWindowTests
{
    private const string ParkRequest = "D7 BF 80 00 00 BF 80 00 00 BF 80 00 00 BF 80 00 00";

    // The panel, the model and software version, seconds after showing, and what has gone out by then.
    public static TheoryData<Type, DeviceType, int, double, string[]> Requests => new()
    {
        { typeof(TractionControl), DeviceType.ORV1, 45, 0, ["D5 00 00 00 00"] },
        { typeof(TractionControl), DeviceType.ORV2, 45, 0, [] },
        { typeof(ParkWindow), DeviceType.ORV1, 45, 0, [ParkRequest] },
        { typeof(ParkWindow), DeviceType.ORV2, 45, 0, [ParkRequest + " 00"] },
        { typeof(DriftWindow), DeviceType.ORV1, 43, 0, ["D9 00 00 00 00"] },
        { typeof(DriftWindow), DeviceType.ORV1, 42, 0, [] },
        { typeof(IntervalControl), DeviceType.ORV2, 45, 0, ["E9 00 00"] },
        { typeof(IntervalControl), DeviceType.ORV1, 45, 0, [] },
        { typeof(RockingWindow), DeviceType.ORV1, 45, 0, ["F4"] },
        { typeof(RockingWindow), DeviceType.ORV2, 45, 0, ["F4"] },
        { typeof(LagCompensation), DeviceType.ORV2, 45, 1.9, [] },
        { typeof(LagCompensation), DeviceType.ORV2, 45, 2.1, ["F8"] },
        { typeof(LagCompensation), DeviceType.ORV1, 45, 2.1, [] },
        { typeof(ArcadeButtons), DeviceType.ORV1, 45, 0, ["FA 00 00 00 00 00 00 00 00 00 00 00 00"] },
        { typeof(ArcadeButtons), DeviceType.ORV2, 45, 0, ["FA 00 00 00 00 00 00 00 00 00 00 00 00"] },
        { typeof(SensorErrorScreen), DeviceType.ORV2, 45, 0, ["EB"] },
        { typeof(SensorErrorScreen), DeviceType.ORV2, 45, 2.05, ["EB", "EB", "EB"] },
        { typeof(CalibPage), DeviceType.ORV1, 45, 0, ["E7 00 00 00 00 00 00 00 00 00 00 00 00 00"] },
        { typeof(ControlSettingsManager), DeviceType.ORV2, 45, 1.1, ["F2"] },
    };

    // A change made by the user in a window already filled by the simulator's answer, and the set form it sends.
    public static TheoryData<string, DeviceType, Action<Panels>, string[]> SetForms => new()
    {
        {
            "traction send", DeviceType.ORV1, p =>
            {
                p.Traction.GotSetting(30, 50, 5, 2);
                p.Traction.percent.Text = "60";
                p.Traction.sendButton.Press();
            },
            ["D5 1E 3C 05 02"]
        },
        {
            "traction toggle off, then send", DeviceType.ORV1, p =>
            {
                p.Traction.GotSetting(30, 50, 5, 2);
                p.Traction.toggle.IsOn = false;
                p.Traction.sendButton.Press();
            },
            ["D5 1E 32 00 02"]
        },
        { "traction is not sent to an ORV2", DeviceType.ORV2, p => p.Traction.sendButton.Press(), [] },
        {
            "parking save", DeviceType.ORV1, p =>
            {
                p.Parking.GotSetting(0, 0, 0, 2000, false);
                p.Parking.yaw.Value = 90;
                p.Parking.pitch.Value = 5;
                p.Parking.roll.Value = -3;
                p.Parking.time.Value = Array.IndexOf(ParkWindow.TIMES, "1.5s");
                p.Parking.saveButton.Press();
            },
            ["D7 42 B4 00 00 40 A0 00 00 C0 40 00 00 44 BB 80 00"]
        },
        {
            "parking save on an ORV2 adds the flag, always 0", DeviceType.ORV2, p =>
            {
                p.Parking.GotSetting(90, 5, -3, 1500, true);
                p.Parking.saveButton.Press();
            },
            ["D7 42 B4 00 00 40 A0 00 00 C0 40 00 00 44 BB 80 00 00"]
        },
        {
            "parking switched off sends time 0 whatever is chosen", DeviceType.ORV1, p =>
            {
                p.Parking.GotSetting(90, 5, -3, 1500, false);
                p.Parking.enabledToggle.IsOn = false;
                p.Parking.saveButton.Press();
            },
            ["D7 42 B4 00 00 40 A0 00 00 C0 40 00 00 00 00 00 00"]
        },
        {
            "drift send", DeviceType.ORV1, p =>
            {
                p.Drift.GotSetting(false, 1, 2, 3);
                p.Drift.onSwitch.IsOn = true;
                p.Drift.historySize.Text = "20";
                p.Drift.sendButton.Press();
            },
            ["D9 01 14 02 03"]
        },
        {
            "interval sliders send on every move, telemetry inverted", DeviceType.ORV2, p =>
            {
                p.Intervals.GotSetting(1, 2);
                p.Intervals.telemetrySlider.Value = 2;
                p.Intervals.udpSlider.Value = 6;
            },
            ["E9 03 02", "E9 03 06"]
        },
        { "intervals are not sent to an ORV1", DeviceType.ORV1, p => p.Intervals.udpSlider.Value = 6, [] },
        {
            "rocking sends on every move", DeviceType.ORV1, p =>
            {
                p.Rocking.GotSetting(8, 12);
                p.Rocking.ampSlider.Value = 9;
            },
            ["F4 01 09 0C"]
        },
        {
            "lag compensation sends on edit", DeviceType.ORV2, p =>
            {
                p.LagCompensation.GotSetting(false, 40, 0.5f);
                p.LagCompensation.distInput.Text = "0.25";
                p.LagCompensation.distInput.SubmitEdit();
                p.LagCompensation.enableBtn.IsOn = true;
            },
            ["F8 00 00 00 00 28 3E 80 00 00", "F8 01 00 00 00 28 3E 80 00 00"]
        },
        {
            "lag compensation with a time that is no whole number asks again", DeviceType.ORV2, p =>
            {
                p.LagCompensation.GotSetting(true, 40, 0.5f);
                p.LagCompensation.timeInput.Text = "40.5";
                p.LagCompensation.timeInput.SubmitEdit();
            },
            ["F8"]
        },
        {
            "arcade: STARTROCKING for the red button", DeviceType.ORV1, p =>
            {
                p.ArcadeButtons.GotRequest(true, 3, 0, 35, 1.25f);
                p.ArcadeButtons.redDropdown.Value = (int)ArcadeButtons.BUTTONFEATURE.STARTROCKING;
            },
            ["FA 01 01 04 00 00 00 00 23 3F A0 00 00"]
        },
        {
            "arcade: an unreadable scaler sends nothing", DeviceType.ORV1, p =>
            {
                p.ArcadeButtons.GotRequest(true, 3, 0, 35, 1.25f);
                p.ArcadeButtons.weightScalerInput.Text = "heavy";
                p.ArcadeButtons.redDropdown.Value = 1;
                p.ArcadeButtons.weightScalerInput.SubmitEdit();
            },
            []
        },
    };

    public static TheoryData<string> BadBytes => new() { "256", "-1", "x", "", "2.5" };
}
