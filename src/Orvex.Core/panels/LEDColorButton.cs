namespace Orvex;

/// <summary>
/// One colour row of the LED panel: an <c>ORV1</c> extra colour (reorderable, deletable) or an <c>ORV2</c> zone.
/// Its colour is opaque and held as 8 bits per channel. Main thread only.
/// </summary>
public sealed class LEDColorButton : Component
{
    public Rgba color = Rgba.Black;
    public readonly ImageView image = new("ledColor") { Color = Rgba.Black };
    public readonly Button select = new("ledColorSelect");
    public readonly Button del = new("ledColorDelete", "✕");
    public ColorPicker? picker;
    public LEDScript? ledScript;
    public DragOrderObject dragger = null!;

    protected internal override void Awake()
    {
        dragger = new DragOrderObject(this);
        select.Click += SelectButton;
        del.Click += Delete;
    }

    public void Init(ColorPicker colorPicker, LEDScript led)
    {
        picker = colorPicker;
        ledScript = led;
    }

    /// <summary>Shows and stores <paramref name="c"/>, opaque and cut to 8 bits per channel.</summary>
    public void Changed(Rgba c)
    {
        color = Rgba.FromBytes(c.R8, c.G8, c.B8);
        image.Color = color;
    }

    /// <summary>Opens the picker on this row's colour, unless the row is being dragged.</summary>
    public void SelectButton()
    {
        if (dragger.dragging) return;
        picker?.Open(Changed, color);
    }

    public void Delete() => ledScript?.DeleteColor(this);
}
