using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// The companion's self-practice: a waiting dialog while <see cref="Learner.Practice"/> runs on the task
/// pool with a private copy, then the verdict. The result comes back through the shell's main-thread
/// queue and is used only while the dialog that started it is still the one on screen.
/// </summary>
internal sealed class PracticeDialog
{
    private readonly FlowGame game;

    private PracticeRun? run;
    private UiElement? dialog;
    private UiText? progress;
    private UiText? detail;
    private UiButton? stop;

    public PracticeDialog(FlowGame game) => this.game = game;

    /// <summary>What a practice computes: <see cref="Learner.Practice"/>; tests wrap it to hold it or make it fail.</summary>
    public PracticeRun.Work Work { get; set; } = Learner.Practice;

    /// <summary>The running or last practice.</summary>
    public PracticeRun? Run => run;

    /// <summary>Completes after the running practice's result has been queued for the main thread.</summary>
    public Task Delivered { get; private set; } = Task.CompletedTask;

    /// <summary>The home screen's "自主練": a new practice, unless the last one is still computing.</summary>
    public void Open()
    {
        if (run is { Completed: false })
        {
            var busy = game.Modal(PracticeText.BusyTitle);
            FlowUI.Text(busy, PracticeText.BusyText, 48f, 348f, 384f, 115f, 17f, Palette.Muted);
            FlowUI.Button(busy, "戻る", 48f, 550f, 384f, 53f, Palette.Panel, Palette.Muted, game.CloseModal, 18f);
            return;
        }

        var m = game.Modal(PracticeText.Title);
        dialog = m;
        progress = FlowUI.Text(m, PracticeText.Waiting, 48f, 340f, 384f, 98f, 17f, Palette.Muted);
        detail = FlowUI.Text(m, PracticeText.WaitingDetail, 48f, 462f, 384f, 68f, 14f, Palette.Gold);

        // The attempt counts (and is saved) before anything can fail, so the next seed differs.
        run = PracticeRun.Start(game.Save, Work);
        game.Persist();
        stop = FlowUI.Button(m, "やめる", 48f, 550f, 384f, 53f, Palette.Panel, Palette.Muted, game.CloseModal, 18f);

        var current = run;
        Delivered = current.Task.ContinueWith(t => game.Post(() => Finish(current, t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // On the main thread, once the task is done.
    private void Finish(PracticeRun finished, Task<TrialReport> task)
    {
        // A dialog closed (or another opened) since the start: the result is abandoned. Every dialog is a new
        // element, so the one on screen being this practice's own is enough to know.
        if (!ReferenceEquals(finished, run) || game.Dialog is not { } open || !ReferenceEquals(open, dialog))
        {
            return;
        }

        if (stop.Exists())
        {
            stop!.Active = false;
            stop.Destroy();
        }
        stop = null;

        var report = task.IsCompletedSuccessfully ? task.Result : null;
        if (report == null || report.Accepted && report.Candidate == null)
        {
            // The companion stays as it was; the player sees a plain notice, the log says why.
            var error = task.Exception?.GetBaseException();
            game.platform.Log("Practice failed: " + (error == null ? "no usable report" : error.GetType().Name + ": " + error.Message));
            SetText(progress, PracticeText.Failed);
        }
        else
        {
            if (report.Accepted)
            {
                game.Save.Brain = report.Candidate;
                game.Persist();
            }
            SetText(progress, PracticeText.Outcome(report));
            SetText(detail, PracticeText.Detail(report));
        }
        FlowUI.Button(open, "相棒のところへ", 48f, 550f, 384f, 53f, Palette.Mint, Palette.Ink, game.Home, 18f);
    }

    private static void SetText(UiText? text, string value)
    {
        if (text.Exists())
            text!.Value = value;
    }
}
