namespace Orvex;

/// <summary>
/// How the game bridge reaches the simulator as a game: a host service the application registers (the game-side
/// controller) and tests replace. Without one, the bridge still listens and shows the telemetry, but never checks in.
/// </summary>
public sealed class GameSeatFactory(Func<IGameSeat> make)
{
    public IGameSeat Make() => make();
}
