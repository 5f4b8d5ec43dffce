namespace Orvex;

public static class LoopbackSettings
{
    extension(AppSettings)
    {
        /// <summary>
        /// Settings that keep a test or a sample scene on this machine: discovery asks 127.255.255.255 on the discard
        /// port, the plug scan probes loopback there too, and the maker's servers are that closed local port.
        /// </summary>
        public static AppSettings Loopback => AppSettings.Default with
        {
            DiscoveryBroadcastAddress = "127.255.255.255",
            DiscoveryPort = 9,
            PlugSubnet = "127.0.0.",
            PlugProbePort = 9,
            HelpHost = NoServer,
            ParameterServer = NoServer,
            UpdateServer = NoServer,
            NewsServer = NoServer,
        };
    }

    /// <summary>A local port nothing listens on: fetches fail at once instead of leaving the machine.</summary>
    public const string NoServer = "http://127.0.0.1:9";
}
