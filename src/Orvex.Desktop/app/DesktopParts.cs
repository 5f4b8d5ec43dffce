namespace Orvex.Desktop;

/// <summary>What a bench or a test puts into the application in place of the real thing; every part left null is the real one.</summary>
public sealed record DesktopParts
{
    /// <summary>The command channel to the simulator.</summary>
    public Func<ActionBus, IOrvTcpChannel>? TcpChannel { get; init; }

    /// <summary>The session's UDP channel.</summary>
    public Func<int, IOrvUdpChannel>? UdpChannel { get; init; }

    /// <summary>Whether a key or button is held (the screen saver); the window's keyboard and mouse when null.</summary>
    public Func<bool>? InputHeld { get; init; }

    /// <summary>Network settings; settings.json of the configuration folder when null.</summary>
    public AppSettings? Settings { get; init; }

    /// <summary>The set-up flow's platform pieces (the settings above are put in).</summary>
    public SetupOptions? Setup { get; init; }

    public PanelOptions? Panels { get; init; }

    /// <summary>The host system (browser, programs); xdg-open and real processes when null.</summary>
    public ISystemShell? Shell { get; init; }
}
