/*
 * Checks which record SaveStore.Load takes from the save and its backup, what it says in Warning,
 * and what a following Save does to the files. A test seeds a temporary StoreFolder with Put,
 * calls Load, then compares the returned record, the warning and the files on disk. Where Save
 * follows, it gets the record that Load returned, so the pair acts out one start of the game and
 * its first saves. Files are checked by raw bytes or SaveStore.ReadRecord, so those results do not
 * rest on Load.
 */
namespace Solvarin.Game.Tests.Storage;

public sealed class SaveStoreLoadTests
{
    [Fact]
    public void NoFilesGiveAFreshCompanionWithoutWarningAndWriteNothing()
    {
        using var folder = new StoreFolder();

        var loaded = folder.Store.Load();

        Assert.NotNull(loaded.Brain);
        Assert.Equal("ルカ", loaded.Brain.Name);
        Assert.Equal(2, loaded.Brain.Schema);
        Assert.Equal("", folder.Store.Warning);
        // StoreFolder has already created its root, so this holds only because the store keeps its
        // files in a directory of its own and Load does not create it.
        Assert.False(Directory.Exists(folder.Store.DirectoryPath));
    }

    [Fact]
    public void ValidSaveIsUsedAndTheBackupIsNotRead()
    {
        using var folder = new StoreFolder();
        var record = StoreFolder.Record(lessons: 2);
        record.Arena = 0;
        record.CoopMatches = 4;
        folder.Put(folder.File, record);
        // The damaged backup is bait: if Load looked at it, a warning or a recovery copy could
        // give that away below.
        folder.Put(folder.Backup, StoreFolder.Damaged);

        var loaded = folder.Store.Load();

        Assert.Equal(4, loaded.CoopMatches);
        Assert.Equal(2, loaded.Brain!.Memories!.Count);
        Assert.Equal("", folder.Store.Warning);
        Assert.Empty(folder.RecoveryCopies(folder.Backup));
    }

    [Fact]
    public void DamagedSaveFallsBackToTheBackupAndIsPreservedBeforeTheNextSaveReplacesIt()
    {
        using var folder = new StoreFolder();
        var backup = StoreFolder.Record(lessons: 1);
        backup.PracticeAttempts = 7;
        folder.Put(folder.Backup, backup);
        folder.Put(folder.File, StoreFolder.Damaged);
        // Taken before Load, so the comparison at the end covers both the load and the save.
        var backupBytes = folder.Bytes(folder.Backup);

        var loaded = folder.Store.Load();

        Assert.Equal(7, loaded.PracticeAttempts);
        Assert.Equal(StoreFolder.Restored, folder.Store.Warning);
        // Load alone makes this first copy, before any save has touched the damaged file.
        var firstCopy = Assert.Single(folder.RecoveryCopies(folder.File));
        Assert.Equal(StoreFolder.Damaged, File.ReadAllText(firstCopy));

        // Moves the count from the backup's 7 to 8, so the value read back at the end can only
        // come from the new save.
        loaded.PracticeAttempts = 8;
        Assert.True(folder.Store.Save(loaded));

        Assert.Equal("", folder.Store.Warning);
        // Load leaves the damaged file in place, so Save copies it aside again before replacing
        // it: one copy from each step, both with the damaged text.
        Assert.Equal(2, folder.RecoveryCopies(folder.File).Length);
        Assert.All(folder.RecoveryCopies(folder.File), copy => Assert.Equal(StoreFolder.Damaged, File.ReadAllText(copy)));
        // The damaged save must not be rotated into the backup, which at this point is the only
        // good record on disk.
        Assert.Equal(backupBytes, folder.Bytes(folder.Backup));
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var saved));
        Assert.Equal(8, saved!.PracticeAttempts);
    }

    [Fact]
    public void MissingSaveFallsBackToTheBackupAndTheNextSaveCreatesIt()
    {
        using var folder = new StoreFolder();
        folder.Put(folder.Backup, StoreFolder.Record(lessons: 3));
        var backupBytes = folder.Bytes(folder.Backup);

        var loaded = folder.Store.Load();

        Assert.Equal(3, loaded.Brain!.Lessons);
        // A missing save gives the same warning as a damaged one, since in both cases the record
        // came from the backup.
        Assert.Equal(StoreFolder.Restored, folder.Store.Warning);
        Assert.True(folder.Store.Save(loaded));
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out _));
        // With no earlier save to rotate, the backup keeps its bytes.
        Assert.Equal(backupBytes, folder.Bytes(folder.Backup));
    }

    [Fact]
    public void BothDamagedAreCopiedAsideAndTheNextSaveCopiesTheSaveAgain()
    {
        using var folder = new StoreFolder();
        folder.Put(folder.File, StoreFolder.Damaged);
        // Plain text rather than cut-off JSON, so the two files are unreadable in different ways.
        folder.Put(folder.Backup, "not json at all");

        var loaded = folder.Store.Load();

        // Neither file gives a record, so Load falls back to a fresh companion with 0 lessons.
        Assert.Equal(0, loaded.Brain!.Lessons);
        Assert.Equal(StoreFolder.Unreadable, folder.Store.Warning);
        Assert.Single(folder.RecoveryCopies(folder.File));
        Assert.Single(folder.RecoveryCopies(folder.Backup));
        Assert.False(File.Exists(folder.Pending));

        Assert.True(folder.Store.Save(loaded));
        // One copy dates from Load and one from this Save, because the unreadable save was still
        // in place when Save began.
        Assert.Equal(2, folder.RecoveryCopies(folder.File).Length);
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out _));
    }

    [Fact]
    public void AnOversizedSaveIsMovedAsideOnceInsteadOfCopiedOnEveryStep()
    {
        using var folder = new StoreFolder();
        folder.Put(folder.Backup, StoreFolder.Record(lessons: 2));
        const long huge = 256L * 1024 * 1024;
        // CreateNew needs an existing directory and no file at the path; the Put of the backup
        // above has created the directory. The stream is closed before Load so that the store can
        // open or move the file.
        using (var sparse = new FileStream(folder.File, FileMode.CreateNew))
        {
            sparse.SetLength(huge); // a sparse file: large to read or copy, nothing on the disk
        }

        var loaded = folder.Store.Load();
        Assert.Equal(2, loaded.Brain!.Lessons);
        Assert.True(folder.Store.Save(loaded));
        // The second save meets an ordinary valid file, so it must not add another recovery file.
        Assert.True(folder.Store.Save(loaded));

        // One recovery file, the original itself: no start copies it densely, however often it saves.
        var aside = Assert.Single(folder.RecoveryCopies(folder.File));
        // The full 268,435,456 bytes show that the file was set aside whole, not shortened.
        Assert.Equal(huge, new FileInfo(aside).Length);
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out _));
        Assert.Empty(folder.RecoveryCopies(folder.Backup));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewerSaveIsNeverReplacedWhileItIsThere(bool validBackup)
    {
        using var folder = new StoreFolder();
        const string newer = "{\"Version\":2,\"Brain\":{\"Schema\":5},\"Future\":[1,2]}";
        folder.Put(folder.File, newer);
        if (validBackup)
        {
            var backup = StoreFolder.Record();
            backup.ExpeditionAttempts = 5;
            folder.Put(folder.Backup, backup);
        }

        var loaded = folder.Store.Load();

        // 5 can only come from the backup; without one, the fresh record has 0 attempts.
        Assert.Equal(validBackup ? 5 : 0, loaded.ExpeditionAttempts);
        Assert.Equal(SaveStore.NewerVersionWarning, folder.Store.Warning);
        Assert.Empty(folder.RecoveryCopies(folder.File));
        // Tries twice to show that a refused save does not clear the way for the next one.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.False(folder.Store.Save(loaded));
            Assert.Equal(SaveStore.NewerVersionWarning, folder.Store.Warning);
        }

        Assert.Equal(newer, File.ReadAllText(folder.File));
        Assert.False(File.Exists(folder.Pending));

        // No new Load follows the deletion, so the refusal depends on the newer file still being
        // on disk and not on what Load once saw.
        File.Delete(folder.File);
        Assert.True(folder.Store.Save(loaded));
        Assert.Equal("", folder.Store.Warning);
    }

    [Fact]
    public void NewerBackupAlsoStopsSaving()
    {
        using var folder = new StoreFolder();
        folder.Put(folder.File, StoreFolder.Record());
        folder.Put(folder.Backup, "{\"Version\":3}");
        var saveBytes = folder.Bytes(folder.File);

        var loaded = folder.Store.Load();

        // The valid save is enough for Load, so the newer backup goes unnoticed until Save would
        // have to replace it.
        Assert.Equal("", folder.Store.Warning);
        Assert.False(folder.Store.Save(loaded));
        Assert.Equal(SaveStore.NewerVersionWarning, folder.Store.Warning);
        Assert.Equal(saveBytes, folder.Bytes(folder.File));
        Assert.Equal("{\"Version\":3}", File.ReadAllText(folder.Backup));
    }

    [Fact]
    public void InterruptedSaveLeavesTheOldSaveAndTheLeftoverPendingIsOverwritten()
    {
        using var folder = new StoreFolder();
        var old = StoreFolder.Record(lessons: 1);
        folder.Put(folder.File, old);
        // JSON cut off inside a property name, as a write that stopped halfway would leave it.
        folder.Put(folder.Pending, "{\"Version\":1,\"Brain\":{\"Na");

        var loaded = folder.Store.Load();

        // The one lesson comes from the old save; the pending file is neither used nor reported.
        Assert.Equal(1, loaded.Brain!.Lessons);
        Assert.Equal("", folder.Store.Warning);
        loaded.Sound = false;
        Assert.True(folder.Store.Save(loaded));
        // A finished save leaves no pending file behind, not even the old leftover.
        Assert.False(File.Exists(folder.Pending));
        Assert.Equal(SaveStore.RecordState.Valid, SaveStore.ReadRecord(folder.File, out var saved));
        Assert.False(saved!.Sound);
    }
}
