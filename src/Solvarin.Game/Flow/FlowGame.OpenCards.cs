namespace Solvarin.Game;

// --open entries that play a battle to its result and take it as a commemorative card (written two frames later).
public sealed partial class FlowGame
{
    [OpenTarget("card", "card:ARENA")]
    private bool OpenCard(string? argument)
    {
        if (!OpenResult(argument))
            return false;
        CaptureCard();
        return true;
    }

    [OpenTarget("sea-card", "sea-card:LEVEL")]
    private bool OpenSeaCard(string? argument)
    {
        if (!OpenSeaResult(argument))
            return false;
        CaptureCard();
        return true;
    }
}
