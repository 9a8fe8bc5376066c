using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Solvarin.Desktop;

/// <summary>
/// Where the window was and how large, and whether it was maximised: kept between runs in a small file of the
/// desktop host in the data folder (never in the save record), and put back only onto a monitor that still
/// shows it.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "window.json";

    // A placement is a few dozen bytes; anything much larger is not one of ours.
    private const int MaximumBytes = 4096;

    // How much of the window's top edge, from its middle, a monitor must show for the window to go back there.
    private const int GripHeight = 8;

    /// <summary>The placement in <paramref name="path"/>; null, with a log line, when the file is missing,
    /// unreadable or not a placement (the window then opens where it always does).</summary>
    public static WindowPlacement? Load(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaximumBytes)
            {
                log("Window: ignoring " + path + " (" + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes, not a placement)");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log("Window: cannot read " + path + " (" + e.Message + ")");
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            var placement = new WindowPlacement(
                root.GetProperty("x").GetInt32(),
                root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(),
                root.GetProperty("height").GetInt32(),
                root.GetProperty("maximized").GetBoolean());
            if (placement.Width > 0 && placement.Height > 0) return placement;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
        }
        log("Window: ignoring " + path + " (not a window placement)");
        return null;
    }

    /// <summary>Writes the placement to <paramref name="path"/> through a temporary file, so a run cut short
    /// leaves the old placement or the new one, never half of one; false, with a log line, when it cannot.</summary>
    public bool Save(string path, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var text = "{\"x\":" + X.ToString(CultureInfo.InvariantCulture)
            + ",\"y\":" + Y.ToString(CultureInfo.InvariantCulture)
            + ",\"width\":" + Width.ToString(CultureInfo.InvariantCulture)
            + ",\"height\":" + Height.ToString(CultureInfo.InvariantCulture)
            + ",\"maximized\":" + (Maximized ? "true" : "false") + "}\n";
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log("Window: cannot write " + path + " (" + e.Message + ")");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>
    /// The placement put onto the first of <paramref name="monitors"/> that shows the middle of the window's top
    /// edge (so it can still be grabbed), its size kept within that monitor and at least
    /// <paramref name="minimumWidth"/>×<paramref name="minimumHeight"/>; null when no monitor shows it any more.
    /// </summary>
    public WindowPlacement? Onto(IReadOnlyList<MonitorArea> monitors, int minimumWidth, int minimumHeight)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        var gripX = (long)X + Width / 2;
        var gripY = (long)Y + GripHeight;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            if (gripX < m.X || gripX >= (long)m.X + m.Width || Y < m.Y || gripY >= (long)m.Y + m.Height) continue;
            var width = Math.Clamp(Width, Math.Min(minimumWidth, m.Width), m.Width);
            var height = Math.Clamp(Height, Math.Min(minimumHeight, m.Height), m.Height);
            return this with { Width = width, Height = height };
        }
        return null;
    }
}
