using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Orvex.Desktop.Bindings;
using Orvex.Desktop.Ui;

namespace Orvex.Desktop.Views.Online;

/// <summary>
/// The game engine page: one tile per installed plug-in, its picture at the picture's own size (never smaller than
/// the tile's starting size, and kept within the column); a tap launches the plug-in's game. A plug-in whose
/// picture does not decode still gets a tile, with its number instead, that launches it.
/// </summary>
public sealed class GameEngineView : View
{
    public const int MaxTileWidth = 340;
    public const int MaxTileHeight = 200;

    private readonly Panel root;
    private readonly EntryList<PluginTile> tiles;
    private readonly Grid grid;
    private readonly List<(PluginTile Tile, PictureWidget Picture)> pictures = [];
    private readonly Host host;

    public GameEngineView(GameEngineManager manager, ViewContext context) : base(context)
    {
        host = manager.Host;
        var fonts = context.Fonts;
        var header = new VerticalStackPanel { Spacing = 4 };
        header.Widgets.Add(OnlinePageParts.Header(Localize(Parts.Title(fonts, "", Theme.PageTitleSize), "gameenginetitle", "Game engine")));
        header.Widgets.Add(Localize(Parts.Text(fonts, "", Theme.SmallSize, Theme.Muted, wrap: true), "gameenginehint",
            "Tap a game to start it on the game engine."));

        grid = Parts.Tiles(context.Portrait ? 1 : 2);
        tiles = EntryList.Bound(host, context.Pictures, () => manager.tiles, Tile, widgets => Parts.Flow(grid, widgets));
        root = Parts.Layer();
        root.Widgets.Add(Parts.Page(header, Parts.Scroll(grid), context.Portrait ? 20 : 16));
        host.FrameEnded += FitPictures;
    }

    public override Widget Root => root;

    internal IReadOnlyList<Widget> TileWidgets => tiles.Widgets;

    private Widget Tile(PluginTile tile, BindingSet bindings)
    {
        // The list names no games: each tile is called by its place in it, also when its picture does not decode.
        var number = Parts.Text(Context.Fonts, "", Theme.SmallSize, Theme.Muted);
        number.HorizontalAlignment = HorizontalAlignment.Center;
        number.VerticalAlignment = VerticalAlignment.Center;
        var name = Parts.Text(Context.Fonts, "", Theme.SmallSize, bold: true);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.VerticalAlignment = VerticalAlignment.Bottom;
        name.Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.Card * 0.85f);
        name.Padding = new Thickness(8, 2);
        bindings.Add(ViewText.Live(host, () => Caption(tile), text => number.Text = name.Text = text));
        // Through the gate: the bytes came over the network.
        var gate = bindings.Add(new PictureGate(tile.picture));
        var picture = bindings.Image(gate.Shown);
        picture.HorizontalAlignment = HorizontalAlignment.Center;
        picture.VerticalAlignment = VerticalAlignment.Center;

        var card = Parts.Layer(Theme.Card, 6);
        card.HorizontalAlignment = HorizontalAlignment.Center;
        card.VerticalAlignment = VerticalAlignment.Top;
        card.MinWidth = PluginTile.DEFAULT_WIDTH + 12;
        card.MinHeight = PluginTile.DEFAULT_HEIGHT + 12;
        card.Widgets.Add(number);
        card.Widgets.Add(picture);
        card.Widgets.Add(bindings.ShownWhile(host, () => picture.Visible, name));
        card.Widgets.Add(bindings.Button(tile.button, Parts.Overlay()));
        bindings.Add(new PictureShownBinding(gate.Shown, picture, number));
        pictures.Add((tile, picture));
        return card;
    }

    internal string Caption(PluginTile tile) =>
        string.Format(System.Globalization.CultureInfo.CurrentCulture, ViewText.Get(host, "gameenginegame", "Game {0}"), tile.index + 1);

    /// <summary>Each picture at its own size, shrunk only to fit its column and the tile's largest size.</summary>
    private void FitPictures()
    {
        pictures.RemoveAll(p => p.Tile.SceneObject.Destroyed);
        var width = Parts.ColumnWidth(grid);
        if (width <= 0) return;
        foreach (var (_, picture) in pictures) Parts.Fit(picture, Math.Min(MaxTileWidth, width - 12), MaxTileHeight, grow: false);
    }

    protected override void Release()
    {
        host.FrameEnded -= FitPictures;
        tiles.Dispose();
    }
}
