using Myra.Graphics2D.UI;
using Orvex.Desktop.Ui;
using MyraButton = Myra.Graphics2D.UI.Button;

namespace Orvex.Desktop.Bindings;

/// <summary>
/// The bindings of one view, made in one line each and released together. Each method binds a model to the
/// widget given (or to a new one) and returns the widget, so views read as layouts:
/// <c>grid.Widgets.Add(Bindings.Slider(panel.PowerSlider))</c>. Game thread only.
/// </summary>
public sealed class BindingSet(Pictures pictures) : IDisposable
{
    private readonly List<IDisposable> bindings = [];

    public HorizontalSlider Slider(Slider model, HorizontalSlider? widget = null) =>
        Add(new SliderBinding(model, widget ?? new HorizontalSlider())).Widget;

    public CheckButton Toggle(Toggle model, CheckButton? widget = null)
    {
        widget ??= new CheckButton();
        Add(new ToggleBinding(model, widget));
        return widget;
    }

    public ToggleButton ToggleButton(Toggle model, ToggleButton? widget = null)
    {
        widget ??= new ToggleButton();
        Add(new ToggleBinding(model, widget));
        return widget;
    }

    public TextBox Input(InputField model, TextBox? widget = null) =>
        Add(new InputFieldBinding(model, widget ?? new TextBox())).Widget;

    public ComboView Dropdown(Dropdown model, ComboView? widget = null) =>
        Add(new DropdownBinding(model, widget ?? new ComboView())).Widget;

    public Label Label(TextLabel model, Label? widget = null) =>
        Add(new TextLabelBinding(model, widget ?? new Label())).Widget;

    public MyraButton Button(Button model, MyraButton? widget = null) =>
        Add(new ButtonBinding(model, widget ?? new MyraButton())).Widget;

    public PictureWidget Image(ImageView model, PictureWidget? widget = null) =>
        Add(new ImageViewBinding(model, widget ?? new PictureWidget(pictures.White), pictures)).Widget;

    /// <summary>Shows <paramref name="widget"/> while <paramref name="sceneObject"/> is active.</summary>
    public T Active<T>(SceneObject sceneObject, T widget) where T : Widget
    {
        Add(new ActiveBinding(sceneObject, widget));
        return widget;
    }

    /// <summary>Takes any other binding into the set.</summary>
    public T Add<T>(T binding) where T : IDisposable
    {
        bindings.Add(binding);
        return binding;
    }

    public void Dispose()
    {
        foreach (var b in bindings) b.Dispose();
        bindings.Clear();
    }
}
