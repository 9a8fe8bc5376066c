namespace Solvarin.Game;

// The companion's self-practice: one dialog for the life of the game, so a running practice outlives its dialog.
public sealed partial class FlowGame
{
    PracticeDialog? practice;

    internal PracticeDialog practiceDialog => practice ??= new PracticeDialog(this);

    // Home with the practice dialog open and a practice running.
    [OpenTarget("practice", "practice")]
    private bool OpenPracticeTarget(string? argument)
    {
        if (argument is not null)
            return false;
        Home();
        OpenPractice();
        return true;
    }
}
