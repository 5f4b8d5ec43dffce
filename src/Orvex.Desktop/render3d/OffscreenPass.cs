using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Orvex.Desktop.Render3D;

/// <summary>Something that draws into a render target of its own, which a widget then shows.</summary>
public interface IOffscreenDrawing
{
    /// <summary>
    /// Brings the render target up to date (or leaves it when nothing it shows changed). Called on the game thread
    /// while no widget is being drawn; it may switch render targets and graphics states freely.
    /// </summary>
    void DrawOffscreen(GraphicsDevice device);
}

/// <summary>
/// The game's pass over every <see cref="IOffscreenDrawing"/> before the widgets are drawn: render targets must
/// be drawn while Myra's sprite batch is closed, and switching back to the window would wipe what Myra drew.
/// The game calls <see cref="Draw"/> first thing in its own Draw. Until a game does, the pass draws during the
/// game's update instead (it joins <see cref="Game.Components"/>), which also comes before the widgets are drawn.
/// One per game; game thread only.
/// </summary>
public sealed class OffscreenPass : IGameComponent, IUpdateable
{
    private readonly Game game;
    private readonly List<IOffscreenDrawing> drawings = [];
    private readonly DropLog failures = new();
    private bool drawnByGame;

    private OffscreenPass(Game game) => this.game = game;

    /// <summary>The pass of <paramref name="game"/>, made and joined to the game on first use.</summary>
    public static OffscreenPass For(Game game)
    {
        var pass = game.Services.GetService<OffscreenPass>();
        if (pass != null) return pass;
        pass = new OffscreenPass(game);
        game.Services.AddService(pass);
        game.Components.Add(pass);
        return pass;
    }

    public int Count => drawings.Count;

    public void Add(IOffscreenDrawing drawing)
    {
        if (!drawings.Contains(drawing)) drawings.Add(drawing);
    }

    public void Remove(IOffscreenDrawing drawing) => drawings.Remove(drawing);

    /// <summary>Draws every render target that is out of date, then selects the window again.</summary>
    public void Draw()
    {
        drawnByGame = true;
        DrawAll();
    }

    private void DrawAll()
    {
        if (drawings.Count == 0) return;
        var device = game.GraphicsDevice;
        // A copy: a drawing may remove itself (its view disposed) while the pass runs.
        foreach (var drawing in drawings.ToArray())
        {
            try
            {
                drawing.DrawOffscreen(device);
            }
            catch (Exception e)
            {
                // A render target the driver refuses, or a driver error, must not stop the window: the widget keeps
                // its last picture and the next pass tries again.
                failures.Error(0, e, static x => "3D preview not drawn: " + x.Message);
            }
        }
        device.SetRenderTarget(null);
    }

    void IGameComponent.Initialize() { }

    void IUpdateable.Update(GameTime gameTime)
    {
        if (!drawnByGame) DrawAll();
    }

    bool IUpdateable.Enabled => true;

    int IUpdateable.UpdateOrder => int.MaxValue;

    event EventHandler<EventArgs>? IUpdateable.EnabledChanged
    {
        add { }
        remove { }
    }

    event EventHandler<EventArgs>? IUpdateable.UpdateOrderChanged
    {
        add { }
        remove { }
    }
}
