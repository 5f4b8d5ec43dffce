using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;

namespace Orvex.Desktop.Tests.binding;

/// <summary>What the user does on a widget reaches the model once, and the model has the last word.</summary>
[Collection(WindowCollection.Name)]
public sealed class UserEditTests(GameThread window)
{
    [SkippableFact]
    public void Dragging_a_slider_sets_the_model_to_a_value_it_takes() => window.Run(() =>
    {
        var model = new Slider("power", 0, 100, 40, wholeNumbers: true);
        var changes = Record<float>(h => model.ValueChanged += h);
        using var set = new BindingSet(window.Pictures!);
        var slider = set.Slider(model);
        slider.Width = 300;
        using var screen = new Screen(window, Stack(slider));

        screen.Click(slider, x: 0.87f);

        Assert.Single(changes);
        Assert.InRange(model.Value, 80, 95);
        Assert.Equal(MathF.Round(model.Value), model.Value);
        Assert.Equal(model.Value, slider.Value);
    });

    [SkippableFact]
    public void A_greyed_out_slider_ignores_the_pointer() => window.Run(() =>
    {
        var model = new Slider("power", 0, 100, 40) { Interactable = false };
        var changes = Record<float>(h => model.ValueChanged += h);
        using var set = new BindingSet(window.Pictures!);
        var slider = set.Slider(model);
        slider.Width = 300;
        using var screen = new Screen(window, Stack(slider));

        screen.Click(slider, x: 0.9f);

        Assert.Empty(changes);
        Assert.Equal((40f, 40f), (model.Value, slider.Value));
    });

    [SkippableTheory]
    [InlineData("check button")]
    [InlineData("toggle button")]
    public void Clicking_a_switch_flips_the_model(string kind) => window.Run(() =>
    {
        var model = new Toggle("led");
        var changes = Record<bool>(h => model.ValueChanged += h);
        using var set = new BindingSet(window.Pictures!);
        Widget widget = kind == "check button"
            ? set.Toggle(model, new CheckButton { Content = new Label { Text = "LED" } })
            : set.ToggleButton(model, new ToggleButton { Content = new Label { Text = "LED" } });
        using var screen = new Screen(window, Stack(widget));

        screen.Click(widget);
        screen.Click(widget);
        model.IsOn = true;

        Assert.Equal([true, false, true], changes);
        Assert.True(((ButtonBase2)widget).IsPressed);
    });

    [SkippableFact]
    public void Typing_sets_the_text_one_character_at_a_time() => window.Run(() =>
    {
        var model = new InputField("name", "Gar");
        var changes = Record<string>(h => model.ValueChanged += h);
        using var set = new BindingSet(window.Pictures!);
        var box = set.Input(model);
        box.Width = 300;
        using var screen = new Screen(window, Stack(box));

        screen.Click(box);
        screen.Key(Keys.End);
        screen.Type("age∞");
        screen.Key(Keys.Back);

        Assert.Equal(["Gara", "Garag", "Garage", "Garage∞", "Garage"], changes);
        Assert.Equal("Garage", box.Text);
    });

    [SkippableTheory]
    [InlineData(InputContentType.Standard, 5, "abc", "defg", "abcde")]
    [InlineData(InputContentType.IntegerNumber, 0, "12", "a3-.", "123")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "-4x", "-4")]
    [InlineData(InputContentType.DecimalNumber, 0, "1", ".5.x", "1.5")]
    [InlineData(InputContentType.Password, 4, "", "secret", "secr")]
    public void Typing_the_field_would_not_take_is_refused(InputContentType type, int limit, string start, string typed, string expected) =>
        window.Run(() =>
        {
            var model = new InputField("field", start, type) { CharacterLimit = limit };
            using var set = new BindingSet(window.Pictures!);
            var box = set.Input(model);
            box.Width = 300;
            using var screen = new Screen(window, Stack(box));

            screen.Click(box);
            screen.Key(Keys.End);
            screen.Type(typed);

            Assert.Equal((expected, expected), (model.Text, box.Text));
        });

    [SkippableFact]
    public void Enter_or_leaving_the_field_ends_the_edit_once_per_round_of_typing() => window.Run(() =>
    {
        var model = new InputField("name", "Garage");
        var ended = Record<string>(h => model.EndEdit += h);
        using var set = new BindingSet(window.Pictures!);
        var box = set.Input(model);
        var other = set.Input(new InputField("port", "50020"));
        box.Width = other.Width = 300;
        using var screen = new Screen(window, Stack(box, other));

        screen.Click(box);
        screen.Key(Keys.End);
        screen.Type("s");
        screen.Key(Keys.Enter);
        screen.Click(other);
        Assert.Equal(["Garages"], ended);

        screen.Click(box);
        screen.Click(other);
        Assert.Equal(["Garages", "Garages"], ended);

        screen.Click(box);
        screen.Key(Keys.End);
        screen.Type("!");
        screen.Click(other);
        Assert.Equal(["Garages", "Garages", "Garages!"], ended);
    });

    [SkippableFact]
    public void Picking_an_entry_sets_the_model_and_opening_alone_does_not() => window.Run(() =>
    {
        var model = new Dropdown("mode");
        model.SetOptions(["Position", "Speed", "Torque"]);
        model.Value = 1;
        var changes = Record<int>(h => model.ValueChanged += h);
        using var set = new BindingSet(window.Pictures!);
        var combo = set.Dropdown(model);
        combo.Width = 200;
        using var screen = new Screen(window, Stack(combo));

        screen.Click(combo);
        Assert.True(combo.IsExpanded);
        screen.ClickNowhere();
        Assert.Empty(changes);

        screen.Click(combo);
        var list = Assert.IsType<ListView>(screen.Desktop.ContextMenu);
        screen.Click(list.Widgets[2]);

        Assert.Equal([2], changes);
        Assert.Equal("Torque", model.SelectedText);
    });

    [SkippableFact]
    public void A_click_presses_the_button_between_down_and_up() => window.Run(() =>
    {
        var model = new Button("start", "Start");
        var events = new List<string>();
        model.PointerDown += () => events.Add("down");
        model.PointerUp += () => events.Add("up");
        model.Click += () => events.Add("click");
        var idle = new Button("idle", "Idle") { Interactable = false };
        idle.Click += () => events.Add("idle click");
        using var set = new BindingSet(window.Pictures!);
        var button = set.Button(model);
        var greyed = set.Button(idle);
        using var screen = new Screen(window, Stack(button, greyed));

        screen.Click(button);
        screen.Click(greyed);

        Assert.Equal(["down", "up", "click"], events);
    });

    [SkippableFact]
    public void Holding_the_button_stays_down_until_released() => window.Run(() =>
    {
        var model = new Button("hold", "Hold to start");
        var events = new List<string>();
        model.PointerDown += () => events.Add("down");
        model.PointerUp += () => events.Add("up");
        using var set = new BindingSet(window.Pictures!);
        var button = set.Button(model);
        using var screen = new Screen(window, Stack(button));

        screen.MoveTo(button);
        screen.Press();
        for (var i = 0; i < 5; i++) screen.Frame();
        Assert.Equal(["down"], events);
        screen.Release();
        Assert.Equal(["down", "up"], events);
    });

    private static List<T> Record<T>(Action<Action<T>> subscribe)
    {
        var list = new List<T>();
        subscribe(list.Add);
        return list;
    }

    private static VerticalStackPanel Stack(params Widget[] widgets)
    {
        var panel = new VerticalStackPanel { Spacing = 20, Padding = new Myra.Graphics2D.Thickness(20) };
        foreach (var w in widgets)
        {
            w.HorizontalAlignment = HorizontalAlignment.Left;
            panel.Widgets.Add(w);
        }
        return panel;
    }
}
