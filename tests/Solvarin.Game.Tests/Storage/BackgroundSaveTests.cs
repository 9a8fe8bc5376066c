/*
 * Exercises StoreSaveBackend, which accepts a record at once and writes it through a SaveStore in
 * the background. The store calls AfterSaveStep at named steps of a write, and the tests use that
 * hook to hold a write up, count it or make it fail. Flush waits for outstanding writes and
 * returns false if one failed. Tests with a HeadlessHost add the game on top, to see what the
 * player is shown and what reaches the disk.
 */
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Storage;

public class BackgroundSaveTests
{
    [Fact]
    public void SavesThatPileUpDuringAWriteMergeIntoTheNewestAndFlushWaitsForIt()
    {
        using var folder = new StoreFolder();
        using var first = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var replaced = 0;
        folder.Store.AfterSaveStep = step =>
        {
            // Only the first write is held: once first is set, later writes go straight through.
            if (step == "pending written" && !first.IsSet)
            {
                first.Set();
                release.Wait();
            }
            // The hook runs on the writer's thread, so the count is raised atomically.
            if (step == "save replaced") Interlocked.Increment(ref replaced);
        };
        var backend = new StoreSaveBackend(folder.Store);
        var record = StoreFolder.Record();

        record.ExpeditionAttempts = 1;
        Assert.True(backend.Save(record));
        // The first write must be stuck before more saves are made, or they would not pile up. The
        // time limit turns a write that never starts into a failure instead of a hang.
        Assert.True(first.Wait(TimeSpan.FromSeconds(30)));
        for (var n = 2; n <= 6; n++)
        {
            record.ExpeditionAttempts = n;
            Assert.True(backend.Save(record));
        }
        record.ExpeditionAttempts = 99; // changed after the last save: the writer has its own copy
        release.Set();

        Assert.True(backend.Flush());
        Assert.Equal(2, replaced); // the first write, then one for the five that piled up
        // The last saved value wins: not 1 from the first write, and not 99, which was never
        // saved.
        Assert.Equal(6, folder.Store.Load().ExpeditionAttempts);
    }

    [Fact]
    public void AWriteThatFailsInTheBackgroundReachesThePlayerOnTheNextFrame()
    {
        using var folder = new StoreFolder();
        var backend = new StoreSaveBackend(folder.Store);
        var host = new HeadlessHost(backend);
        host.Game.StartChapter(0, teaching: false); // the battle's lesson line shows toasts
        // Set only after the chapter has started, so the failure hits the Persist below.
        folder.Store.AfterSaveStep = step =>
        {
            if (step == "pending written") throw new IOException("disk full");
        };
        host.Game.Persist();
        Assert.False(backend.Flush());
        Assert.Contains("Companion save failed", folder.Log);

        // The failure is known once Flush returns, but the screen changes only when a frame runs.
        Assert.False(host.Shows(StoreFolder.SaveFailed));
        host.Frame();
        Assert.True(host.Shows(StoreFolder.SaveFailed));
    }

    [Fact]
    public void AFailedWriteStillShowsItsWarningWhenALaterWriteSucceedsBeforeTheNextFrame()
    {
        using var folder = new StoreFolder();
        var backend = new StoreSaveBackend(folder.Store);
        var host = new HeadlessHost(backend);
        host.Game.StartChapter(0, teaching: false);
        var failures = 0;
        folder.Store.AfterSaveStep = step =>
        {
            // The counter lets the first write fail and later ones pass.
            if (step == "pending written" && failures++ == 0) throw new IOException("disk full");
        };
        host.Game.Persist();
        Assert.False(backend.Flush());
        host.Game.Persist(); // this one is written, and clears the store's warning
        Assert.True(backend.Flush());

        host.Frame();
        // The second write succeeded and cleared the store's warning, so the failure has to be
        // remembered separately until a frame shows it.
        Assert.True(host.Shows(StoreFolder.SaveFailed));
    }

    [Fact]
    public void QuittingAndGoingToTheBackgroundLeaveTheLatestRecordOnDisk()
    {
        using var folder = new StoreFolder();
        var host = new HeadlessHost(new StoreSaveBackend(folder.Store));
        host.Game.Save.ExpeditionAttempts = 7;
        host.Minimise();
        // A new store on the same folder reads what is really on disk. The test calls no Flush, so
        // Minimise must have finished the write before it returns; the same goes for Quit below.
        Assert.Equal(7, new SaveStore(folder.Root).Load().ExpeditionAttempts);

        host.Game.Save.ExpeditionAttempts = 8;
        host.Game.Quit();
        Assert.Equal(8, new SaveStore(folder.Root).Load().ExpeditionAttempts);
    }

    [Fact]
    public void ARecordThatBreaksItsOwnRulesIsRefusedAtOnceWithItsOwnMessage()
    {
        using var folder = new StoreFolder();
        var backend = new StoreSaveBackend(folder.Store);
        var record = StoreFolder.Record();
        record.Brain!.Wins = 3; // more wins than matches

        // The rules are checked inside Save itself, so the refusal comes back without a Flush and
        // no file is created.
        Assert.False(backend.Save(record));

        Assert.Equal(SaveStore.InvalidRecordWarning, backend.Warning);
        Assert.Contains("fails its own validation", folder.Log);
        Assert.False(File.Exists(folder.File));
    }
}
