using Microsoft.Xna.Framework;
using Orvex.Desktop.Views.Panels;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>The extra colours of an <c>ORV1</c> strip are reordered by dragging a row's grip, and recoloured in Myra's dialog.</summary>
[Collection(WindowCollection.Name)]
public sealed class LEDViewTests(GameThread window)
{
    private static PanelScreen<LEDScript, LEDView> Open(GameThread window) => new(window, (led, context) => new LEDView(led, context));

    /// <summary>Across a row, as a share of its width: on the grip, and on the colour's text.</summary>
    private static float GripX(Microsoft.Xna.Framework.Rectangle row) => 12f / row.Width;

    private const float OffGripX = 0.6f;

    public static TheoryData<string, bool, int[], int[]> Drags() => new()
    {
        // case, pressed on the grip, the rows (by their place before the drag) the pointer passes over, the order after
        { "down two rows", true, [1, 2], [1, 2, 0, 3] },
        { "down and back", true, [1, 1], [0, 1, 2, 3] },
        { "dropped on its own place", true, [], [0, 1, 2, 3] },
        { "begun off the grip", false, [1, 2], [0, 1, 2, 3] },
    };

    [SkippableTheory]
    [MemberData(nameof(Drags))]
    public void A_drag_by_the_grip_reorders_the_extra_colours_and_sends_the_new_order_once(string name, bool onGrip, int[] over, int[] order) =>
        window.Run(() =>
    {
        using var led = Open(window);
        var before = led.Panel.ExtraColors.ToArray();
        Assert.Equal(4, before.Length);
        var widgets = led.View.ExtraRowWidgets.ToArray();
        var held = widgets[0];
        var sentBefore = led.SentWith(CommandIds.SET_LED_EFFECTS).Length;

        var x = onGrip ? GripX(held.ActualBounds) : OffGripX;
        led.Screen.MoveTo(held, x: x);
        led.Screen.Press();
        // A few pixels within the row: the drag begins, and the row is held up, enlarged.
        led.Screen.MoveTo(held, x: x + 3f / held.ActualBounds.Width, y: 0.7f);
        Assert.Equal(1.5f, held.Scale.Y);
        foreach (var row in over) led.Screen.MoveTo(widgets[row], x: 0.5f, y: 0.5f);
        led.Screen.Release();
        led.Frames();

        Assert.Equal(order.Select(i => before[i]), led.Panel.ExtraColors);
        Assert.Equal(1f, held.Scale.Y);
        var sent = led.SentWith(CommandIds.SET_LED_EFFECTS);
        Assert.Equal(sentBefore + 1, sent.Length);
        // Slot 0 is the main colour; the extra colours follow in their new order, green first.
        var last = sent[^1];
        for (var k = 0; k < order.Length; k++)
        {
            var c = before[order[k]].color;
            Assert.Equal(new[] { c.G8, c.R8, c.B8 }, last.AsSpan(2 + 3 * (k + 1), 3).ToArray());
        }
        Assert.True(led.Panel.dragContainer.objectBeingDragged == null, name + ": the row is still held");
    });

    [SkippableFact]
    public void A_click_on_the_grip_is_no_drag() => window.Run(() =>
    {
        using var led = Open(window);
        var before = led.Panel.ExtraColors.ToArray();
        var held = led.View.ExtraRowWidgets[0];
        var sentBefore = led.SentWith(CommandIds.SET_LED_EFFECTS).Length;

        led.Screen.Click(held, x: GripX(held.ActualBounds));
        led.Frames();

        Assert.Equal(before, led.Panel.ExtraColors);
        Assert.Equal(sentBefore, led.SentWith(CommandIds.SET_LED_EFFECTS).Length);
        Assert.Equal(1f, held.Scale.Y);
    });

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swatch_opens_the_colour_dialog_which_recolours_the_row_live_and_ends_the_edit(bool ok) => window.Run(() =>
    {
        using var led = Open(window);
        var row = led.Panel.ExtraColors[1];
        var original = row.color;
        var widget = led.View.ExtraRowWidgets[1];
        var sentBefore = led.SentWith(CommandIds.SET_LED_EFFECTS).Length;

        // The swatch sits just right of the grip.
        led.Screen.Click(widget, x: (ExtraColorDrag.GripWidth + 20f) / widget.ActualBounds.Width);
        led.Frames();
        var dialog = Assert.IsType<Myra.Graphics2D.UI.ColorPicker.ColorPickerDialog>(led.View.PickerDialog);
        Assert.Equal(new Color(original.R8, original.G8, original.B8), dialog.Color);

        dialog.Color = new Color(10, 200, 30);
        led.Frames();
        Assert.Equal(Rgba.FromBytes(10, 200, 30), row.color);
        Assert.Equal(sentBefore, led.SentWith(CommandIds.SET_LED_EFFECTS).Length);

        led.Screen.Click(ok ? dialog.ButtonOk : dialog.ButtonCancel);
        led.Frames();

        Assert.False(led.Panel.picker.IsOpen);
        Assert.Null(led.View.PickerDialog);
        Assert.Equal(ok ? Rgba.FromBytes(10, 200, 30) : original, row.color);
        Assert.Equal(sentBefore + 1, led.SentWith(CommandIds.SET_LED_EFFECTS).Length);
    });
}
