using Microsoft.Xna.Framework;
using Orvex.Desktop.Views.Motion;
using NumVector3 = System.Numerics.Vector3;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Tests.views.motion;

/// <summary>The circles as drawn: each dot where the component placed it, scaled to the drawn inner circle.</summary>
[Collection(WindowCollection.Name)]
public sealed class PositionCirclesViewTests(GameThread window)
{
    /// <summary>
    /// Simulator and game angles (x pitch, y yaw, z roll) and where each dot must be drawn, as a share of the drawn
    /// inner circle's radius (x right, y down). The limit is 35 degrees.
    /// </summary>
    public static TheoryData<NumVector3, Vector2, NumVector3, Vector2> Placements() => new()
    {
        // Level: both in the middle (the game's ring is probed off its centre).
        { new(0, 0, 0), new(0, 0), new(0, 0, 0), new(0, 0) },
        // A roll of the limit reaches the inner circle's left edge; a pitch of 350 is 10 down.
        { new(0, 0, 35), new(-1, 0), new(350, 0, 0), new(0, 10 / 35f) },
        { new(17.5f, 90, 0), new(0, -0.5f), new(0, 180, 342.5f), new(0.5f, 0) },
        { new(10, 0, 10), new(-10 / 35f, -10 / 35f), new(340, 0, 345), new(15 / 35f, 20 / 35f) },
    };

    [SkippableTheory]
    [MemberData(nameof(Placements))]
    public void Each_dot_is_drawn_where_the_component_put_it(NumVector3 sim, Vector2 simAt, NumVector3 game, Vector2 gameAt) =>
        window.Run(() =>
        {
            using var host = new Host();
            var circles = host.CreateObject("circles").AddComponent<PositionsCircles>();
            circles.tiltMaxLimit = 35;
            // The game's dot first: the simulator's is drawn over it where both stand together.
            circles.RotateGameTo(game);
            circles.RotateSimTo(sim);
            using var view = new PositionCirclesView(circles, window.Context(host));
            using var screen = new Screen(window, view.Root);

            var pixels = screen.Pixels();
            var widget = view.Circles;
            var simPoint = OnScreen(widget, simAt);
            Assert.Equal(Theme.Simulator, screen.PixelAt(pixels, simPoint));
            if (gameAt != simAt)
            {
                // The game's dot is a ring: probe its right-hand side.
                var ring = OnScreen(widget, gameAt) + new Point((int)MathF.Round(widget.DotRadius * 0.85f + 2 * 0.85f), 0);
                Assert.Equal(Theme.Game, screen.PixelAt(pixels, ring));
            }
        });

    [SkippableFact]
    public void A_tilt_far_beyond_the_limit_stays_on_the_rim() => window.Run(() =>
    {
        using var host = new Host();
        var circles = host.CreateObject("circles").AddComponent<PositionsCircles>();
        circles.tiltMaxLimit = 35;
        circles.RotateSimTo(new NumVector3(0, 0, 170));
        using var view = new PositionCirclesView(circles, window.Context(host));
        using var screen = new Screen(window, view.Root);

        var pixels = screen.Pixels();
        var widget = view.Circles;
        // Roll 170 lies far to the left; it is drawn on the rim, inside the widget.
        var rim = widget.RimRadius / widget.InnerRadius;
        Assert.Equal(Theme.Simulator, screen.PixelAt(pixels, OnScreen(widget, new Vector2(-rim, 0))));
    });

    /// <summary>A point given in shares of the drawn inner radius from the centre, on the screen.</summary>
    private static Point OnScreen(CirclesWidget widget, Vector2 share)
    {
        var local = widget.Centre + share * widget.InnerRadius;
        return widget.ToGlobal(new Point((int)MathF.Round(local.X), (int)MathF.Round(local.Y)));
    }
}
