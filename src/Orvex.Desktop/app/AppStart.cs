using Orvex.Desktop.Views;

namespace Orvex.Desktop;

/// <summary>
/// Builds the application into a host: its components and platform pieces, and the view over them. For now the
/// shell stands empty; the session, screens, status bar and the embedded emulator of <c>--demo</c> join it here.
/// </summary>
public static class AppStart
{
    public static Func<ViewContext, View> Compose(Host host, AppOptions options)
    {
        if (options.Demo) Log.Info("Demo mode: the embedded emulator is not part of this build yet");
        return context => new Shell(context);
    }
}
