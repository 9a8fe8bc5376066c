using System.Globalization;
using Solvarin.Core;

namespace Solvarin;

/// <summary>
/// Keeps the <see cref="PlayerSave"/> in one JSON file, built around one promise: a raised companion is never
/// lost. Nothing here throws to its callers; problems end in a false result and a Japanese <see cref="Warning"/>.
/// Each store owns its folder, its warning and its lock; the record helpers that only read a given path are static.
/// </summary>
public sealed partial class SaveStore
{
    public const int MaximumSaveBytes = 1048576;

    public const string NewerVersionWarning = "新しいバージョンの記録です。相棒を守るため保存を停止しました。アプリを更新してください。";

    private const string RestoredFromBackupWarning = "予備の記録から相棒を復元しました。";
    private const string UnreadableWarning = "記録を読み込めませんでした。元の記録は上書きせずに残しています。";
    private const string SaveFailedWarning = "保存できませんでした。空き容量を確認してください。";

    /// <summary>The record in memory broke its own rules (a program fault, not the disk): nothing was written.</summary>
    public const string InvalidRecordWarning = "記録の内容に不整合があるため保存しませんでした。前回の記録はそのまま残っています。";

    private const string DataDirectoryVariable = "SOLVARIN_DATA_DIR";
    private const string BackupSuffix = ".backup";
    private const string PendingSuffix = ".pending";
    private const string RecoverySuffix = ".recovery-";

    // Two copies made within one clock tick would want the same name; the next free tick numbers are tried instead.
    private const int RecoveryNameAttempts = 100;

    // Held for the whole of every Load and Save of this store.
    private readonly Lock storageLock = new();
    private readonly string? dataDirectory;
    private readonly Action<string> log;
    private volatile string warning = "";
    private volatile StorePaths? paths;

    /// <summary>A store in <paramref name="dataDirectory"/>; none means $SOLVARIN_DATA_DIR, else the user's
    /// local application data folder (read when the store is first used). Its log lines go to
    /// <paramref name="log"/>, standard error when none is given.</summary>
    public SaveStore(string? dataDirectory = null, Action<string>? log = null)
    {
        this.dataDirectory = dataDirectory;
        this.log = log ?? StandardError;
    }

    public enum RecordState
    {
        Missing = 0,
        Valid = 1,
        Invalid = 2,
        NewerVersion = 3,
    }

    /// <summary>The player-facing text of the last problem; empty when there is none.</summary>
    public string Warning => warning;

    public string DirectoryPath => Paths.Directory;

    public string FilePath => Paths.File;

    /// <summary>Test hook: called after each step of a save that leaves something on disk, to stop the save there.</summary>
    internal Action<string>? AfterSaveStep { get; set; }

    private StorePaths Paths => paths ??= ResolvePaths();

    /// <summary>The best record available; never fails for file problems.</summary>
    public PlayerSave Load()
    {
        lock (storageLock)
        {
            warning = "";
            try
            {
                var file = FilePath;
                var metNewer = false;
                var metDamaged = false;
                foreach (var (path, isBackup) in new[] { (file, false), (file + BackupSuffix, true) })
                {
                    switch (ReadRecord(path, out var data, log))
                    {
                        case RecordState.Invalid:
                            PreserveRecoveryCopy(path, log);
                            metDamaged = true;
                            break;
                        case RecordState.NewerVersion:
                            metNewer = true;
                            break;
                        case RecordState.Valid:
                            warning = metNewer ? NewerVersionWarning : isBackup ? RestoredFromBackupWarning : "";
                            return data!;
                    }
                }

                warning = metNewer ? NewerVersionWarning : metDamaged ? UnreadableWarning : "";
            }
            catch (Exception error)
            {
                log("Save recovery: " + error.Message);
                warning = UnreadableWarning;
            }

            return new PlayerSave { Brain = Learner.NewCompanion() };
        }
    }

    /// <summary>True only when the record is durably in place; otherwise false with <see cref="Warning"/> set.</summary>
    public bool Save(PlayerSave data) => Save(data, MaximumSaveBytes);

    internal bool Save(PlayerSave? data, int maximumBytes)
    {
        lock (storageLock)
        {
            try
            {
                if (!Valid(data))
                {
                    warning = InvalidRecordWarning;
                    log("Companion save refused: the record in memory fails its own validation; the files on disk are kept");
                    return false;
                }

                var file = FilePath;
                var backup = file + BackupSuffix;
                var pending = file + PendingSuffix;
                var fileState = ReadRecord(file, out _, log);
                var backupState = ReadRecord(backup, out _, log);
                if (fileState == RecordState.NewerVersion || backupState == RecordState.NewerVersion)
                {
                    warning = NewerVersionWarning;
                    return false;
                }

                EnsureDirectory(DirectoryPath);
                var json = Serialize(data!);
                if (json.Length > maximumBytes)
                {
                    throw new InvalidOperationException("Save exceeds supported size");
                }

                DurableFile.Write(pending, json);
                Reached("pending written");

                if (File.Exists(file))
                {
                    if (fileState == RecordState.Valid)
                    {
                        // The backup is a copy, never the save moved aside, so the save is never missing.
                        if (backupState == RecordState.Invalid && !PreserveRecoveryCopy(backup, log))
                        {
                            throw new IOException("Refusing to replace damaged backup without preserving recovery evidence");
                        }

                        DurableFile.CopyReplacing(file, backup, backup + PendingSuffix);
                        Reached("backup replaced");
                    }
                    else if (fileState == RecordState.Invalid)
                    {
                        if (!PreserveRecoveryCopy(file, log))
                        {
                            throw new IOException("Refusing to replace damaged save without preserving recovery evidence");
                        }

                        Reached("damaged save preserved");
                    }
                }

                DurableFile.Replace(pending, file);
                Reached("save replaced");
                warning = "";
                return true;
            }
            catch (Exception error)
            {
                warning = SaveFailedWarning;
                log("Companion save failed: " + error);
                return false;
            }
        }
    }

    /// <summary>Reads and checks one file; a valid record comes back upgraded to the current layout.</summary>
    public static RecordState ReadRecord(string path, out PlayerSave? data) => ReadRecord(path, out data, StandardError);

    /// <summary>As <see cref="ReadRecord(string, out PlayerSave?)"/>, logging to <paramref name="log"/>.</summary>
    public static RecordState ReadRecord(string path, out PlayerSave? data, Action<string> log)
    {
        data = null;
        try
        {
            if (!File.Exists(path))
            {
                return RecordState.Missing;
            }

            var bytes = ReadAtMost(path, MaximumSaveBytes);
            if (bytes is null)
            {
                log($"Save recovery: {path} is larger than {MaximumSaveBytes} bytes.");
                return RecordState.Invalid;
            }

            try
            {
                data = Parse(bytes);
            }
            catch (Exception) when (AnnouncesNewerVersion(bytes))
            {
                return RecordState.NewerVersion;
            }

            if (data is not null && (data.Version > 1 || (data.Brain is not null && data.Brain.Schema > 2)))
            {
                return RecordState.NewerVersion;
            }

            if (Valid(data) && Learner.UpgradeLegacyFeatures(data!.Brain))
            {
                return RecordState.Valid;
            }

            log($"Save recovery: {path} does not hold a valid record.");
            return RecordState.Invalid;
        }
        catch (Exception error)
        {
            log("Save recovery: " + error.Message);
            return RecordState.Invalid;
        }
    }

    /// <summary>
    /// Keeps a file that could not be read under a new recovery name, never overwriting anything: a copy, or for a
    /// file larger than any save the file itself moved aside, so a huge file is never copied and is kept only once.
    /// </summary>
    public static bool PreserveRecoveryCopy(string path) => PreserveRecoveryCopy(path, StandardError);

    /// <summary>As <see cref="PreserveRecoveryCopy(string)"/>, logging to <paramref name="log"/>.</summary>
    public static bool PreserveRecoveryCopy(string path, Action<string> log)
    {
        try
        {
            var ticks = DateTime.UtcNow.Ticks;
            for (var attempt = 0; ; attempt++)
            {
                var target = path + RecoverySuffix + (ticks + attempt).ToString(CultureInfo.InvariantCulture);
                if (attempt + 1 < RecoveryNameAttempts && File.Exists(target))
                {
                    continue;
                }

                if (new FileInfo(path).Length > MaximumSaveBytes)
                {
                    DurableFile.MoveToNew(path, target);
                    log($"Save recovery: {path} is larger than any save and was moved aside to {target}.");
                }
                else
                {
                    DurableFile.CopyToNew(path, target);
                }

                return true;
            }
        }
        catch (Exception error)
        {
            log("Could not copy recovery evidence: " + error.Message);
            return false;
        }
    }

    /// <summary>The whole file, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > limit)
        {
            return null;
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() != -1)
        {
            throw new IOException($"{path} changed while it was read.");
        }

        return bytes;
    }

    private static void EnsureDirectory(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }

        Directory.CreateDirectory(directory);
        DurableFile.FlushDirectory(Path.GetDirectoryName(directory)!);
    }

    private void Reached(string step) => AfterSaveStep?.Invoke(step);

    private static void StandardError(string line) => Console.Error.WriteLine(line);

    private StorePaths ResolvePaths()
    {
        var dataDirectory = this.dataDirectory;
        if (string.IsNullOrEmpty(dataDirectory))
        {
            dataDirectory = Environment.GetEnvironmentVariable(DataDirectoryVariable);
        }

        if (string.IsNullOrEmpty(dataDirectory))
        {
            // DoNotVerify: on a fresh account the folder may not exist yet, and the store creates it on the first save.
            var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            dataDirectory = Path.Combine(userData, "Solvarin");
        }

        var directory = Path.Combine(Path.GetFullPath(dataDirectory), "companion-v1");
        return new StorePaths(directory, Path.Combine(directory, "companion.json"));
    }

    private sealed record StorePaths(string Directory, string File);
}
