/*
 * Stages of a room; StateWriter writes any value besides the first three as "finished".
 */
namespace Solvarin.RoomServer;

internal enum RoomPhase
{
    Waiting,
    Countdown,
    Playing,
    Finished,
}
