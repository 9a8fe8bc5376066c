namespace Solvarin.Game;

/// <summary>
/// A screen shown while a room is open (connecting, waiting, battle). Showing any other screen closes the room;
/// going to the background closes it and says why.
/// </summary>
internal abstract class RoomScreen(FlowGame game) : Screen(game)
{
    public override void Background() => Game.LeaveOnlineForBackground();
}
