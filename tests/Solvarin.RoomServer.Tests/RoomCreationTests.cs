/*
 * Exercises room creation over HTTP, with a server of its own for each test. The tests post to
 * "rooms" and judge the status code, the body and, for some, the room count that "health" reports.
 * Limits come in as StartAsync settings, low enough for a handful of requests to reach them.
 * Expiry is reached by a short real timeout or by shifting the server's clock, then observed by
 * polling, because rooms close on the server's schedule and not within a request.
 */
using System.Net;
using System.Text.Json;
using Solvarin.Online;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

public sealed class RoomCreationTests
{
    [Fact]
    public async Task CreatesRoomsWithExactBodiesAndDistinctCodesAndCountsThem()
    {
        await using var server = await RunningServer.StartAsync();
        var codes = new HashSet<string>();
        for (var i = 0; i < 5; i++)
        {
            using var response = await server.Http.PostAsync("rooms", null);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var body = await response.Content.ReadAsStringAsync();
            // The literal pattern pins the whole body, so an extra field or space fails. Its
            // alphabet leaves out I, O, 0 and 1. The shared pattern is checked next because its
            // group 1 is what pulls out the code here and in CreateRoomAsync.
            Assert.Matches("^\\{\"code\":\"[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{8}\"\\}$", body);
            Assert.Matches(RoomTexts.CreatedRoomPattern, body);
            codes.Add(RoomTexts.CreatedRoomPattern.Match(body).Groups[1].Value);
        }

        // The set drops duplicates, so five entries mean five distinct codes.
        Assert.Equal(5, codes.Count);
        using var health = JsonDocument.Parse(await server.Http.GetStringAsync("health"));
        Assert.Equal(5, health.RootElement.GetProperty("rooms").GetInt32());
        Assert.Equal(0, health.RootElement.GetProperty("sockets").GetInt32());
    }

    [Fact]
    public async Task AtMaxRoomsCreationAnswers503UntilARoomCloses()
    {
        await using var server = await RunningServer.StartAsync("MaxRooms=2", "WaitingTimeoutSeconds=0.5");
        await server.CreateRoomAsync();
        await server.CreateRoomAsync();
        using (var full = await server.Http.PostAsync("rooms", null))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
        }

        // Unjoined rooms time out and free their places.
        var status = HttpStatusCode.ServiceUnavailable;
        // The POST is itself the probe, and a successful one takes a place, so the loop stops at
        // the first OK. It gives up after 50 tries 100 ms apart, about 5 s against a 0.5 s waiting
        // timeout.
        for (var i = 0; i < 50 && status != HttpStatusCode.OK; i++)
        {
            await Task.Delay(100);
            using var again = await server.Http.PostAsync("rooms", null);
            status = again.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task AnAddressCreatingRoomsTooFastGets429()
    {
        await using var server = await RunningServer.StartAsync("RoomsPerMinutePerAddress=3");
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await server.Http.PostAsync("rooms", null);
            statuses.Add(response.StatusCode);
        }

        // Comparing the whole list in order proves both halves of the limit of 3: the first three
        // requests pass and only the fourth is refused.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task AnAddressHoldsFewRoomsNobodyJoinedAndTheyCloseSoonUnlessJoined()
    {
        await using var server = await RunningServer.StartAsync("MaxUnjoinedRoomsPerAddress=2");
        // These two rooms use up the address's allowance of 2, so the next POST must be refused.
        var joined = await server.CreateRoomAsync();
        var abandoned = await server.CreateRoomAsync();
        using (var refused = await server.Http.PostAsync("rooms", null))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }

        // Another address is not held back, and a join frees a place.
        using (var elsewhere = new HttpClient(TestClient.HandlerFrom("127.0.0.2")) { BaseAddress = server.Address })
        using (var other = await elsewhere.PostAsync("rooms", null))
        {
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }

        await using var player = await server.JoinAsync(joined);
        // Reading the welcome first makes sure the join has taken effect; without it the next
        // creation could arrive while both places still count as unjoined.
        Assert.Equal(1, (await player.ReadAsync()).side);
        await server.CreateRoomAsync();
        Assert.Equal(4, await RoomCountAsync(server));

        // Rooms nobody joined close well before the waiting timeout; the joined one waits on.
        server.Clock.Shift(TimeSpan.FromSeconds(21));
        var open = 4;
        // Three of the four rooms have no player and should go, leaving one. Polling allows 100
        // waits of 20 ms, about 2 s.
        for (var i = 0; i < 100 && open != 1; i++)
        {
            await Task.Delay(20);
            open = await RoomCountAsync(server);
        }

        Assert.Equal(1, open);
        await using (var late = await server.JoinAsync(abandoned))
        {
            Assert.Equal("room_not_found", await late.ReadErrorAsync(limit: 1));
        }

        Assert.Equal("waiting", (await player.ReadUntilAsync(m => m.type == "state")).phase);
    }

    private static async Task<int> RoomCountAsync(RunningServer server)
    {
        using var health = JsonDocument.Parse(await server.Http.GetStringAsync("health"));
        return health.RootElement.GetProperty("rooms").GetInt32();
    }

    [Fact]
    public async Task PlainRequestsToARoomAreRefused()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateRoomAsync();
        // A GET without a WebSocket upgrade is a bad request even when the room exists; on the
        // bare "rooms" path the method itself is refused.
        using var plain = await server.Http.GetAsync("rooms/" + code);
        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
        using var list = await server.Http.GetAsync("rooms");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, list.StatusCode);
    }
}
