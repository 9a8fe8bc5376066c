using System.Text;

namespace Solvarin.RoomServer.Floor;

/// <summary>
/// The texts side 1 of one real match read, in order, acks and the welcome left out: the waiting state after the
/// first join, then every countdown and playing state and the final one. Both seats of a floor room read these same
/// bytes, one a tick, as both seats of a real room read the same state.
/// </summary>
internal sealed class FloorCapture
{
    private FloorCapture(byte[][] texts)
    {
        Texts = texts;
        Framed = [.. texts.Select(FloorFrames.Text)];
    }

    /// <summary>Index 0 is the waiting state; the rest are sent one a tick once the second player joins.</summary>
    public byte[][] Texts { get; }

    /// <summary>The same texts with their WebSocket frame headers, for the raw-socket floor.</summary>
    public byte[][] Framed { get; }

    /// <summary>Reads a capture of one text a line, as the load tool writes it.</summary>
    public static FloorCapture Read(string path)
    {
        var texts = File.ReadLines(path, Encoding.UTF8).Where(line => line.Length > 0)
            .Select(Encoding.UTF8.GetBytes).ToArray();
        if (texts.Length < 2 || texts[^1].AsSpan().IndexOf("\"phase\":\"finished\""u8) < 0)
        {
            throw new InvalidDataException("The capture " + path + " does not end with a finished state.");
        }

        return new FloorCapture(texts);
    }
}
