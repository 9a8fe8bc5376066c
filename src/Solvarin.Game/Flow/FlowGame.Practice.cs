namespace Solvarin.Game;

// The companion's self-practice: one dialog for the life of the game, so a running practice outlives its dialog.
public sealed partial class FlowGame
{
    PracticeDialog? practice;

    internal PracticeDialog practiceDialog => practice ??= new PracticeDialog(this);
}
