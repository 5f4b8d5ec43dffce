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

    /// <param name="fallbackPicture">The shipped picture to draw while the model names none.</param>
    public PictureWidget Image(ImageView model, PictureWidget? widget = null, string? fallbackPicture = null) =>
        Add(new ImageViewBinding(model, widget ?? new PictureWidget(pictures.White), pictures, fallbackPicture)).Widget;

    /// <summary>A shipped picture alone, bound to nothing.</summary>
    public PictureWidget Picture(string name) => new(pictures.White) { Texture = pictures.Named(name) };

    /// <summary>Fills <paramref name="picture"/> (a shipped one; null: a solid bar) from the left by <paramref name="value"/>, tinted by <paramref name="tint"/>.</summary>
    public PictureWidget Gauge(Slider value, ImageView tint, string? picture, float? fullAt = null)
    {
        var widget = picture == null ? new PictureWidget(pictures.White) : Picture(picture);
        Add(new GaugeBinding(value, tint, widget, fullAt));
        return widget;
    }

    /// <summary>Draws the "in" and "out" clips of <paramref name="animator"/> on <paramref name="widget"/>.</summary>
    public T Animate<T>(ScreenAnimator animator, T widget, Transition kind) where T : Widget
    {
        Add(new TransitionBinding(animator, widget, kind));
        return widget;
    }

    /// <summary>Shows <paramref name="widget"/> while <paramref name="condition"/> holds, checked after every frame.</summary>
    public T ShownWhile<T>(Host host, Func<bool> condition, T widget) where T : Widget
    {
        Add(new ConditionBinding(host, condition, widget));
        return widget;
    }

    /// <summary>Shows <paramref name="widget"/> while <paramref name="model"/> is visible.</summary>
    public T Shown<T>(Control model, T widget) where T : Widget
    {
        Add(new ShownBinding(model, widget));
        return widget;
    }

    /// <summary>Runs <paramref name="refresh"/> now and after every frame, for what no model event announces.</summary>
    public void EachFrame(Host host, Action refresh) => Add(new FrameBinding(host, refresh));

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
