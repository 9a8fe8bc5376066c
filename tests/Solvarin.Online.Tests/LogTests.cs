/*
 * Captures standard error while real RoomConnection objects meet a failed room creation, an
 * oversized message and a bad snapshot from a LoopbackServer, then inspects the lines. The code,
 * name and body are distinctive strings, so finding one in the output shows a leak. The text is
 * read only after the connections and the server are disposed, so lines written during shutdown
 * count too.
 */
using Solvarin.Protocol;

namespace Solvarin.Online.Tests;

/// <summary>What the client writes to the log: stage words and type names, never a code, a name or a text.</summary>
public sealed class LogTests
{
    [Fact]
    public async Task TheLogNeverCarriesCodesNamesOrMessageBodies()
    {
        const string code = "QRSTUVWX";
        const string name = "秘密の船長";
        const string body = "{\"type\":\"state\",\"secret\":\"黒潮\"}";
        var log = new StringWriter();
        var previous = Console.Error;
        // Log lines can come from several threads, and a bare StringWriter is not made for that.
        Console.SetError(TextWriter.Synchronized(log));
        try
        {
            // Has to follow the redirect, because the factory_ready line is expected in the
            // captured text.
            RoomConnection.LoadNativeFactory();
            await using var server = await LoopbackServer.Start();
            server.CreateRoom = context =>
            {
                context.Response.StatusCode = 500;
                return Task.CompletedTask;
            };
            server.Room = async socket =>
            {
                // Holds the messages back until the client has sent something.
                await socket.Socket.ReceiveAsync(new byte[256], server.Stopping);
                await socket.Send(body);
                // The letter x is one byte in UTF-8, so this message is exactly one byte over the
                // limit.
                await socket.Send(new string('x', RoomTexts.MaximumMessageBytes + 1));
                await socket.ReadUntilClosed();
            };

            // The public constructor, on the system clock.
            using (var connection = new RoomConnection(server.BaseUrl))
            {
                await Assert.ThrowsAsync<RoomFailure>(() => connection.CreateRoom());
                await connection.Connect(code, name);
                await LoopbackServer.Until(() => !connection.IsConnected);
                Assert.Equal("受信した対戦情報を確認できませんでした。", connection.Error);
                // The body that arrived before the oversized message can still be read after the
                // connection has failed.
                Assert.True(connection.TryRead(out var text));
                Assert.Equal(body, text);
            }

            // A bad snapshot is logged by its error type only.
            using (var connection = new RoomConnection(server.BaseUrl))
            {
                // The server looks up Room for each request, so the new handler applies from the
                // next connection on.
                server.Room = async socket =>
                {
                    await socket.Send("{\"type\":\"state\",\"phase\":\"playing\",\"players\":[{\"side\":1,\"name\":\"" + name + "\"}]}");
                    await socket.ReadUntilClosed();
                };
                await connection.Connect(code, name);
                await LoopbackServer.Until(() =>
                {
                    // Reading before the snapshot arrives just returns, so the wait goes on until
                    // the failure is thrown; if it never is, Until times out.
                    try
                    {
                        connection.TryReadMessage(out _);
                        return false;
                    }
                    catch (RoomFailure)
                    {
                        return true;
                    }
                });
            }
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when an
            // assertion fails.
            Console.SetError(previous);
        }

        var written = log.ToString();
        Assert.Contains("SolvarinTransport factory_ready", written);
        Assert.Contains("SolvarinTransport create_failed RoomFailure", written);
        Assert.Contains("SolvarinTransport message_invalid FormatException", written);
        Assert.DoesNotContain(code, written);
        Assert.DoesNotContain(name, written);
        Assert.DoesNotContain("黒潮", written);
        // Four letters are enough to catch even a shortened piece of the oversized message.
        Assert.DoesNotContain("xxxx", written);
        Assert.All(written.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("SolvarinTransport ", line));
    }
}
