namespace Orvex;

/// <summary>One plug-in tile: the plug-in's picture with a button over it that launches its game.</summary>
public sealed class PluginTile : Component
{
    /// <summary>Size a tile starts at; it takes the picture's size once the view has decoded it.</summary>
    public const int DEFAULT_WIDTH = 170;
    public const int DEFAULT_HEIGHT = 69;

    public readonly ImageView picture = new("pluginPicture");
    public readonly Button button = new("pluginLaunch");

    public GameEngineManager manager = null!;

    /// <summary>The plug-in's position in the list, from 0.</summary>
    public int index;

    protected internal override void Awake() => button.Click += () => manager.SelectGame(index);
}
