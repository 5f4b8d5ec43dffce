using Microsoft.Xna.Framework;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Panels;

/// <summary>
/// A temperature gauge: an <see cref="ImageView"/> whose fill is the temperature over its full scale, tinted green,
/// orange or red by the temperature the fill stands for.
/// </summary>
public sealed class TemperatureGaugeBinding : Binding<ImageView, PictureWidget>
{
    public static readonly Color Cool = new(70, 190, 90);
    public static readonly Color Warm = new(240, 160, 40);
    public static readonly Color Hot = new(230, 60, 50);

    private readonly float fullScale;
    private readonly float warm;
    private readonly float hot;

    /// <param name="fullScale">The temperature of a full gauge.</param>
    /// <param name="warm">From this temperature on the gauge is orange.</param>
    /// <param name="hot">From this temperature on the gauge is red.</param>
    public TemperatureGaugeBinding(ImageView model, PictureWidget widget, float fullScale, float warm, float hot) : base(model, widget)
    {
        this.fullScale = fullScale;
        this.warm = warm;
        this.hot = hot;
        Start();
    }

    public static Color TintFor(float temperature, float warm, float hot) =>
        temperature >= hot ? Hot : temperature >= warm ? Warm : Cool;

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show()
    {
        Widget.Texture = null;
        Widget.FillAmount = Model.FillAmount;
        Widget.Tint = TintFor(Model.FillAmount * fullScale, warm, hot);
    }
}

/// <summary>A <see cref="Slider"/> shown as a bar filled from the left to its value, in one colour; read only.</summary>
public sealed class LevelBarBinding : Binding<Slider, PictureWidget>
{
    private readonly Color color;

    public LevelBarBinding(Slider model, PictureWidget widget, Color color) : base(model, widget)
    {
        this.color = color;
        Start();
    }

    protected override void HookWidget() { }

    protected override void UnhookWidget() { }

    protected override void Show()
    {
        Widget.Enabled = true;
        Widget.Texture = null;
        Widget.Tint = color;
        Widget.FillAmount = Model.NormalizedValue;
    }
}
