using System.Net;

namespace Orvex;

/// <summary>Places the game engine panel (and, on request, the diagnostic echo server) in the application's scene.</summary>
public static class GameEngineScene
{
    public const string PAGE = nameof(GameEngineManager);

    /// <summary>
    /// Adds the game engine page (inactive until opened) under the scene's pages, with its tile template.
    /// <paramref name="gamePeer"/> reads the game peer the feedback reports (the position-feedback parser's
    /// GamePeer); without it the peer is handed over with <see cref="GameEngineManager.SetGamePeer(string?)"/>.
    /// </summary>
    public static GameEngineManager AddTo(AppScene scene, Func<string?>? gamePeer = null)
    {
        var page = scene.Pages.CreateChild(PAGE, active: false);
        var tiles = page.CreateChild("PluginTiles");
        var template = tiles.CreateChild("PluginTileTemplate", active: false);
        return page.AddComponent(new GameEngineManager { prefImage = template, gamePeerSource = gamePeer });
    }

    /// <summary>Places the echo server on its own object; it listens from the next frame on.</summary>
    public static TCPListener AddEchoServer(AppScene scene, int port, IPAddress? listenAddress = null) =>
        scene.Host.CreateObject(nameof(TCPListener)).AddComponent(new TCPListener { port = port, listenAddress = listenAddress ?? IPAddress.Any });
}
