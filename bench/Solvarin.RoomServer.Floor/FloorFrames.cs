using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Solvarin.RoomServer.Floor;

/// <summary>The few texts a floor writes itself, and the WebSocket framing of a server's text.</summary>
internal static class FloorFrames
{
    /// <summary>A text in one unmasked final frame, as a server sends it.</summary>
    public static byte[] Text(byte[] payload)
    {
        var header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[header + payload.Length];
        frame[0] = 0x81;
        if (header == 2)
        {
            frame[1] = (byte)payload.Length;
        }
        else if (header == 4)
        {
            frame[1] = 126;
            frame[2] = (byte)(payload.Length >> 8);
            frame[3] = (byte)payload.Length;
        }
        else
        {
            frame[1] = 127;
            for (var i = 0; i < 8; i++)
            {
                frame[9 - i] = (byte)((long)payload.Length >> (8 * i));
            }
        }

        payload.CopyTo(frame, header);
        return frame;
    }

    /// <summary>The real server's welcome, with the same members in the same order.</summary>
    public static byte[] Welcome(string code, int side) => Encoding.UTF8.GetBytes(
        "{\"type\":\"welcome\",\"code\":\"" + code + "\",\"side\":" + side.ToString(CultureInfo.InvariantCulture)
        + ",\"protocol\":1}");

    /// <summary>An accepting ack of the order <paramref name="id"/>, the size of the real server's.</summary>
    public static byte[] Ack(int id) => Encoding.UTF8.GetBytes(
        "{\"type\":\"ack\",\"id\":" + id.ToString(CultureInfo.InvariantCulture) + ",\"accepted\":true}");

    /// <summary>The id of an order text, or -1 for any other text. Only the load tool speaks to a floor.</summary>
    public static int OrderId(ReadOnlySpan<byte> text)
    {
        if (text.IndexOf("\"type\":\"order\""u8) < 0)
        {
            return -1;
        }

        var at = text.IndexOf("\"id\":"u8);
        return at >= 0 && Utf8Parser.TryParse(text[(at + 5)..], out int id, out _) ? id : -1;
    }

    public static bool IsJoin(ReadOnlySpan<byte> text) => text.IndexOf("\"type\":\"join\""u8) >= 0;
}
