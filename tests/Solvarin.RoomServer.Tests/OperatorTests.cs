/*
 * Runs the server mostly as a child process and judges it from outside, by its HTTP answers, exit
 * code and output. The drain test plays a short match across a termination; the start tests pass
 * bad settings or occupied ports and expect exit code 2 with the cause in the output. The scrape
 * test alone uses the in-process RunningServer. The child tests return at once on systems other
 * than Linux, where they pass without checking anything.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Solvarin.Protocol;

namespace Solvarin.RoomServer.Tests;

/// <summary>The server as an operator runs it: stopping drains, metrics are scraped, bad starts say why in one line.</summary>
public sealed class OperatorTests
{
    [Fact]
    public async Task StoppingLetsARunningMatchFinishWhileNewRoomsAreRefused()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The match is short, so it can end within the test, yet still has to be running when the
        // checks after Terminate are made. The drain limit of 60 s is far above it, so an exit
        // within 30 s shows that the server did not simply wait the limit out.
        using var server = ServerChild.Start(4096, "MaxSockets=100", "MatchSeconds=4", "CountdownSeconds=0.3",
            "DrainSeconds=60");
        var address = await server.AddressAsync();
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var code = await CreateAsync(http);
        var socket = new UriBuilder(address) { Scheme = "ws", Path = "rooms/" + code }.Uri;
        await using var first = await TestClient.ConnectAsync(socket);
        await first.SendAsync(TestClient.JoinText("先手"));
        // The first welcome is read before the second client connects, which settles who gets side
        // 1.
        Assert.Equal(1, (await first.ReadAsync()).side);
        await using var second = await TestClient.ConnectAsync(socket);
        await second.SendAsync(TestClient.JoinText("後手"));
        Assert.Equal(2, (await second.ReadAsync()).side);
        // The stop must find a match already being played, not one in its countdown.
        await first.ReadUntilAsync(m => m.phase == "playing");

        server.Terminate();

        // Draining: health says so with 503, and a new room gets the busy answer.
        using (var health = await UntilAsync(() => http.GetAsync("health"),
                   r => r.StatusCode == HttpStatusCode.ServiceUnavailable))
        {
            using var body = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
            Assert.Equal("draining", body.RootElement.GetProperty("status").GetString());
        }

        using (var create = await http.PostAsync("rooms", null))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, create.StatusCode);
        }

        foreach (var client in new[] { first, second })
        {
            // Both players must get the ordinary end of a match, not one forced by the stop.
            Assert.Equal("match_complete", (await client.ReadUntilAsync(m => m.phase == "finished")).reason);
        }

        // With its last room closed the node stops well before the drain's limit.
        Assert.Equal(0, await server.ExitCodeAsync(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("server_restarted", server.Output);
    }

    [Fact]
    public async Task TheScrapeEndpointServesTheServersInstrumentsOnItsOwnPort()
    {
        // Chosen before the start, because the scrape client has to know the port in advance.
        var port = LoopbackPort.Free();
        await using var server = await RunningServer.StartAsync("Metrics:PrometheusPort=" + port);
        var code = await server.CreateRoomAsync();
        using var scrape = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        // Asked repeatedly, since the first scrape may come before the instrument has a value to
        // show.
        var text = await UntilAsync(() => scrape.GetStringAsync("metrics"), t => t.Contains("solvarin_rooms_open"));
        Assert.Contains("# TYPE solvarin_rooms_open", text);
        Assert.Contains("kestrel_", text);
        Assert.Contains("dotnet_gc_", text);
        // A room's code lets players join it, so it must not turn up in the metrics, for example
        // as a label.
        Assert.DoesNotContain(code, text);

        // Each port serves its own: no rooms on the metrics port, no metrics on the players' one.
        Assert.Equal(HttpStatusCode.NotFound, (await scrape.PostAsync("rooms", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("metrics")).StatusCode);
    }

    /// <summary>
    /// Each row pairs a piece of the expected last line with the arguments that cause it. The
    /// wrong-password rows point at a certificate file that exists, so the start fails on opening
    /// it and not on finding it.
    /// </summary>
    public static TheoryData<string, string[]> BadStarts() => new()
    {
        { "Rooms:MatchSeconds: 'abc' is not a number.", ["--Rooms:MatchSeconds=abc"] },
        { "Rooms:MaxRoom is not a setting of this server", ["--Rooms:MaxRoom=5"] },
        { "Node:Sillo is not a setting of this server", ["--Node:Sillo=5"] },
        { "Rooms:MaxRooms must be at least 1.", ["--Rooms:MaxRooms=0"] },
        { "Node:ClusterCertificatePath is needed", ["--Node:PrimarySiloPort=11111"] },
        { "Node:ClusterCertificatePath: there is no file at /nonexistent/cluster.pfx.",
            ["--Node:SiloPort=11111", "--Node:ClusterCertificatePath=/nonexistent/cluster.pfx"] },
        { "could not be opened (a wrong Node:ClusterCertificatePassword",
            ["--Node:SiloPort=11111", "--" + ClusterFiles.Setting, "--Node:ClusterCertificatePassword=wrong"] },
        { "Kestrel:Certificates: there is no file at",
            ["--urls=https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path=/nonexistent/room.pfx"] },
        { "Kestrel:Certificates: the HTTPS certificate could not be opened",
            ["--urls=https://127.0.0.1:0", "--Kestrel:Certificates:Default:Path=" + ClusterFiles.Path,
                "--Kestrel:Certificates:Default:Password=wrong"] },
        { "Node:MembershipConnection: Redis at 127.0.0.1:1 cannot be reached",
            ["--Node:Membership=Redis", "--Node:MembershipConnection=127.0.0.1:1,connectTimeout=500",
                "--Node:AdvertisedAddress=127.0.0.1", "--Node:SiloPort=" + LoopbackPort.Free(), "--" + ClusterFiles.Setting] },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task ABadStartEndsWithOneLineNamingTheCauseAndExitCode2(string line, string[] settings)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var server = Start(settings);
        Assert.Equal(2, await server.ExitCodeAsync(TimeSpan.FromSeconds(60)));
        // Other log lines may come first, and a closing line break leaves an empty last piece, so
        // the last non-empty line is taken.
        var last = server.Output.Split('\n').Last(l => l.Length > 0);
        Assert.StartsWith("The room server did not start: ", last);
        Assert.Contains(line, last);
        // Three spaces and "at" begin a stack trace line, so this checks that only the message is
        // shown.
        Assert.DoesNotContain("   at ", server.Output);
    }

    [Fact]
    public async Task PortsInUseEndTheStartNamingThem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Port 0 lets the system pick a free port. The listener keeps it until the test ends, so
        // both starts below meet it occupied.
        using var held = new TcpListener(IPAddress.Loopback, 0);
        held.Start();
        var port = ((IPEndPoint)held.LocalEndpoint).Port;

        using var http = Start($"--urls=http://127.0.0.1:{port}");
        Assert.Equal(2, await http.ExitCodeAsync(TimeSpan.FromSeconds(60)));
        // Assert.True is used so that a failure shows the child's whole output.
        Assert.True(http.Output.Contains($"The room server did not start: --urls / Kestrel:Endpoints: Failed to bind to address http://127.0.0.1:{port}", StringComparison.Ordinal), http.Output);

        // The same occupied port now serves as the silo's, which must be named by its own setting.
        // The certificate is passed along so that its absence is not the error reported.
        using var silo = Start("--Node:SiloPort=" + port, "--" + ClusterFiles.Setting);
        Assert.Equal(2, await silo.ExitCodeAsync());
        Assert.Contains($"The room server did not start: Node:SiloPort: 127.0.0.1:{port} is already in use.", silo.Output);
        Assert.DoesNotContain("   at ", http.Output + silo.Output);
    }

    [Theory]
    [InlineData("--help", "--Rooms:DrainSeconds=")]
    [InlineData("--version", ".")]
    public async Task HelpAndVersionAnswerWithoutStarting(string argument, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var server = Start(argument);
        Assert.Equal(0, await server.ExitCodeAsync());
        Assert.Contains(expected, server.Output);
        // Exit code 0 alone could also follow a normal run and stop; this rules out that the
        // server opened its port.
        Assert.DoesNotContain("Now listening", server.Output);
    }

    /// <summary>A server child with room for its sockets under the test machine's descriptor limit.</summary>
    private static ServerChild Start(params string[] settings) => ServerChild.Start(4096, ["MaxSockets=100", .. settings]);

    /// <summary>
    /// Takes the room's code from the answer by the protocol's own pattern. A refused creation
    /// throws here, before a wrong code could confuse the later steps.
    /// </summary>
    private static async Task<string> CreateAsync(HttpClient http)
    {
        using var response = await http.PostAsync("rooms", null);
        response.EnsureSuccessStatusCode();
        return Solvarin.Protocol.RoomTexts.CreatedRoomPattern.Match(await response.Content.ReadAsStringAsync())
            .Groups[1].Value;
    }

    /// <summary>Asks again, a moment apart, until the answer fits (for up to 20 s); the last answer when it never does.</summary>
    private static async Task<T> UntilAsync<T>(Func<Task<T>> ask, Func<T, bool> fits)
    {
        var answer = await ask();
        // 400 pauses of 50 ms make the 20 s, to which the time of the asking itself is added. An
        // answer that does not fit is disposed before the next; the returned one is left to the
        // caller. An exception from ask is not caught and ends the wait.
        for (var i = 0; i < 400 && !fits(answer); i++)
        {
            (answer as IDisposable)?.Dispose();
            await Task.Delay(50);
            answer = await ask();
        }

        return answer;
    }
}
