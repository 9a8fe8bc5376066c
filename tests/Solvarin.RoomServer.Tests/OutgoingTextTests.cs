/*
 * Writes a header in front of a payload with OutgoingText and lets the platform's client WebSocket
 * parse the bytes. The lengths sit on both sides of each header size: 2 bytes up to 125, 4 up to
 * 65535, 10 above.
 */
using System.Net.WebSockets;

namespace Solvarin.RoomServer.Tests;

/// <summary>A text framed by the server reads back whole through a client's WebSocket, at every header size.</summary>
public sealed class OutgoingTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(2600)]
    [InlineData(65535)]
    [InlineData(65536)]
    public async Task AFramedTextIsReadAsOneWholeText(int length)
    {
        // Texts must be UTF-8, which the client checks.
        var payload = Enumerable.Range(0, length).Select(i => (byte)('a' + i % 26)).ToArray();
        var buffer = new byte[OutgoingText.MaxHeaderBytes + length];
        payload.CopyTo(buffer, OutgoingText.MaxHeaderBytes);
        var header = OutgoingText.WriteHeader(buffer, OutgoingText.MaxHeaderBytes, length);
        // The header ends where the payload begins, so the unused bytes lie in front and are cut
        // off.
        var text = new OutgoingText(buffer[(OutgoingText.MaxHeaderBytes - header)..], header);

        using var client = WebSocket.CreateFromStream(new MemoryStream(text.Bytes), new WebSocketCreationOptions());
        // One byte more than needed, so a payload read too long would show in Count.
        var received = new byte[length + 1];
        var result = await client.ReceiveAsync(received, CancellationToken.None);

        Assert.Equal((WebSocketMessageType.Text, true, length), (result.MessageType, result.EndOfMessage, result.Count));
        Assert.Equal(payload, received[..length]);
        Assert.Equal(payload, text.PayloadArray());
    }
}
