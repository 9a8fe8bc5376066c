namespace Solvarin.RoomServer.Tests;

public sealed class LoggingTests
{
    [Fact]
    public async Task LogsNeverCarryCodesNamesOrBodies()
    {
        var logs = new LogCapture();
        string code;
        await using (var server = await RunningServer.StartAsync(logs, "MatchSeconds=1"))
        {
            code = await server.CreateRoomAsync();
            await using var first = await server.JoinAsync(code, "ひみつの名前");
            await using var second = await server.JoinAsync(code, "ないしょ");
            await first.OrderAsync(424242, 0, 2);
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
}
