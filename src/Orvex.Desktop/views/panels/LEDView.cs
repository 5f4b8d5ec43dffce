using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// The LED strip panel. <c>ORV1</c>: the main colour and the extra colours, which the user adds, recolours, deletes
/// and reorders by dragging a row by its grip. <c>ORV2</c>: the five zones, the LED count (with its test window)
/// and the error indication. Both: the eight effects, LED control over UDP, repetition and speed, and the preview
/// lights. A swatch opens the shared colour picker; an edit is sent when the picker closes.
/// </summary>
public sealed class LEDView : PanelView
{
    public const int RowHeight = 44;
    public const int SwatchSize = 34;

    public static readonly Color RowBackground = new(40, 46, 56);
    public static readonly Color GripColor = new(150, 160, 175);

    private readonly LEDScript led;
    private readonly VerticalStackPanel extraRows = new() { Spacing = 6 };
    private readonly Dictionary<LEDColorButton, (Widget Widget, BindingSet Bindings)> rowWidgets = [];
    private readonly ExtraColorDrag drag;
    private readonly ColorPickerBinding pickerBinding;

    public LEDView(LEDScript led, ViewContext context) : base(led, context)
    {
        this.led = led;
        drag = new ExtraColorDrag(() => led.ExtraColors.Where(rowWidgets.ContainsKey).Select(r => (r, rowWidgets[r].Widget)).ToArray());

        var colours = Down(Spacing * 3,
            Bindings.Active(led.orv1Group, Orv1Colours()),
            Bindings.Active(led.orv2Group, Orv2Zones()));
        var effects = Down(Spacing * 2, Heading("ledeffects"), Effects(),
            Form(140,
                Row("ledrepetition", SliderWithValue(led.repetition)),
                Row("ledspeed", SliderWithValue(led.speed))),
            Switch(led.allowUDP, "ledallowudp"));

        var overlay = led.ledNumWindow != null ? LedCountWindow(led) : null;
        SetContent(Columns(colours, effects), overlay);

        pickerBinding = Bindings.Add(new ColorPickerBinding(led.picker, Root, led.SceneObject.Host));
        Bindings.Add(drag);
        led.ExtraColorsChanged += SyncRows;
        SyncRows();
    }

    /// <summary>The extra-colour rows on screen, in list order.</summary>
    public IReadOnlyList<Widget> ExtraRowWidgets => extraRows.Widgets.ToArray();

    /// <summary>The colour dialog while the picker is open.</summary>
    public Myra.Graphics2D.UI.ColorPicker.ColorPickerDialog? PickerDialog => pickerBinding.Dialog;

    private Widget Orv1Colours()
    {
        var main = Across(Swatch(Bindings, led.mainColorImg, null), Pressable(led.mainColorButton, 150));
        var logo = Across(Caption("ledlogo"), Lamp(led.orvlogo));
        return Down(Spacing * 2,
            Heading("ledmaincolour"),
            main,
            Heading("ledextracolours"),
            Note("ledextranote"),
            extraRows,
            Pressable(led.addButton, 150),
            logo);
    }

    private Widget Orv2Zones()
    {
        var zones = new List<(Func<string>, Widget)>();
        for (var k = 0; k < LEDScript.ZONES; k++)
        {
            var zone = led.o2_colors[k];
            var number = k + 1;
            zones.Add((() => PanelText.Format("ledzone", number), Swatch(Bindings, zone.image, zone.select)));
        }
        var lights = Across(Spacing * 2, Caption("ledfrontlogo"), Lamp(led.o2logo), Caption("ledhandle"), Lamp(led.o2leg));
        return Down(Spacing * 2,
            Heading("ledzones"),
            Form(110, zones.ToArray()),
            Form(140,
                Row("ledcount", Across(Field(led.ledNum, 90), Pressable(led.ledNumButton, 160))),
                Row("lederrorindication", Choice(led.errorIndication, 160))),
            lights);
    }

    private Grid Effects()
    {
        var grid = new Grid { ColumnSpacing = Spacing * 3, RowSpacing = Spacing };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        for (var i = 0; i < LEDScript.EFFECTS; i++)
        {
            if (i % 2 == 0) grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var number = i + 1;
            var toggle = Bindings.Toggle(led.effects[i], new CheckButton { Content = Caption(() => PanelText.Format("ledeffect", number)) });
            ((Label)toggle.Content).Margin = new Thickness(8, 0, 0, 0);
            Grid.SetRow(toggle, i / 2);
            Grid.SetColumn(toggle, i % 2);
            grid.Widgets.Add(toggle);
        }
        return grid;
    }

    /// <summary>A colour swatch; with a button, clicking the swatch presses it.</summary>
    private Widget Swatch(BindingSet bindings, ImageView image, Orvex.Button? select)
    {
        var panel = new Panel { Width = SwatchSize * 2, Height = SwatchSize, Border = new SolidBrush(GripColor), BorderThickness = new Thickness(1) };
        var colour = bindings.Image(image);
        colour.HorizontalAlignment = HorizontalAlignment.Stretch;
        colour.VerticalAlignment = VerticalAlignment.Stretch;
        panel.Widgets.Add(colour);
        if (select != null)
        {
            var button = bindings.Button(select, new MyraButton
            {
                Background = null,
                // Premultiplied, as Myra blends them (see the control-mode rows).
                OverBackground = new SolidBrush(Color.White * 0.2f),
                PressedBackground = new SolidBrush(Color.Black * 0.24f),
                HorizontalAlignment = HorizontalAlignment.Stretch,
                VerticalAlignment = VerticalAlignment.Stretch,
            });
            panel.Widgets.Add(button);
        }
        return panel;
    }

    /// <summary>A preview light: a round lamp in the light's colour.</summary>
    private Widget Lamp(ImageView light) =>
        Bindings.Add(new LampBinding(light, new LampWidget { Width = 28, Height = 28 })).Widget;

    // ---- extra-colour rows ----

    private void SyncRows()
    {
        var rows = led.ExtraColors;
        foreach (var gone in rowWidgets.Keys.Where(r => !rows.Contains(r)).ToArray())
        {
            rowWidgets[gone].Bindings.Dispose();
            rowWidgets.Remove(gone);
        }
        extraRows.Widgets.Clear();
        foreach (var row in rows)
        {
            if (!rowWidgets.TryGetValue(row, out var entry))
            {
                var set = new BindingSet(Context.Pictures);
                entry = (ExtraRow(row, set), set);
                rowWidgets[row] = entry;
                drag.Attach(row, entry.Widget);
            }
            extraRows.Widgets.Add(entry.Widget);
        }
    }

    private Widget ExtraRow(LEDColorButton row, BindingSet set)
    {
        var panel = new Panel { Height = RowHeight, HorizontalAlignment = HorizontalAlignment.Stretch, Background = new SolidBrush(RowBackground) };
        var grid = new Grid { ColumnSpacing = Spacing, Padding = new Thickness(0, 0, Spacing, 0) };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, ExtraColorDrag.GripWidth));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        var grip = new Label { Text = "≡", Font = Context.Fonts.Bold(26), TextColor = GripColor, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        var swatch = Swatch(set, row.image, row.select);
        swatch.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(swatch, 1);
        var hex = set.Add(new HexBinding(row.image, Caption(""))).Widget;
        Grid.SetColumn(hex, 2);
        var delete = set.Button(row.del);
        delete.Padding = new Thickness(12, 4);
        delete.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(delete, 3);
        grid.Widgets.Add(grip);
        grid.Widgets.Add(swatch);
        grid.Widgets.Add(hex);
        grid.Widgets.Add(delete);
        panel.Widgets.Add(grid);
        return panel;
    }

    // ---- LED-count window ----

    private Widget LedCountWindow(LEDScript script)
    {
        var window = script.SceneObject.Children.Select(c => c.GetComponent<LEDNumWindow>()).OfType<LEDNumWindow>().First();
        var slider = Bindings.Slider(window.numSlider.SliderComponent);
        slider.HorizontalAlignment = HorizontalAlignment.Stretch;
        var value = Bindings.Label(window.numSlider.text);
        value.HorizontalAlignment = HorizontalAlignment.Right;
        var box = Down(Spacing * 2,
            Heading("ledcount"),
            Note("ledcountnote"),
            SliderAndLabel(slider, value),
            Across(Pressable(window.applyButton), Pressable(window.closeButton)));
        box.Padding = new Thickness(Spacing * 2);
        box.Width = Context.Portrait ? 560 : 520;
        box.HorizontalAlignment = HorizontalAlignment.Center;
        box.VerticalAlignment = VerticalAlignment.Center;
        box.Background = new SolidBrush(Theme.Bar);
        var cover = new Panel
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Background = new SolidBrush(new Color(0, 0, 0, 150)),
        };
        cover.Widgets.Add(box);
        return Bindings.Active(script.ledNumWindow!, cover);
    }

    protected override void Release()
    {
        led.ExtraColorsChanged -= SyncRows;
        foreach (var (_, set) in rowWidgets.Values) set.Dispose();
        rowWidgets.Clear();
        base.Release();
    }
}
