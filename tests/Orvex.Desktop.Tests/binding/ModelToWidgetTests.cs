using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Tests.binding;

/// <summary>Widgets show their model at once, follow it while bound, and stop following when unbound.</summary>
[Collection(WindowCollection.Name)]
public sealed class ModelToWidgetTests(GameThread window)
{
    private sealed record Case(Func<BindingSet, (Control Model, Widget Widget)> Bind, Action<Control> Change, Func<Widget, object> Shown, object Before, object After);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["slider value"] = new(
            s => Pair(new Slider("s", 0, 100, 40), m => s.Slider(m)),
            m => ((Slider)m).Value = 75,
            w => ((HorizontalSlider)w).Value, 40f, 75f),
        ["slider range"] = new(
            s => Pair(new Slider("s", 0, 10, 5), m => s.Slider(m)),
            m => { ((Slider)m).MaxValue = 200; ((Slider)m).MinValue = 100; },
            w => (((HorizontalSlider)w).Minimum, ((HorizontalSlider)w).Maximum, ((HorizontalSlider)w).Value), (0f, 10f, 5f), (100f, 200f, 100f)),
        ["check button"] = new(
            s => Pair(new Toggle("t"), m => s.Toggle(m)),
            m => ((Toggle)m).IsOn = true,
            w => ((CheckButton)w).IsChecked, false, true),
        ["toggle button"] = new(
            s => Pair(new Toggle("t", isOn: true), m => s.ToggleButton(m)),
            m => ((Toggle)m).IsOn = false,
            w => ((ToggleButton)w).IsToggled, true, false),
        ["input text"] = new(
            s => Pair(new InputField("i", "Garage"), m => s.Input(m)),
            m => ((InputField)m).Text = "Living room",
            w => ((TextBox)w).Text, "Garage", "Living room"),
        ["input mask"] = new(
            s => Pair(new InputField("i", "secret", InputContentType.Password), m => s.Input(m)),
            m => ((InputField)m).ShowPassword = true,
            w => ((TextBox)w).PasswordField, true, false),
        ["dropdown value"] = new(
            s => Pair(Options(new Dropdown("d"), "Position", "Speed", "Torque"), m => s.Dropdown(m)),
            m => ((Dropdown)m).Value = 2,
            w => ((ComboView)w).SelectedIndex ?? -1, 0, 2),
        ["dropdown options"] = new(
            s => Pair(Options(new Dropdown("d") , "A", "B", "C"), m => { m.Value = 2; return s.Dropdown(m); }),
            m => ((Dropdown)m).SetOptions(["X"]),
            w => (((ComboView)w).Widgets.Count, ((ComboView)w).SelectedIndex ?? -1), (3, 2), (1, 0)),
        ["label"] = new(
            s => Pair(new TextLabel("l", "<b>Connected</b>"), m => s.Label(m)),
            m => { ((TextLabel)m).Text = "<color=red>Lost</color>"; ((TextLabel)m).Color = Rgba.Yellow; },
            w => (((Label)w).Text, ((Label)w).TextColor), ("/f[bold,18]Connected/fd", Color.White), ("/c[#FF0000]Lost/cd", Rgba.Yellow.ToXna())),
        ["button label"] = new(
            s => Pair(new Button("b", "Start"), m => s.Button(m)),
            m => ((Button)m).Label = "Stop",
            w => ((Label)((Myra.Graphics2D.UI.Button)w).Content).Text, "Start", "Stop"),
        ["image"] = new(
            s => Pair(new ImageView("g"), m => s.Image(m)),
            m => { var g = (ImageView)m; g.Color = Rgba.Red; g.FillAmount = 0.25f; g.Rotation = 30; },
            w => (((PictureWidget)w).Tint, ((PictureWidget)w).FillAmount, ((PictureWidget)w).Angle), (Color.White, 1f, 0f), (Color.Red, 0.25f, 30f)),
    };

    public static TheoryData<string> Names => [.. Cases.Keys];

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public void The_widget_shows_the_model_at_once_and_follows_it(string name) => window.Run(() =>
    {
        var c = Cases[name];
        using var set = new BindingSet(window.Pictures!);
        var (model, widget) = c.Bind(set);
        Assert.Equal(c.Before, c.Shown(widget));
        c.Change(model);
        Assert.Equal(c.After, c.Shown(widget));
    });

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public void Interactable_and_visible_reach_the_widget(string name) => window.Run(() =>
    {
        using var set = new BindingSet(window.Pictures!);
        var (model, widget) = Cases[name].Bind(set);
        Assert.Equal((true, true), (widget.Enabled, widget.Visible));
        model.Interactable = false;
        Assert.Equal((false, true), (widget.Enabled, widget.Visible));
        model.Visible = false;
        Assert.Equal((false, false), (widget.Enabled, widget.Visible));
        model.Interactable = true;
        model.Visible = true;
        Assert.Equal((true, true), (widget.Enabled, widget.Visible));
    });

    [SkippableTheory]
    [MemberData(nameof(Names))]
    public void An_unbound_widget_no_longer_follows(string name) => window.Run(() =>
    {
        var c = Cases[name];
        var set = new BindingSet(window.Pictures!);
        var (model, widget) = c.Bind(set);
        set.Dispose();
        c.Change(model);
        model.Visible = false;
        Assert.Equal(c.Before, c.Shown(widget));
        Assert.True(widget.Visible);
    });

    private static (Control, Widget) Pair<TModel>(TModel model, Func<TModel, Widget> bind) where TModel : Control =>
        (model, bind(model));

    private static Dropdown Options(Dropdown d, params string[] options)
    {
        d.SetOptions(options);
        return d;
    }
}
