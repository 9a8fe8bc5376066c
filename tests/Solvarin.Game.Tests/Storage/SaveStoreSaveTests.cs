/*
 * Runs SaveStore.Save through normal rotation, refusals and failures part way. A save writes a
 * pending file, keeps the previous save as the backup and then replaces the save, so the tests
 * stop it at different points and check that a loadable record remains. Failures come from an
 * invalid record, a lowered size limit, special Linux files or an exception thrown from the
 * AfterSaveStep hook. Save reports them by returning false and setting Warning, so the tests check
 * the return value, the warning and the bytes on disk together.
 */
using Solvarin.Core;

namespace Solvarin.Game.Tests.Storage;

public sealed class SaveStoreSaveTests
{
    [Fact]
    public void FirstSaveCreatesTheFolderAndTwoSavesLeaveTheFirstAsTheBackup()
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record();

        record.Arena = 0;
        record.ExpeditionAttempts = 1;
        Assert.True(folder.Store.Save(record));
        // The first save has no predecessor, so there is nothing to keep as a backup.
        Assert.False(File.Exists(folder.Backup));
        var first = folder.Bytes(folder.File);

        record.ExpeditionAttempts = 2;
        Assert.True(folder.Store.Save(record));

        Assert.Equal(first, folder.Bytes(folder.Backup));
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var saved));
        Assert.Equal(2, saved!.ExpeditionAttempts);
        // Listing the whole directory also rules out leftover pending files and recovery copies.
        Assert.Equal(["companion.json", "companion.json.backup"],
            Directory.GetFiles(folder.Store.DirectoryPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void InvalidRecordIsRefusedAndTheFilesStayAsTheyWere()
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record();
        // Two saves are needed so that both the save and the backup exist and can be compared
        // after the refusal.
        Assert.True(folder.Store.Save(record));
        Assert.True(folder.Store.Save(record));
        var saveBytes = folder.Bytes(folder.File);
        var backupBytes = folder.Bytes(folder.Backup);

        // One win with no matches breaks the rule that wins may not exceed matches.
        record.Brain!.Wins = 1;
        Assert.False(folder.Store.Save(record));
        // StoreFolder.Record differs from this bare record only in its Brain, so the missing
        // companion is what gets it refused.
        Assert.False(folder.Store.Save(new PlayerSave()));
        var log = folder.Log;

        // A record breaking its own rules is a program fault: its own message, not the free-disk-space one.
        Assert.Equal(SaveStore.InvalidRecordWarning, folder.Store.Warning);
        Assert.NotEqual(StoreFolder.SaveFailed, folder.Store.Warning);
        // The refusal has to be the very first text in the log, so the two good saves before it
        // must have logged nothing.
        Assert.StartsWith("Companion save refused: the record in memory fails its own validation", log);
        Assert.DoesNotContain("Companion save failed", log);
        Assert.Equal(saveBytes, folder.Bytes(folder.File));
        Assert.Equal(backupBytes, folder.Bytes(folder.Backup));

        // Repairing the same record is enough: a refusal leaves no lasting block, and the next
        // success clears the warning.
        record.Brain.Wins = 0;
        Assert.True(folder.Store.Save(record));
        Assert.Equal("", folder.Store.Warning);
    }

    [Fact]
    public void RecordLargerThanTheLimitIsRefusedAndTheFilesStayAsTheyWere()
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record(lessons: 1);
        Assert.True(folder.Store.Save(record));
        var saveBytes = folder.Bytes(folder.File)!;

        // No valid record reaches a mebibyte, so the limit is lowered to just under this record's size.
        Assert.False(folder.Store.Save(record, saveBytes.Length - 1));

        // The record itself is valid, so this is the general failure message and not the
        // invalid-record one.
        Assert.Equal(StoreFolder.SaveFailed, folder.Store.Warning);
        Assert.Equal(saveBytes, folder.Bytes(folder.File));
        // Only one save has succeeded, so a backup here would mean that rotation started before
        // the size was checked.
        Assert.False(File.Exists(folder.Backup));
        Assert.False(File.Exists(folder.Pending));
        // The limit is inclusive: a record of exactly that many bytes is accepted, while one byte
        // less was refused above.
        Assert.True(folder.Store.Save(record, saveBytes.Length));
    }

    [Fact]
    public void DamagedBackupIsPreservedBeforeAValidSaveReplacesIt()
    {
        using var folder = new StoreFolder();
        folder.Put(folder.File, StoreFolder.Record());
        folder.Put(folder.Backup, StoreFolder.Damaged);

        // Load does not read the backup when the save is valid, so the copy found below comes from
        // Save, which must make it before rotating the old save over the damaged file.
        Assert.True(folder.Store.Save(folder.Store.Load()));

        var copy = Assert.Single(folder.RecoveryCopies(folder.Backup));
        Assert.Equal(StoreFolder.Damaged, File.ReadAllText(copy));
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.Backup, out _));
    }

    [Fact]
    public void DamagedSaveThatCannotBeCopiedAsideIsNeverReplaced()
    {
        // Returning early makes the test count as passed on systems without this file.
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/mem"))
        {
            return;
        }

        using var folder = new StoreFolder();
        // The link needs an existing parent directory, which StoreFolder otherwise creates only in
        // Put.
        Directory.CreateDirectory(folder.Store.DirectoryPath);
        // Reading this file fails with an I/O error, so it is damaged and no copy of it can be made.
        File.CreateSymbolicLink(folder.File, "/proc/self/mem");

        var loaded = folder.Store.Load();
        var log = folder.Log;
        Assert.Equal(StoreFolder.Unreadable, folder.Store.Warning);
        Assert.Contains("Save recovery: ", log);
        Assert.Contains("Could not copy recovery evidence: ", log);

        // Load may report that copying failed, but refusing to replace the file belongs to Save,
        // so the log is checked on both sides of the call.
        Assert.DoesNotContain("Refusing to replace", log);
        Assert.False(folder.Store.Save(loaded));
        Assert.Contains("Refusing to replace damaged save without preserving recovery evidence", folder.Log);

        Assert.Equal(StoreFolder.SaveFailed, folder.Store.Warning);
        // The content cannot be read back, so an unchanged link target is the evidence that
        // nothing replaced the file.
        Assert.Equal("/proc/self/mem", new FileInfo(folder.File).LinkTarget);
        Assert.Empty(folder.RecoveryCopies(folder.File));
    }

    /// <summary>
    /// These must match the strings Save passes to AfterSaveStep. With a name that never occurs the
    /// hook would not throw, Save would return true and the test would fail.
    /// </summary>
    public static TheoryData<string> CrashPoints => new() { "pending written", "backup replaced", "save replaced" };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void SaveStoppedAtAnyStepLeavesALoadableSave(string crashPoint)
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record();
        record.CoopMatches = 1;
        // Two saves put 2 in the save and 1 in the backup, so the hook can demand that both files
        // are valid from the first step on.
        Assert.True(folder.Store.Save(record));
        record.CoopMatches = 2;
        Assert.True(folder.Store.Save(record));

        var reached = new List<string>();
        // The hook runs inside Save after each step, so it sees the files just as a stopped
        // process would leave them. Throwing at the chosen step keeps the later steps from
        // running.
        folder.Store.AfterSaveStep = step =>
        {
            reached.Add(step);
            Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out _));
            Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.Backup, out _));
            if (step == crashPoint)
            {
                throw new InvalidOperationException("process died here");
            }
        };
        record.CoopMatches = 3;
        Assert.False(folder.Store.Save(record));
        // Without this reset the save further down would be stopped again.
        folder.Store.AfterSaveStep = null;

        // An exception at an earlier step would also make Save return false, so this ties the
        // failure to the intended one.
        Assert.Equal(crashPoint, reached[^1]);
        var loaded = folder.Store.Load();
        Assert.Equal("", folder.Store.Warning);
        // The new value 3 becomes visible only once the save itself is replaced; stopping at
        // either of the other steps leaves 2.
        Assert.Equal(crashPoint == "save replaced" ? 3 : 2, loaded.CoopMatches);

        // The next save must get past whatever the stopped one left behind, including its pending
        // file.
        loaded.CoopMatches = 4;
        Assert.True(folder.Store.Save(loaded));
        Assert.Equal(4, folder.Store.Load().CoopMatches);
        Assert.False(File.Exists(folder.Pending));
    }

    [Fact]
    public void ConcurrentSavesNeverInterleave()
    {
        using var folder = new StoreFolder();
        const int threads = 6;
        const int savesPerThread = 8;
        var results = new bool[threads * savesPerThread];

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < savesPerThread; i++)
            {
                // Name and attempts both encode the thread: save 5 of thread 3 writes 相棒3 and 305,
                // and 305 / 100 gives 3 again. This holds only while savesPerThread stays at or
                // below 100.
                var record = StoreFolder.Record(lessons: t % 3, name: "相棒" + t);
                record.PracticeAttempts = t * 100 + i;
                // Each save has its own slot, for example 3 * 8 + 5 = 29, so the threads share the
                // array without a lock.
                results[t * savesPerThread + i] = folder.Store.Save(record);
            }
        })).ToList();
        workers.ForEach(worker => worker.Start());
        // The time limit turns a deadlock into a failed assertion instead of a hanging test run.
        Assert.All(workers, worker => Assert.True(worker.Join(TimeSpan.FromSeconds(60))));

        Assert.All(results, Assert.True);
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var saved));
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.Backup, out _));
        // Which thread saves last is not fixed, so only agreement between the two fields is
        // checked; a mix of two records would break it.
        Assert.Equal("相棒" + saved!.PracticeAttempts / 100, saved.Brain!.Name);
    }

    [Fact]
    public void FullDiskFailsTheSaveAndLeavesTheFilesAsTheyWere()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full"))
        {
            return;
        }

        using var folder = new StoreFolder();
        var record = StoreFolder.Record();
        Assert.True(folder.Store.Save(record));
        Assert.True(folder.Store.Save(record));
        var saveBytes = folder.Bytes(folder.File);
        var backupBytes = folder.Bytes(folder.Backup);
        // Every write to /dev/full fails with "no space left on device".
        File.CreateSymbolicLink(folder.Pending, "/dev/full");

        record.Introduced = true;
        Assert.False(folder.Store.Save(record));

        Assert.Equal(StoreFolder.SaveFailed, folder.Store.Warning);
        Assert.Equal(saveBytes, folder.Bytes(folder.File));
        Assert.Equal(backupBytes, folder.Bytes(folder.Backup));
        // Still false, so the change made in memory did not reach the save.
        Assert.False(folder.Store.Load().Introduced);
    }

    [Fact]
    public void RecoveryCopiesNeverOverwriteEachOther()
    {
        using var folder = new StoreFolder();
        var path = Path.Combine(folder.Root, "broken.json");
        for (var i = 0; i < 20; i++)
        {
            // Each pass writes different text, so an overwritten copy shows up as missing content
            // and not just as a lower count.
            File.WriteAllText(path, "damaged " + i);
            Assert.True(SaveStore.PreserveRecoveryCopy(path));
        }

        var copies = Directory.GetFiles(folder.Root, "broken.json.recovery-*");
        Assert.Equal(20, copies.Length);
        // Directory order is not guaranteed, so both sides are sorted as strings, which puts
        // "damaged 10" before "damaged 2" on each.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "damaged " + i).Order(), copies.Select(File.ReadAllText).Order());
        Assert.All(copies, copy => Assert.Matches(@"\.recovery-[0-9]+$", copy));
        // A missing source gives false and does not throw.
        Assert.False(SaveStore.PreserveRecoveryCopy(Path.Combine(folder.Root, "absent.json")));
    }

    [Fact]
    public void DataDirectoryComesFromTheEnvironmentOrTheUserDataFolder()
    {
        // The variable is read only by stores made without a folder, and no other test makes one.
        var saved = Environment.GetEnvironmentVariable("SOLVARIN_DATA_DIR");
        var custom = Path.Combine(Path.GetTempPath(), "solvarin-env-" + Guid.NewGuid().ToString("N"));
        // The variable belongs to the whole process, so it must be restored even when an assertion
        // fails.
        try
        {
            Environment.SetEnvironmentVariable("SOLVARIN_DATA_DIR", custom);
            var fromVariable = new SaveStore();
            Assert.Equal(Path.Combine(custom, "companion-v1"), fromVariable.DirectoryPath);
            Assert.Equal(Path.Combine(custom, "companion-v1", "companion.json"), fromVariable.FilePath);

            Environment.SetEnvironmentVariable("SOLVARIN_DATA_DIR", "");
            // DoNotVerify returns the path even when the folder does not exist; without it the
            // result would be an empty string on such a machine.
            var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            Assert.Equal(Path.Combine(userData, "Solvarin", "companion-v1"), new SaveStore().DirectoryPath);
            Assert.Equal(Path.Combine(custom, "companion-v1"), fromVariable.DirectoryPath); // read once, on first use
        }
        finally
        {
            Environment.SetEnvironmentVariable("SOLVARIN_DATA_DIR", saved);
        }
    }
}
