namespace Orvex.Tests.ui;

public sealed class ControlModelTests
{
    [Fact]
    public void Slider_clamps_rounds_and_notifies_only_on_change()
    {
        var s = new Slider("yaw", min: 0, max: 180, value: 10, wholeNumbers: true);
        var seen = new List<float>();
        s.ValueChanged += seen.Add;

        s.Value = 90.4f;
        s.Value = 90.2f; // rounds to the same 90
        s.Value = 500;
        s.Value = -3;
        s.SetValueWithoutNotify(45.6f);
        s.Value = 46;
        Assert.Equal([90f, 180f, 0f], seen);
        Assert.Equal(46, s.Value);

        s.WholeNumbers = false;
        s.Value = 12.25f;
        s.MaxValue = 10; // shrinking the range moves the value, and says so
        Assert.Equal([90f, 180f, 0f, 12.25f, 10f], seen);
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void Toggle_input_and_dropdown_notify_only_on_change()
    {
        var t = new Toggle("yawlimit");
        var toggles = new List<bool>();
        t.ValueChanged += toggles.Add;
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        t.IsOn = true;
        Assert.Equal([true, true], toggles);

        var f = new InputField("port", contentType: InputContentType.Password) { CharacterLimit = 5 };
        var texts = new List<string>();
        f.ValueChanged += texts.Add;
        f.Text = "28067";
        f.Text = "2806799";
        f.SetTextWithoutNotify("1");
        Assert.Equal(["28067"], texts);
        Assert.True(f.Masked);
        f.ShowPassword = true;
        Assert.False(f.Masked);

        var d = new Dropdown("timeout");
        var picks = new List<int>();
        d.ValueChanged += picks.Add;
        d.SetOptions(["none", "10 s", "20 s"]);
        d.Value = 2;
        d.Value = 9; // kept within the options
        d.SetValueWithoutNotify(0);
        d.Value = 1;
        Assert.Equal([2, 1], picks);
        Assert.Equal("10 s", d.SelectedText);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_views_hear_every_change()
    {
        var b = new Button("start", "START");
        var clicks = 0;
        var changes = 0;
        b.Click += () => clicks++;
        b.Changed += () => changes++;
        b.Press();
        b.Interactable = false;
        b.Press();
        b.Label = "STOP";
        b.Label = "STOP";
        Assert.Equal(1, clicks);
        Assert.Equal(2, changes);

        var img = new ImageView("battery") { FillAmount = 3 };
        Assert.Equal(1f, img.FillAmount);
    }
}
