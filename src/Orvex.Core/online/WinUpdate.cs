namespace Orvex;

/// <summary>
/// The desktop build's own version: its number and where the maker publishes the latest one. It checks nothing
/// yet; its start waits one frame and ends.
/// </summary>
public sealed class WinUpdate : Component
{
    public const int ver = 19;
    public const string VERSION_PATH = "/vadevover/windows/VERSION";

    /// <summary>The maker's configuration server; null takes the settings' NewsServer, which also serves the roadmap.</summary>
    public string? configServer;

    public string VERSION_URL => ServerAddress.Http(configServer ?? AppSettings.Of(Host).NewsServer, VERSION_PATH);

    protected internal override void Start() => StartSequence(OneFrame());

    private static IEnumerable<Wait?> OneFrame()
    {
        yield return Wait.Frame;
    }
}
