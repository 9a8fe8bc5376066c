namespace Solvarin.Game;

// The companion's self-practice: one dialog for the life of the game, so a running practice outlives its dialog.
public sealed partial class FlowGame
{
    private PracticeDialog? practice;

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

    // The same, with the practice held back for a few seconds so that the waiting dialog can be captured.
    [OpenTarget("practice-waiting", "practice-waiting")]
    private bool OpenPracticeWaitingTarget(string? argument)
    {
        if (argument is not null)
            return false;
        Home();
        var work = practiceDialog.Work;
        practiceDialog.Work = (current, arena, seed) =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(5));
            return work(current, arena, seed);
        };
        OpenPractice();
        practiceDialog.Work = work;
        return true;
    }
}
