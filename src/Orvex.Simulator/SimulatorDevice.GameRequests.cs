namespace Orvex.Simulator;

public sealed partial class SimulatorDevice
{
    /// <summary>A game's requests: a game only starts, stops, leaves and sets the limits.</summary>
    private void HandleGame(ClientConnection c, byte[] m, ref MessageReader r, Outbox box)
    {
        switch (m[0])
        {
            case CommandIds.START:
                StartRequest(c, box);
                break;
            case CommandIds.STOP:
                StopRequest(c, park: false, emergency: m.Length == 1, box);
                break;
            case CommandIds.EXIT:
                ExitRequest(c, box);
                break;
            case CommandIds.SET_TILT_LIMITS:
                // The game-side controller sends pitch forward first, the app pitch backward first (same identifier).
                SetTilt(ref r, forwardFirst: true, box);
                break;
            case CommandIds.SET_YAW_LIMIT:
                SetYawLimit(ref r, box);
                break;
            default:
                if (options.Verbose) Log.Info("SIM: game sent 0x" + m[0].ToString("X2") + "; games only start, stop and set limits");
                break;
        }
    }
}
