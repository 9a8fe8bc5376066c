using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Solvarin.Online.Tests;

/// <summary>The room client against a real Kestrel server on loopback.</summary>
public sealed class RoomConnectionTests
{
    private const string JoinFallback = "部屋に入れませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。";
    private const string Closed = "部屋との接続が終了しました。";

    private static async Task<ServerSocket> Joined(LoopbackServer server, TestClient client, string code = "ABCDEFGH")
    {
        await client.Connection.Connect(code, "相棒");
        Assert.True(client.Connection.IsConnected);
        await LoopbackServer.Until(() => !server.Sockets.IsEmpty);
        return server.Sockets.Last();
    }

    [Theory]
    [InlineData("https://rooms.example/", "https://rooms.example/")]
    [InlineData("https://rooms.example", "https://rooms.example/")]
    [InlineData("https://rooms.example:8443/api/v1///", "https://rooms.example:8443/api/v1/")]
    [InlineData("http://127.0.0.1:8730", "http://127.0.0.1:8730/")]
    [InlineData("http://localhost:5000/solvarin/", "http://localhost:5000/solvarin/")]
    [InlineData("http://[::1]:5000/", "http://[::1]:5000/")]
    public void AcceptsHttpsOrLoopbackHttp(string baseUrl, string stored)
    {
        using var connection = new RoomConnection(baseUrl);
        Assert.Equal(stored, connection.BaseUri.AbsoluteUri);
        Assert.False(connection.IsConnected);
        Assert.Equal("", connection.Error);
    }

    [Theory]
    [InlineData("http://rooms.example/")]
    [InlineData("http://192.168.1.4:8730/")]
    [InlineData("https://user:secret@rooms.example/")]
    [InlineData("https://rooms.example/?room=1")]
    [InlineData("https://rooms.example/?")]
    [InlineData("https://rooms.example/#top")]
    [InlineData("https://rooms.example/#")]
    [InlineData("rooms")]
    [InlineData("/rooms")]
    [InlineData("")]
    [InlineData("ws://127.0.0.1:8730/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///tmp/rooms")]
    public void RefusesOtherAddresses(string baseUrl)
    {
        var error = Assert.Throws<ArgumentException>(() => new RoomConnection(baseUrl));
        Assert.Equal("baseUrl", error.ParamName);
        Assert.StartsWith("接続先はHTTPS、または端末内の開発サーバーを指定してください。", error.Message);
    }

    [Fact]
    public async Task CreatesARoomUnderTheBasePath()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        Assert.Equal("ABCDEFGH", await client.Connection.CreateRoom());
        Assert.Equal("", client.Connection.Error);
        Assert.False(client.Connection.IsConnected);

        using var nested = new TestClient(server.BaseUrl + "api//");
        await Assert.ThrowsAsync<RoomFailure>(() => nested.Connection.CreateRoom());
        Assert.Contains("POST /api/rooms", server.Paths);
        Assert.Empty(client.Sockets);
    }

    [Theory]
    [InlineData(200, "{\"code\":\"abcdefgh\"}", "部屋の情報を確認できませんでした。")]
    [InlineData(200, "garbage", "部屋の情報を確認できませんでした。")]
    [InlineData(200, "{\"code\":\"ABCDEFGH\",\"x\":1}", "部屋の情報を確認できませんでした。")]
    [InlineData(503, "", "部屋の作成が混み合っています。少し待って試してください。")]
    [InlineData(429, "", "部屋の作成が混み合っています。少し待って試してください。")]
    [InlineData(500, "{\"code\":\"ABCDEFGH\"}", "部屋を作れませんでした。通信を確認してください。")]
    [InlineData(404, "", "部屋を作れませんでした。通信を確認してください。")]
    public async Task CreateRoomFailuresCarryTheirPlayerMessage(int status, string body, string message)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.CreateRoom = context =>
        {
            context.Response.StatusCode = status;
            return context.Response.WriteAsync(body);
        };
        using var client = new TestClient(server.BaseUrl);
        var failure = await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.CreateRoom());
        Assert.Equal(message, failure.Message);
        Assert.Equal(message, client.Connection.Error);
    }

    [Fact]
    public async Task CreateRoomThatNeverAnswersFailsAtItsDeadlineOrWhenTheCallerGivesUp()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.CreateRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        using var client = new TestClient(server.BaseUrl);
        Task<string> creating = client.Connection.CreateRoom();
        await LoopbackServer.Until(() => !server.Paths.IsEmpty);
        client.Clock.Advance(TimeSpan.FromSeconds(14.9));
        Assert.False(creating.IsCompleted);
        client.Clock.Advance(TimeSpan.FromSeconds(0.1));
        var late = await Assert.ThrowsAsync<RoomFailure>(() => creating);
        Assert.Equal("部屋を作れませんでした。通信を確認してください。", late.Message);
        Assert.Equal(RoomFailureReason.CreateFailed, client.Connection.ErrorReason);

        using var caller = new CancellationTokenSource();
        Task<string> abandoned = client.Connection.CreateRoom(caller.Token);
        await LoopbackServer.Until(() => server.Paths.Count == 2);
        caller.Cancel();
        var stopped = await Assert.ThrowsAsync<RoomFailure>(() => abandoned);
        Assert.Equal("接続を中止しました。", stopped.Message);
        Assert.Equal("接続を中止しました。", client.Connection.Error);
    }

    [Fact]
    public async Task JoinsTheNormalisedCodeSendsTheJoinTextAndQueuesTexts()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("  abcdefgh\t", "a<b>\"c\"\u0007");
        await LoopbackServer.Until(() => !server.Sockets.IsEmpty);
        ServerSocket socket = server.Sockets.Single();
        Assert.Equal("/rooms/ABCDEFGH", socket.Path);
        await LoopbackServer.Until(() => !socket.Texts.IsEmpty);
        Assert.Equal("{\"type\":\"join\",\"name\":\"ab\\\"c\\\"\",\"protocol\":1}", socket.Texts.Single());
        Assert.True(client.Connection.IsConnected);

        await socket.Send("{\"type\":\"welcome\"}");
        await socket.Send("{\"type\":\"state\"}");
        var texts = new List<string>();
        await LoopbackServer.Until(() =>
        {
            texts.AddRange(client.ReadAll());
            return texts.Count == 2;
        });
        Assert.Equal(["{\"type\":\"welcome\"}", "{\"type\":\"state\"}"], texts);
        Assert.False(client.Connection.TryRead(out string? none));
        Assert.Null(none);

        await client.Connection.SendOrder(3, 0, 12, 0.55f);
        await LoopbackServer.Until(() => socket.Texts.Count == 2);
        Assert.Equal("{\"type\":\"order\",\"id\":3,\"from\":0,\"to\":12,\"ratio\":0.55}", socket.Texts.Last());
    }

    [Theory]
    [InlineData("ABCDEFG")]
    [InlineData("ABCDEFGO")]
    [InlineData("ABCDEFGI")]
    [InlineData("ABCDEFG0")]
    [InlineData("ABCDEFG1")]
    [InlineData("ABCD EFGH")]
    [InlineData("")]
    [InlineData(null)]
    public async Task BadCodesFailBeforeAnyNetworkWork(string? code)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.SendOrder(1, 0, 1, 0.3f));
        string before = client.Connection.Error;
        var error = await Assert.ThrowsAsync<ArgumentException>(() => client.Connection.Connect(code, "相棒"));
        Assert.Equal("code", error.ParamName);
        Assert.StartsWith("部屋コードは8文字で入力してください。", error.Message);
        Assert.Empty(client.Sockets);
        Assert.Empty(server.Paths);
        Assert.Equal(before, client.Connection.Error);
    }

    [Fact]
    public async Task ASecondConnectReplacesTheFirstSession()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        ServerSocket first = await Joined(server, client, "ABCDEFGH");
        await first.Send("old");
        await LoopbackServer.Until(() => client.Sockets.First().Received.Count == 1);

        await client.Connection.Connect("HGFEDCBA", "相棒");
        await LoopbackServer.Until(() => server.Sockets.Count == 2);
        ServerSocket second = server.Sockets.Last();
        Assert.Equal("/rooms/HGFEDCBA", second.Path);
        await first.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await client.Sockets.First().Completion.WaitAsync(TimeSpan.FromSeconds(10));

        await second.Send("new");
        var texts = new List<string>();
        await LoopbackServer.Until(() =>
        {
            texts.AddRange(client.ReadAll());
            return texts.Count > 0;
        });
        Assert.Equal(["new"], texts);
        Assert.True(client.Connection.IsConnected);
        Assert.Equal("", client.Connection.Error);
    }

    [Theory]
    [InlineData(0, 0, 1, 0.3f)]
    [InlineData(-1, 0, 1, 0.3f)]
    [InlineData(1, 0, 1, 0.5f)]
    [InlineData(1, 0, 1, float.NaN)]
    [InlineData(1, 0, 1, 0.55000001f + 0.0001f)]
    [InlineData(1, 2, 2, 0.8f)]
    [InlineData(1, 13, 2, 0.8f)]
    [InlineData(1, 2, -1, 0.8f)]
    public async Task SendOrderRefusesBadArgumentsAndKeepsTheSession(int id, int from, int to, float ratio)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        ServerSocket socket = await Joined(server, client);
        var error = await Assert.ThrowsAsync<ArgumentException>(() => client.Connection.SendOrder(id, from, to, ratio));
        Assert.Equal("この出撃は送信できません。", error.Message);
        Assert.True(client.Connection.IsConnected);
        Assert.Equal("", client.Connection.Error);
        await client.Connection.SendOrder(1, 0, 1, 0.8f);
        await LoopbackServer.Until(() => socket.Texts.Count == 2);
    }

    [Fact]
    public async Task APeerThatClosesAtOnceFailsTheJoin()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.Room = socket => socket.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, server.Stopping);
        using var client = new TestClient(server.BaseUrl);
        try
        {
            await client.Connection.Connect("ABCDEFGH", "相棒");
        }
        catch (RoomFailure failure)
        {
            // The close may overtake the join text or follow it; either way the room ends as closed.
            Assert.Equal(Closed, failure.Message);
        }

        await LoopbackServer.Until(() => !client.Connection.IsConnected);
        Assert.Equal(Closed, client.Connection.Error);
        Assert.Equal(RoomFailureReason.Closed, client.Connection.ErrorReason);
    }

    [Fact]
    public async Task ATransportThatNeverOpensFailsAtTheJoinDeadline()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.RefuseRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        using var client = new TestClient(server.BaseUrl);
        Task joining = client.Connection.Connect("ABCDEFGH", "相棒");
        await LoopbackServer.Until(() => !server.Paths.IsEmpty);
        Assert.Equal(RoomConnectionState.Connecting, client.Connection.State);
        client.Clock.Advance(TimeSpan.FromSeconds(14.9));
        Assert.False(joining.IsCompleted);
        client.Clock.Advance(TimeSpan.FromSeconds(0.1));
        var failure = await Assert.ThrowsAsync<RoomFailure>(() => joining);
        Assert.Equal(JoinFallback, failure.Message);
        Assert.Equal(JoinFallback, client.Connection.Error);
        Assert.Equal(RoomConnectionState.Failed, client.Connection.State);
        client.AssertEverySocketEnds();
    }

    [Fact]
    public async Task AnUnreadBacklogOf129EndsTheRoomButKeepsTheQueuedTexts()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.Room = async socket =>
        {
            await socket.Socket.ReceiveAsync(new byte[256], server.Stopping);
            for (int i = 1; i <= 129; i++)
            {
                await socket.Send("t" + i);
            }

            await socket.ReadUntilClosed();
        };
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Connect("ABCDEFGH", "相棒");
        await LoopbackServer.Until(() => !client.Connection.IsConnected);
        Assert.Equal("対戦情報の受信が追いつきません。部屋に入り直してください。", client.Connection.Error);
        Assert.Equal(Enumerable.Range(1, 128).Select(i => "t" + i), client.ReadAll());
    }

    [Fact]
    public async Task TheServersLastWordsBeforeClosingAreReadableAndAFailedOrderKeepsTheFirstMessage()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        ServerSocket socket = await Joined(server, client);
        await socket.Send("{\"type\":\"error\",\"reason\":\"room_full\"}");
        await socket.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, server.Stopping);
        await LoopbackServer.Until(() => !client.Connection.IsConnected);
        Assert.Equal(Closed, client.Connection.Error);
        Assert.Equal(["{\"type\":\"error\",\"reason\":\"room_full\"}"], client.ReadAll());

        var failure = await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.SendOrder(1, 0, 1, 0.3f));
        Assert.Equal("出撃を送れませんでした。通信を確認してください。", failure.Message);
        Assert.Equal(Closed, client.Connection.Error);
    }

    [Fact]
    public async Task HeartbeatPingsTheServer()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        // A quiet server here; the silence limit is not what this test moves the clock for.
        using var client = new TestClient(server.BaseUrl, timings => timings with { ReceiveSilence = TimeSpan.FromHours(1) });
        ServerSocket socket = await Joined(server, client);
        await LoopbackServer.Until(() => socket.Texts.Count == 1);
        client.Clock.Advance(TimeSpan.FromSeconds(14.9));
        Assert.Single(socket.Texts);
        client.Clock.Advance(TimeSpan.FromSeconds(0.1));
        await LoopbackServer.Until(() => socket.Texts.Count == 2);
        await client.AdvanceUntil(() => socket.Texts.Count >= 3, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(60));
        Assert.All(socket.Texts.Skip(1), text => Assert.Equal("{\"type\":\"ping\"}", text));
        Assert.True(client.Connection.IsConnected);
    }

    [Fact]
    public async Task DisposeEndsEverythingQuietlyAndForGood()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        var client = new TestClient(server.BaseUrl);
        ServerSocket socket = await Joined(server, client);
        await socket.Send("unread");
        await LoopbackServer.Until(() => client.Sockets.Single().Received.Count == 1);

        client.Connection.Dispose();
        client.Connection.Dispose();
        Assert.False(client.Connection.IsConnected);
        Assert.False(client.Connection.TryRead(out _));
        await socket.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        client.AssertEverySocketEnds();
        Assert.Equal("", client.Connection.Error);
        Assert.Equal(RoomConnectionState.Idle, client.Connection.State);

        var create = await Assert.ThrowsAsync<ObjectDisposedException>(() => client.Connection.CreateRoom());
        Assert.Equal("RoomConnection", create.ObjectName);
        Assert.Contains("この部屋の接続は終了しています。", create.Message);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => client.Connection.Connect("ABCDEFGH", "相棒"));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => client.Connection.SendOrder(1, 0, 1, 0.3f));
        await client.Connection.Leave();
    }

    [Fact]
    public async Task DisposeWhileJoiningReportsNoError()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.RefuseRoom = context => Task.Delay(Timeout.Infinite, server.Stopping);
        using var client = new TestClient(server.BaseUrl);
        Task joining = client.Connection.Connect("ABCDEFGH", "相棒");
        await LoopbackServer.Until(() => !server.Paths.IsEmpty);
        client.Connection.Dispose();
        await Assert.ThrowsAsync<RoomFailure>(() => joining);
        Assert.Equal("", client.Connection.Error);
        client.AssertEverySocketEnds();
    }

    [Fact]
    public async Task LeaveClosesPolitelyAndDetachesTheSession()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        using var client = new TestClient(server.BaseUrl);
        await client.Connection.Leave();

        ServerSocket socket = await Joined(server, client);
        await client.Connection.Leave();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await socket.ClientClosed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(client.Connection.IsConnected);
        Assert.False(client.Connection.TryRead(out _));
        Assert.Equal("", client.Connection.Error);
        client.AssertEverySocketEnds();
        await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.SendOrder(1, 0, 1, 0.3f));
    }

    [Fact]
    public async Task LeaveAgainstAServerThatNeverAnswersTheCloseGivesUpAtItsDeadline()
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.Room = socket => Task.Delay(Timeout.Infinite, server.Stopping);
        using var client = new TestClient(server.BaseUrl);
        await Joined(server, client);
        Task leaving = client.Connection.Leave();
        client.Clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(leaving.IsCompleted);
        client.Clock.Advance(TimeSpan.FromSeconds(0.1));
        await leaving.WaitAsync(TimeSpan.FromSeconds(10));
        client.AssertEverySocketEnds();
        Assert.Equal("", client.Connection.Error);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public async Task ARefusedUpgradeFailsTheJoinWithTheConnectMessage(int status)
    {
        await using LoopbackServer server = await LoopbackServer.Start();
        server.RefuseRoom = context =>
        {
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        };
        using var client = new TestClient(server.BaseUrl);
        var failure = await Assert.ThrowsAsync<RoomFailure>(() => client.Connection.Connect("ABCDEFGH", "相棒"));
        Assert.Equal("接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。", failure.Message);
        Assert.Equal(RoomFailureReason.JoinFailed, client.Connection.ErrorReason);
    }
}
