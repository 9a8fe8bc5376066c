/*
 * Runs real rooms on a server whose log goes into a LogCapture, then searches the captured lines.
 * One test plays a match with distinctive strings in every input and demands that none is logged;
 * the other provokes two kinds of disconnection and checks which lines they leave. The assertions
 * stand after the server's await using block, so lines written while it shuts down are searched
 * too. Each test also demands a line that must be there, so an empty log cannot pass.
 */
namespace Solvarin.RoomServer.Tests;

public sealed class LoggingTests
{
    [Fact]
    public async Task LogsNeverCarryCodesNamesOrBodies()
    {
        var logs = new LogCapture();
        // Declared outside the server's block because the search after disposal still needs it.
        string code;
        await using (var server = await RunningServer.StartAsync(logs, "MatchSeconds=1"))
        {
            code = await server.CreateRoomAsync();
            await using var first = await server.JoinAsync(code, "ひみつの名前");
            await using var second = await server.JoinAsync(code, "ないしょ");
            await first.OrderAsync(424242, 0, 2);
            // A message type no client uses, odd enough that any echo of the body would be found.
            await first.SendAsync("{\"type\":\"zzsecretzz\"}");
            await first.ReadUntilAsync(m => m.phase == "finished");
            await using var stranger = await server.JoinAsync(code);
            await stranger.ReadErrorAsync(limit: 1);
        }

        Assert.Contains(logs.Lines, line => line.Contains("finished", StringComparison.Ordinal));
        foreach (var secret in new[] { code, "ひみつの名前", "ないしょ", "424242", "zzsecretzz" })
        {
            Assert.DoesNotContain(logs.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task SocketsCutOffLeaveNoLineOfTheirOwnInKestrelsLog()
    {
        var logs = new LogCapture();

        // A player who stops reading is cut off.
        await using (var server = await RunningServer.StartAsync(logs, "MatchSeconds=10", "SendTimeoutSeconds=0.5",
                         "SendBufferBytes=4096"))
        {
            var code = await server.CreateRoomAsync();
            await using var first = await server.JoinAsync(code);
            // Reading the welcome settles this client as side 1 before the stalled one connects.
            Assert.Equal(1, (await first.ReadAsync()).side);
            using var small = TestClient.WithSmallReceiveBuffer();
            await using var stalled = await TestClient.ConnectAsync(server.SocketAddress(code), small);
            await stalled.SendAsync(TestClient.JoinText("相棒"));
            Assert.Equal("opponent_disconnected", await first.ReadErrorAsync(limit: 1000));
        }

        // A player who falls silent is closed.
        await using (var server = await RunningServer.StartAsync(logs, "IdleTimeoutSeconds=0.5"))
        {
            await using var silent = await server.JoinAsync(await server.CreateRoomAsync());
            Assert.True(await silent.ReadToCloseWithoutErrorAsync());
        }

        // These two lines prove that both cut-offs really happened; without them the absence
        // checked last would mean nothing.
        Assert.Contains(logs.Lines, line => line.Contains("stopped reading and was cut off", StringComparison.Ordinal));
        Assert.Contains(logs.Lines, line => line.Contains("was silent too long", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, line => line.Contains("aborted the connection", StringComparison.Ordinal));
    }
}
