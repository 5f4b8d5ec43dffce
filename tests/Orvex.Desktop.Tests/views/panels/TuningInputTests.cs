using System.Buffers.Binary;
using Microsoft.Xna.Framework.Input;
using Orvex.Desktop.Views.Panels;

namespace Orvex.Desktop.Tests.views.panels;

/// <summary>What the user types or drags in a tuning window reaches the window's component and, through it, the simulator.</summary>
[Collection(WindowCollection.Name)]
public sealed class TuningInputTests(GameThread window)
{
    [SkippableTheory]
    [InlineData("42", new byte[] { CommandIds.TCS_SETTING, 42, 50, 5, 2 })]
    [InlineData("300", null)]
    public void A_traction_setting_typed_in_goes_out_on_Send_or_is_refused_with_a_message(string typed, byte[]? expected) => window.Run(() =>
    {
        using var trc = new PanelScreen<TractionControl, TractionControlView>(window, (p, c) => new TractionControlView(p, c));
        var sentBefore = trc.SentWith(CommandIds.TCS_SETTING).Length;

        trc.Retype(trc.Field("30"), typed);
        Assert.Equal(typed, trc.Panel.minPWM.Text);
        trc.Screen.Click(trc.Button("Send"));
        trc.Frames();

        var sent = trc.SentWith(CommandIds.TCS_SETTING);
        if (expected != null)
        {
            Assert.Equal(sentBefore + 1, sent.Length);
            Assert.Equal(expected, sent[^1]);
            Assert.False(trc.Messages.IsShown);
        }
        else
        {
            Assert.Equal(sentBefore, sent.Length);
            Assert.True(trc.Messages.IsShown);
            Assert.Equal("Invalid parameters!", trc.Messages.message.Text);
        }
    });

    [SkippableFact]
    public void A_lag_compensation_time_is_sent_when_Enter_ends_the_edit() => window.Run(() =>
    {
        using var lag = new PanelScreen<LagCompensation, LagCompensationView>(window, (p, c) => new LagCompensationView(p, c));
        var sentBefore = lag.SentWith(CommandIds.LAGCOMPENSATION).Length;

        lag.Retype(lag.Field("40"), "75");
        Assert.Equal(sentBefore, lag.SentWith(CommandIds.LAGCOMPENSATION).Length);
        lag.Screen.Key(Keys.Enter);
        lag.Frames();

        var sent = lag.SentWith(CommandIds.LAGCOMPENSATION);
        Assert.Equal(sentBefore + 1, sent.Length);
        // Set form: on, time 75, the distance as it was.
        Assert.Equal(1, sent[^1][1]);
        Assert.Equal(75, BinaryPrimitives.ReadInt32BigEndian(sent[^1].AsSpan(2)));
        Assert.Equal(0.25f, BinaryPrimitives.ReadSingleBigEndian(sent[^1].AsSpan(6)));
    });

    [SkippableFact]
    public void A_rocking_slider_moved_by_the_user_sends_its_whole_value() => window.Run(() =>
    {
        using var rocking = new PanelScreen<RockingWindow, RockingWindowView>(window, (p, c) => new RockingWindowView(p, c));
        var sentBefore = rocking.SentWith(CommandIds.ROCKING).Length;
        var amplitude = rocking.All<Myra.Graphics2D.UI.HorizontalSlider>()[0];

        rocking.Screen.Click(amplitude, x: 0.97f);
        rocking.Frames();

        var value = rocking.Panel.ampSlider.Value;
        Assert.InRange(value, 18, 20);
        var sent = rocking.SentWith(CommandIds.ROCKING);
        Assert.Equal(sentBefore + 1, sent.Length);
        Assert.Equal(new byte[] { CommandIds.ROCKING, 1, (byte)value, 12 }, sent[^1]);
    });
}
