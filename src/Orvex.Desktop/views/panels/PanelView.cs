using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// Base of the feature panels' views: the page's title over its content, which scrolls when the window is too
/// small for it, and a hook that runs after every frame of the panel's host for the few things Core raises no
/// event for (rows that come and go, the colour picker's live value). Game thread only.
/// </summary>
public abstract class PanelView : View
{
    public const int Spacing = 10;
    public const int TitleSize = 24;

    /// <summary>Widest a small settings form grows: sliders longer than this are no easier to read.</summary>
    public const int FormWidth = 760;

    /// <summary>Widest the line under a field grows before it wraps.</summary>
    public const int ExplanationWidth = 420;

    private readonly Host host;
    private readonly List<Action> everyFrame = [];
    private Widget root = new Panel();

    protected PanelView(Component panel, ViewContext context) : base(context)
    {
        host = panel.SceneObject.Host;
        Title = panel.SceneObject.GetComponent<PanelPage>()?.Title ?? panel.GetType().Name;
    }

    /// <summary>The page's title as the menu lists it.</summary>
    public string Title { get; }

    public override Widget Root => root;

    /// <summary>
    /// Puts <paramref name="content"/> under the title, scrolling, as the view's root, at most
    /// <paramref name="maxWidth"/> wide; <paramref name="overlay"/> covers it all (a window over the panel).
    /// </summary>
    protected void SetContent(Widget content, Widget? overlay = null, int? maxWidth = null)
    {
        if (maxWidth is { } limit) content = new WidthLimit(content, limit);
        var column = new VerticalStackPanel { Spacing = Spacing * 2, Padding = new Thickness(Spacing * 2) };
        column.Widgets.Add(new Label { Text = LabelMarkup.ToMyra(Title, TitleSize), Font = Context.Fonts.Bold(TitleSize) });
        column.Widgets.Add(content);
        var scroll = new ScrollViewer
        {
            Content = column,
            ShowHorizontalScrollBar = false,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
        };
        if (overlay == null)
        {
            root = scroll;
            return;
        }
        var layers = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        layers.Widgets.Add(scroll);
        layers.Widgets.Add(overlay);
        root = layers;
    }

    /// <summary>Runs <paramref name="action"/> now and after every frame of the host until the view is disposed.</summary>
    protected void EveryFrame(Action action)
    {
        if (everyFrame.Count == 0) host.FrameEnded += RunEveryFrame;
        everyFrame.Add(action);
        action();
    }

    private void RunEveryFrame()
    {
        foreach (var action in everyFrame.ToArray()) action();
    }

    protected override void Release()
    {
        if (everyFrame.Count > 0) host.FrameEnded -= RunEveryFrame;
        everyFrame.Clear();
    }

    // ---- layout helpers ----
    // Captions are given by string-table key and follow the language while the view lives.

    /// <summary>The table's text of <paramref name="key"/> in the current language.</summary>
    protected string Text(string key) => LocaleDropdown.GetString(key);

    /// <summary>A text that is the same in every language (a number, a symbol), in the default font.</summary>
    protected static Label Plain(string text, Color? color = null) => new()
    {
        Text = LabelMarkup.ToMyra(text, UiFonts.DefaultSize),
        TextColor = color ?? Color.White,
        VerticalAlignment = VerticalAlignment.Center,
    };

    /// <summary>The caption of <paramref name="key"/> in the default font; no key, no text.</summary>
    protected Label Caption(string key, Color? color = null) => Live(Plain("", color), key, UiFonts.DefaultSize);

    /// <summary>A caption whose text <paramref name="text"/> makes from the tables, asked again after a change of language.</summary>
    protected Label Caption(Func<string> text)
    {
        var label = Plain("");
        Localize(text, t => label.Text = LabelMarkup.ToMyra(t, UiFonts.DefaultSize));
        return label;
    }

    /// <summary>A bold section heading.</summary>
    protected Label Heading(string key) => Live(new Label
    {
        Font = Context.Fonts.Bold(),
        TextColor = new Color(170, 200, 235),
    }, key, UiFonts.DefaultSize);

    /// <summary>A note in the small font, wrapped.</summary>
    protected Label Note(string key) => Live(new Label
    {
        Font = Context.Fonts.Regular(UiFonts.SmallSize),
        TextColor = new Color(170, 178, 190),
        Wrap = true,
        // Only a label as wide as its column wraps at the column's edge.
        HorizontalAlignment = HorizontalAlignment.Stretch,
    }, key, UiFonts.SmallSize);

    private Label Live(Label label, string key, int size)
    {
        if (key.Length > 0) Localize(() => Text(key), t => label.Text = LabelMarkup.ToMyra(t, size));
        return label;
    }

    /// <summary>Caption and control pairs in two columns, the captions <paramref name="captionWidth"/> wide (a longer one wraps).</summary>
    protected Grid Form(int captionWidth, params (string Caption, Widget Control)[] rows) =>
        Form(captionWidth, rows.Select(r => (r.Caption.Length == 0 ? (Func<string>)(() => "") : () => Text(r.Caption), r.Control)).ToArray());

    /// <summary>As above with captions made from the tables (a number in a text, say).</summary>
    protected Grid Form(int captionWidth, params (Func<string> Caption, Widget Control)[] rows)
    {
        var grid = new Grid { ColumnSpacing = Spacing * 2, RowSpacing = Spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, captionWidth));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        for (var i = 0; i < rows.Length; i++)
        {
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var caption = Caption(rows[i].Caption);
            caption.Wrap = true;
            caption.Width = captionWidth;
            Grid.SetRow(caption, i);
            var control = rows[i].Control;
            control.VerticalAlignment = VerticalAlignment.Center;
            Grid.SetRow(control, i);
            Grid.SetColumn(control, 1);
            grid.Widgets.Add(caption);
            grid.Widgets.Add(control);
        }
        return grid;
    }

    protected static (string, Widget) Row(string captionKey, Widget control) => (captionKey, control);

    /// <summary><paramref name="control"/> with the one-line explanation of <paramref name="noteKey"/> under it.</summary>
    protected Widget Explained(Widget control, string noteKey)
    {
        // A wrapped label in a grid's fill column is measured unwrapped; a width bound keeps the form on screen.
        var note = Note(noteKey);
        note.MaxWidth = ExplanationWidth;
        return Down(2, control, note);
    }

    /// <summary>A fixed width (and optionally height), left aligned.</summary>
    protected static T Sized<T>(T widget, int width, int? height = null) where T : Widget
    {
        widget.Width = width;
        if (height != null) widget.Height = height;
        widget.HorizontalAlignment = HorizontalAlignment.Left;
        return widget;
    }

    /// <summary>Widgets side by side, vertically centred.</summary>
    protected static HorizontalStackPanel Across(params Widget[] widgets) => Across(Spacing, widgets);

    protected static HorizontalStackPanel Across(int spacing, params Widget[] widgets)
    {
        var row = new HorizontalStackPanel { Spacing = spacing };
        foreach (var w in widgets)
        {
            w.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(w);
        }
        return row;
    }

    /// <summary>Widgets one below the other.</summary>
    protected static VerticalStackPanel Down(int spacing, params Widget[] widgets)
    {
        var column = new VerticalStackPanel { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        foreach (var w in widgets) column.Widgets.Add(w);
        return column;
    }

    /// <summary>
    /// Two columns side by side in landscape, one below the other in portrait. The left column is
    /// <paramref name="leftWidth"/> pixels wide, or shares the width evenly with the right one when null.
    /// </summary>
    protected Widget Columns(Widget left, Widget right, int? leftWidth = null)
    {
        if (Context.Portrait) return Down(Spacing * 3, left, right);
        var columns = new ColumnsPanel(leftWidth, Spacing * 4) { HorizontalAlignment = HorizontalAlignment.Stretch };
        left.VerticalAlignment = VerticalAlignment.Top;
        right.VerticalAlignment = VerticalAlignment.Top;
        columns.Widgets.Add(left);
        columns.Widgets.Add(right);
        return columns;
    }

    /// <summary>A button with room around its label.</summary>
    protected Myra.Graphics2D.UI.Button Pressable(Orvex.Button model, int minWidth = 110)
    {
        var button = Bindings.Button(model);
        button.Padding = new Thickness(14, 7);
        button.MinWidth = minWidth;
        return button;
    }

    /// <summary>A check button with a caption, bound to <paramref name="model"/>.</summary>
    protected CheckButton Switch(Toggle model, string captionKey)
    {
        var label = Caption(captionKey);
        label.Margin = new Thickness(8, 0, 0, 0);
        return Bindings.Toggle(model, new CheckButton { Content = label });
    }

    /// <summary>A slider with its value beside it in <paramref name="format"/> (see <see cref="SliderValueBinding"/>).</summary>
    protected Widget SliderWithValue(Slider model, string format = "0", string unit = "", int valueWidth = 70)
    {
        var slider = Bindings.Slider(model);
        slider.HorizontalAlignment = HorizontalAlignment.Stretch;
        slider.VerticalAlignment = VerticalAlignment.Center;
        var value = Bindings.Add(new SliderValueBinding(model, new Label { HorizontalAlignment = HorizontalAlignment.Right }, format, unit)).Widget;
        value.VerticalAlignment = VerticalAlignment.Center;
        return SliderAndLabel(slider, value, valueWidth);
    }

    /// <summary>A slider stretched beside a label of fixed width.</summary>
    protected static Grid SliderAndLabel(Widget slider, Widget label, int labelWidth = 70)
    {
        var grid = new Grid { ColumnSpacing = Spacing, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, labelWidth));
        slider.VerticalAlignment = VerticalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetColumn(label, 1);
        grid.Widgets.Add(slider);
        grid.Widgets.Add(label);
        return grid;
    }

    /// <summary>A text input of a fixed width.</summary>
    protected TextBox Field(InputField model, int width = 140) => Input(model, width);

    /// <summary>A choice list of a fixed width, with room around its entry.</summary>
    protected ComboView Choice(Dropdown model, int width = 160)
    {
        var combo = Sized(Bindings.Dropdown(model), width);
        combo.Padding = new Thickness(6, 5);
        return combo;
    }

    /// <summary>A text input bound to <paramref name="model"/>, with room around its text.</summary>
    protected TextBox Input(InputField model, int width)
    {
        var box = Sized(Bindings.Input(model), width);
        box.Padding = new Thickness(6, 5);
        return box;
    }
}
