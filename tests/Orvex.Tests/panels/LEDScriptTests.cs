using System.Globalization;

namespace Orvex.Tests.panels;

public sealed partial class LEDScriptTests
{
    private const string Orv1MainOnly =
        "D2 01 20 10 30 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 81 03 07 01";

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_received_state_is_not_echoed_and_sends_back_unchanged(DeviceType model, string _, string hex)
    {
        using var f = new PanelFixture(model);
        var led = f.Open<LEDScript>();
        f.Receive(hex);
        Assert.Empty(f.Sent);
        led.Send();
        Assert.Equal([hex], f.Sent);
    }

    [Fact]
    public void Received_colours_are_green_first_and_the_effect_bits_run_from_the_top()
    {
        using var f = new PanelFixture();
        var led = f.Panels.Led;
        f.Receive("D2 03 20 10 30 00 FF 00 FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 40 02 09 01");
        Assert.Equal(Rgba.FromBytes(0x10, 0x20, 0x30), led.mainColor);
        Assert.Equal([Rgba.Red, Rgba.Green], led.ExtraColors.Select(r => r.color));
        Assert.Equal([false, true, false, false, false, false, false, false], led.effects.Select(e => e.IsOn));
        Assert.Equal((2f, 9f, true), (led.repetition.Value, led.speed.Value, led.allowUDP.IsOn));
        Assert.Equal(led.mainColor, led.orvlogo.Color);
    }

    [Fact]
    public void An_orv2_state_with_three_colours_updates_three_zones_and_keeps_the_others()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var led = f.Panels.Led;
        f.Receive("D2 05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 01 02 01 78 02");
        f.Receive("D2 03 FF 00 00 FF 00 00 FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 01 02 01 64 01");
        Assert.Equal([Rgba.Green, Rgba.Green, Rgba.Green, Rgba.FromBytes(11, 10, 12), Rgba.FromBytes(14, 13, 15)], led.o2_colors.Select(z => z.color));
        Assert.Equal(("100", 1), (led.ledNum.Text, led.errorIndication.Value));
        Assert.Equal(led.o2_colors[LEDScript.O2_FRONTLOGO].color, led.o2logo.Color);
        Assert.Equal(led.o2_colors[LEDScript.O2_HANDLE].color, led.o2leg.Color);
        Assert.Empty(led.ExtraColors);
    }

    [Fact]
    public void A_state_without_the_orv2_tail_leaves_led_count_and_error_indication()
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var led = f.Panels.Led;
        led.ledNum.SetTextWithoutNotify("77");
        led.Changed(Hex.Bytes(Orv1MainOnly));
        Assert.Equal(("77", 0), (led.ledNum.Text, led.errorIndication.Value));
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void A_truncated_state_is_logged_and_dropped()
    {
        using var f = new PanelFixture();
        f.Panels.Led.Changed(Hex.Bytes("D2 01 20 10 30"));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("LED state of 5 bytes dropped", StringComparison.Ordinal));
        Assert.Equal(Rgba.White, f.Panels.Led.mainColor);
    }

    [Fact]
    public void Nothing_is_sent_before_the_simulator_sent_its_state()
    {
        using var f = new PanelFixture();
        var led = f.Open<LEDScript>();
        led.effects[0].IsOn = true;
        led.speed.Value = 20;
        Assert.Empty(f.Sent);
        f.Receive(Orv1MainOnly);
        led.effects[1].IsOn = true;
        Assert.Equal(["D2 01 20 10 30 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 C1 03 07 01"], f.Sent);
    }

    [Fact]
    public void A_pure_red_extra_colour_goes_out_as_00_FF_00_after_the_picker_closes()
    {
        using var f = new PanelFixture();
        var led = f.Open<LEDScript>();
        f.Receive("D2 01 FF FF FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 01 05 00");
        led.AddColor();
        Assert.True(led.picker.IsOpen);
        Assert.Empty(f.Sent);
        led.picker.Close();
        Assert.Equal(["D2 02 FF FF FF 00 FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 01 05 00"], f.Sent);
    }

    [Fact]
    public void A_model_without_a_colour_layout_sends_five_empty_slots()
    {
        using var f = new PanelFixture(DeviceType.EMU);
        var led = f.Panels.Led;
        led.Changed(Hex.Bytes(Orv1MainOnly));
        led.Send();
        Assert.Equal(["D2 05 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 81 03 07 01"], f.Sent);
    }

    [Theory]
    [MemberData(nameof(BadLedCounts))]
    public void An_orv2_led_count_that_is_no_byte_sends_nothing(string count)
    {
        using var f = new PanelFixture(DeviceType.ORV2);
        var led = f.Open<LEDScript>();
        f.Receive("D2 05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 FF 01 02 01 78 02");
        led.ledNum.Text = count;
        led.ledNum.SubmitEdit();
        led.effects[0].IsOn = false;
        Assert.Empty(f.Sent);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("LED count", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tenth_extra_colour_is_refused()
    {
        using var f = new PanelFixture();
        var led = f.Open<LEDScript>();
        f.Receive("D2 0A 00 10 20 01 11 21 02 12 22 03 13 23 04 14 24 05 15 25 06 16 26 07 17 27 08 18 28 09 19 29 00 09 09 01");
        led.AddColor();
        Assert.Equal(("Error", "There can only be 9 extra colors!"), f.Shown);
        Assert.Equal(9, led.ExtraColors.Count);
        Assert.Equal(9, led.content.Children.Count);
        Assert.False(led.picker.IsOpen);
    }

    [Fact]
    public void Deleting_a_row_removes_its_colour_and_sends_at_once_but_zones_stay()
    {
        using var f = new PanelFixture();
        var led = f.Open<LEDScript>();
        f.Receive("D2 03 FF FF FF 00 FF 00 00 00 FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 40 00 FF 00");
        led.ExtraColors[0].del.Press();
        Assert.Equal(["D2 02 FF FF FF 00 00 FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 40 00 FF 00"], f.Sent);
        Assert.Single(led.content.Children);
        led.DeleteColor(led.o2_colors[0]);
        Assert.False(led.o2_colors[0].SceneObject.Destroyed);
        Assert.Single(f.Sent);
    }

    [Theory]
    [InlineData(0, 2, "C B A")]
    [InlineData(2, 0, "B A C")]
    [InlineData(1, 1, "A C B")]
    public void Moving_an_extra_colour_sends_the_new_order(int from, int to, string order)
    {
        using var f = new PanelFixture();
        var led = WithThreeColours(f);
        led.MoveExtraColor(from, to);
        Assert.Equal(order, Names(led));
        Assert.Single(f.Sent);
        Assert.Equal(OrderHex(order), f.Sent[0]);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 3)]
    public void A_move_outside_the_list_changes_and_sends_nothing(int from, int to)
    {
        using var f = new PanelFixture();
        var led = WithThreeColours(f);
        led.MoveExtraColor(from, to);
        Assert.Equal("A C B", Names(led));
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void A_row_dragged_by_its_grip_takes_the_places_it_passes_and_sends_once_when_dropped()
    {
        using var f = new PanelFixture();
        var led = WithThreeColours(f);
        var a = led.ExtraColors[0];
        a.dragger.OnBeginDrag(onGrip: true);
        Assert.Equal(1.5f, a.dragger.ScaleY);
        Assert.False(a.dragger.PassesDragToScroll);
        led.ExtraColors[1].dragger.OnPointerEnter();
        Assert.Equal("C A B", Names(led));
        led.ExtraColors[2].dragger.OnPointerEnter();
        Assert.Equal("C B A", Names(led));
        Assert.Empty(f.Sent);
        a.SelectButton();
        Assert.False(led.picker.IsOpen);
        a.dragger.OnEndDrag();
        Assert.Equal((1f, false), (a.dragger.ScaleY, a.dragger.dragging));
        Assert.Null(led.dragContainer.objectBeingDragged);
        Assert.Equal([OrderHex("C B A")], f.Sent);
    }

    [Fact]
    public void A_drag_outside_the_grip_scrolls_moves_nothing_and_still_sends_when_it_ends()
    {
        using var f = new PanelFixture();
        var led = WithThreeColours(f);
        var a = led.ExtraColors[0];
        a.dragger.OnBeginDrag(onGrip: false);
        Assert.True(a.dragger.PassesDragToScroll);
        led.ExtraColors[2].dragger.OnPointerEnter();
        a.dragger.OnEndDrag();
        Assert.Equal("A C B", Names(led));
        Assert.Equal([OrderHex("A C B")], f.Sent);
    }

    [Fact]
    public void A_row_dropped_on_its_own_place_sends_once()
    {
        using var f = new PanelFixture();
        var led = WithThreeColours(f);
        var c = led.ExtraColors[1];
        c.dragger.OnBeginDrag(onGrip: true);
        c.dragger.OnPointerEnter();
        c.dragger.OnEndDrag();
        Assert.Equal([OrderHex("A C B")], f.Sent);
    }

    [Theory]
    [InlineData(new[] { true, false, false, false, false, false, false, true }, 0x81)]
    [InlineData(new[] { false, true, false, false, false, false, false, false }, 0x40)]
    [InlineData(new[] { true, true, true, true, true, true, true, true }, 0xFF)]
    public void Eight_bits_pack_with_bit_0_on_top(bool[] bits, int expected) =>
        Assert.Equal((byte)expected, LEDScript.ConvertToByte(bits));

    [Fact]
    public void Packing_other_than_eight_bits_fails_with_its_reason()
    {
        using var log = Log.Capture();
        var e = Assert.Throws<ArgumentException>(() => LEDScript.ConvertToByte(new bool[7]));
        Assert.StartsWith("Expected 8 bits!", e.Message, StringComparison.Ordinal);
        Assert.Contains("Expected 8 bits!", log.Errors);
    }

    [Theory]
    [InlineData("A C B", "B")]
    [InlineData("A", "C B A")]
    [InlineData("A C B", "C A B")]
    [InlineData("A B C A B C A B C", "A")]
    public void A_received_state_replaces_the_extra_colours_of_the_one_before(string before, string after)
    {
        using var f = new PanelFixture();
        var led = f.Open<LEDScript>();
        f.Receive(OrderHex(before));
        f.Receive(OrderHex(after));
        Assert.Equal(after, Names(led));
        Assert.Equal(after.Split(' ').Length, led.content.Children.Count);
        Assert.Empty(f.Sent);
        led.Send();
        Assert.Equal([OrderHex(after)], f.Sent);
    }

    [Fact]
    public void A_state_received_during_a_drag_ends_the_drag_and_its_order_stays()
    {
        using var f = new PanelFixture();
        var led = WithThreeColours(f);
        led.ExtraColors[0].dragger.OnBeginDrag(onGrip: true);
        f.Receive(OrderHex("B C A"));
        led.ExtraColors[1].dragger.OnPointerEnter();
        Assert.Equal("B C A", Names(led));
        Assert.Null(led.dragContainer.objectBeingDragged);
    }

    // Extra colours A (red), B (green), C (blue) received in the order A C B.
    private static readonly Dictionary<char, string> Slot = new() { ['A'] = "00 FF 00", ['B'] = "FF 00 00", ['C'] = "00 00 FF" };

    private static LEDScript WithThreeColours(PanelFixture f)
    {
        var led = f.Open<LEDScript>();
        f.Receive(OrderHex("A C B"));
        f.Clear();
        return led;
    }

    private static string Names(LEDScript led) =>
        string.Join(' ', led.ExtraColors.Select(r => r.color == Rgba.Red ? 'A' : r.color == Rgba.Green ? 'B' : 'C'));

    private static string OrderHex(string order)
    {
        var slots = order.Split(' ').Select(c => Slot[c[0]]).ToList();
        var rest = string.Join(' ', Enumerable.Repeat("00 00 00", 9 - slots.Count));
        return "D2 " + (slots.Count + 1).ToString("X2", CultureInfo.InvariantCulture) + " FF FF FF " + string.Join(' ', slots)
            + (rest.Length > 0 ? " " + rest : "") + " 00 01 05 00";
    }
}
