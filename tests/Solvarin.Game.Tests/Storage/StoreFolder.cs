using System.Text;
using Solvarin.Core;

namespace Solvarin.Game.Tests.Storage;

/// <summary>A temporary data directory the store points at for the duration of one test.</summary>
internal sealed class StoreFolder : IDisposable
{
    public const string Restored = "予備の記録から相棒を復元しました。";
    public const string Unreadable = "記録を読み込めませんでした。元の記録は上書きせずに残しています。";
    public const string SaveFailed = "保存できませんでした。空き容量を確認してください。";

    private readonly string root;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> log = new();

    public StoreFolder()
    {
        root = Path.Combine(Path.GetTempPath(), "solvarin-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Store = new SaveStore(root, log.Enqueue);
    }

    /// <summary>A store of its own in the temporary directory, logging to this folder's <see cref="Log"/>.</summary>
    public SaveStore Store { get; }

    /// <summary>Every line the store has logged so far, one per line (the background writer logs too).</summary>
    public string Log => string.Join("\n", log);

    public string Root => root;

    public string File => Store.FilePath;

    public string Backup => Store.FilePath + ".backup";

    public string Pending => Store.FilePath + ".pending";

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Writes raw bytes at a store path, creating the directory.</summary>
    public void Put(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    public void Put(string path, PlayerSave record) => Put(path, SaveStore.Serialize(record));

    public byte[]? Bytes(string path) => System.IO.File.Exists(path) ? System.IO.File.ReadAllBytes(path) : null;

    /// <summary>The recovery copies made of one file, oldest first.</summary>
    public string[] RecoveryCopies(string path) =>
        Directory.Exists(Store.DirectoryPath)
            ? Directory.GetFiles(Store.DirectoryPath, Path.GetFileName(path) + ".recovery-*").Order(StringComparer.Ordinal).ToArray()
            : [];

    public static PlayerSave Record(int lessons = 0, string name = "ルカ")
    {
        var brain = Learner.NewCompanion();
        brain.Name = name;
        for (var i = 0; i < lessons; i++)
        {
            brain.Memories!.Add(Memory("教え" + i));
        }

        brain.Lessons = lessons;
        return new PlayerSave { Brain = brain };
    }

    public static TeachingMemory Memory(string label, int features = 19) => new()
    {
        Label = label,
        From = 0,
        To = 3,
        Before = 0.25f,
        After = 0.75f,
        Features = Enumerable.Range(0, features).Select(i => i * 0.1f).ToArray(),
        Ratio = 0.5f,
        QuantityFeatures = [1f, 0.5f, 0.25f, 0f, 1f, 0f],
        ComparisonFeatures = new float[features],
        Hold = false,
        DecisionEvidenceVersion = 1,
        BeforeAction = "様子を見る",
        AfterAction = "3へ送る",
        DecisionChanged = true,
    };

    public static string Damaged => "{\"Version\":1,\"Brain\":";
}
