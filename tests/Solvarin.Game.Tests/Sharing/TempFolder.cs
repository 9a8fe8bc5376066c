/*
 * Gives each test its own directory of files with chosen ages and sizes; Dispose deletes it all.
 */
namespace Solvarin.Game.Tests.Sharing;

/// <summary>A fresh directory under the system's temp folder, removed with everything in it afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "solvarin-cards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relativePath, DateTime lastWriteUtc, int bytes = 4)
    {
        var path = Path.Combine(Root, relativePath);
        // Parent directories are made on demand, so callers can pass nested paths.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
        File.SetLastWriteTimeUtc(path, lastWriteUtc);
        return path;
    }

    public void Dispose()
    {
        // A file still in use must not fail a finished test; exceptions other than IOException
        // still escape.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
