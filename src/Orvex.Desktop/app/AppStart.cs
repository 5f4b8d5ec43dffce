namespace Orvex.Desktop;

/// <summary>Builds the application into a host: its components, platform pieces and start-up (see <see cref="DesktopApp"/>).</summary>
public static class AppStart
{
    public static DesktopApp Compose(Host host, AppOptions options, WindowRequests requests) => new(host, options, requests);
}
