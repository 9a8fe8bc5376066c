using Microsoft.Win32.SafeHandles;

namespace Solvarin;

/// <summary>
/// A folder held open by a handle that was checked to be a real folder, not a link, so that replacing its path
/// while the handle is held cannot move what is done inside it to another folder. On Linux and macOS every file
/// is reached through the folder's descriptor; on Windows the open handle keeps the folder from being renamed or
/// removed, so its path goes on naming the folder that was checked.
/// </summary>
internal sealed partial class CheckedFolder : IDisposable
{
    private readonly SafeFileHandle handle;

    private CheckedFolder(string path, SafeFileHandle handle)
    {
        Path = path;
        this.handle = handle;
    }

    public string Path { get; }

    /// <summary>
    /// Opens <paramref name="path"/>; null with the reason when it is a link or not a folder. Throws the file
    /// system's error when it cannot be opened at all.
    /// </summary>
    public static CheckedFolder? Open(string path, out string refusal)
    {
        refusal = "";
        if (OperatingSystem.IsWindows())
            return OpenWindows(path, out refusal);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            return OpenUnix(path, out refusal);
        refusal = "this system has no checked folder handles";
        return null;
    }

    /// <summary>The last write time of the plain file <paramref name="name"/> in the folder; null when there is no
    /// such file there, or it is a link or a folder.</summary>
    public DateTime? LastWriteOfFile(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            var file = new FileInfo(System.IO.Path.Combine(Path, name));
            if (!file.Exists || file.LinkTarget != null || (file.Attributes & FileAttributes.ReparsePoint) != 0) return null;
            return file.LastWriteTimeUtc;
        }
        using var opened = OpenInside(name);
        if (opened is null || (File.GetAttributes(opened) & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0) return null;
        return File.GetLastWriteTimeUtc(opened);
    }

    /// <summary>Removes the file <paramref name="name"/> from the folder (a link itself, never what it points at).</summary>
    public void Delete(string name)
    {
        if (OperatingSystem.IsWindows())
            File.Delete(System.IO.Path.Combine(Path, name));
        else
            DeleteInside(name);
    }

    public void Dispose() => handle.Dispose();
}
