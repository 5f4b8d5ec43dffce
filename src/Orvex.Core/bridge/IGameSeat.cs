namespace Orvex;

/// <summary>Where the bridge's game session with the simulator stands.</summary>
public enum GameSeatState : byte
{
    /// <summary>No session: not yet checked in, or ended.</summary>
    Idle,

    /// <summary>Checking in as a game and starting the simulator.</summary>
    Connecting,

    /// <summary>Started: positions stream at the controller's rate.</summary>
    Streaming,

    /// <summary>Stopping and leaving.</summary>
    Leaving,
}

/// <summary>
/// The bridge's side of the game protocol: check in as a game with a name, start, stream the latest pose, stop and
/// leave. The game-side controller is the real one; tests use the controller too, or a recording fake. Called from
/// the bridge's own thread only.
/// </summary>
public interface IGameSeat : IDisposable
{
    GameSeatState State { get; }

    /// <summary>The limits the simulator told the game, once it has.</summary>
    SeatLimits? Limits { get; }

    /// <summary>Checks in at <paramref name="device"/> as <paramref name="gameName"/> and starts it.</summary>
    void Open(ZavOvudad device, string gameName);

    /// <summary>The pose the next position datagram carries.</summary>
    void Pose(SeatPose pose);

    /// <summary>Runs the session for <paramref name="seconds"/>: answers, time-outs, due position datagrams.</summary>
    void Update(double seconds);

    /// <summary>Stops the simulator and leaves; the state turns <see cref="GameSeatState.Idle"/> once the simulator said goodbye.</summary>
    void Close();
}
