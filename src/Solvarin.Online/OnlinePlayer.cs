namespace Solvarin.Online;

/// <summary>A player in the room as the server reports it.</summary>
public sealed class OnlinePlayer
{
    public int side;
    public string name = "";
}
