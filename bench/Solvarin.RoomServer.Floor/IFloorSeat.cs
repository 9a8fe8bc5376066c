namespace Solvarin.RoomServer.Floor;

/// <summary>One player's socket as a floor room sees it.</summary>
internal interface IFloorSeat
{
    /// <summary>Sends one text; <paramref name="framed"/> is the same text with its frame header.</summary>
    void Send(byte[] text, byte[] framed);

    /// <summary>Closes normally after what has been sent.</summary>
    void Finish();
}
