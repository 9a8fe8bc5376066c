using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.DependencyInjection;

namespace Solvarin.RoomServer.Tests;

/// <summary>The silo port takes other nodes only: no gateway, TLS with the cluster certificate, a bounded number of connections.</summary>
public sealed class ClosedClusterTests
{
    [Fact]
    public async Task OnlyAPeerHoldingTheClusterCertificateGetsPastTheHandshake()
    {
        var siloPort = LoopbackPort.Free();
        await using var node = await RunningServer.StartAsync("Node:SiloPort=" + siloPort, ClusterFiles.Setting,
            "Node:ClusterHandshakeSeconds=2");
        var silo = node.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>();
        Assert.Null(silo.GatewayAddress);

        using var cluster = X509CertificateLoader.LoadPkcs12FromFile(ClusterFiles.Path, "");
        using var stranger = ClusterFiles.Create();
        Assert.True(await AnswersAsync(siloPort, cluster));
        Assert.False(await AnswersAsync(siloPort, stranger));
        Assert.False(await AnswersAsync(siloPort, null));

        // A peer that never speaks TLS, but announces a frame of 2³¹−1 bytes, is cut at the handshake deadline.
        using var plain = new TcpClient();
        await plain.ConnectAsync(IPAddress.Loopback, siloPort);
        await plain.GetStream().WriteAsync(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F });
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.Equal(0, await ReadOrClosedAsync(plain.GetStream(), deadline.Token));
    }

    [Fact]
    public async Task ANodeWithAnotherCertificateCannotJoinAndSaysSo()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var siloPort = LoopbackPort.Free();
        await using var primary = await RunningServer.StartAsync("Node:SiloPort=" + siloPort, ClusterFiles.Setting);
        using var stranger = ServerChild.Start(4096, "MaxSockets=100", "--Node:PrimarySiloPort=" + siloPort,
            "--Node:ClusterCertificatePath=" + ClusterFiles.Write("stranger.pfx", ""), "--Node:JoinTimeoutSeconds=3");
        Assert.Equal(2, await stranger.ExitCodeAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("The room server did not start: Node:JoinTimeoutSeconds:", stranger.Output);
        Assert.Contains("remote certificate was rejected", stranger.Output);

        using var health = System.Text.Json.JsonDocument.Parse(await primary.Http.GetStringAsync("health"));
        Assert.Equal(1, health.RootElement.GetProperty("nodes").GetInt32());
    }

    [Fact]
    public async Task ANodeAloneTakesNoOneOnItsSiloPort()
    {
        await using var node = await RunningServer.StartAsync();
        var silo = node.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>();
        Assert.Null(silo.GatewayAddress);

        // Its certificate was made at start; even the shared one of the test clusters is a stranger's.
        using var cluster = X509CertificateLoader.LoadPkcs12FromFile(ClusterFiles.Path, "");
        Assert.False(await AnswersAsync(silo.SiloAddress.Endpoint.Port, cluster));
    }

    [Fact]
    public async Task AThousandSilentConnectionsToTheSiloPortLeaveHealthAnswering()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var siloPort = LoopbackPort.Free();
        using var server = ServerChild.Start(1024, "MaxSockets=100", "--Node:SiloPort=" + siloPort,
            "--" + ClusterFiles.Setting);
        var address = await server.AddressAsync();
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < 1000; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, siloPort));
                }
                catch (SocketException)
                {
                    // Past the node's limit on cluster connections: closed as soon as it was taken.
                }
            }

            for (var i = 0; i < 5; i++)
            {
                using var health = await http.GetAsync("health");
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            }

            Assert.False(server.HasExited, server.Output);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>
    /// Whether the node, after the handshake with <paramref name="certificate"/> as the client's, speaks to us: it sends
    /// its greeting to a peer it accepts and closes the connection on one it refuses (under TLS 1.3 the refusal comes
    /// after the client's side of the handshake).
    /// </summary>
    private static async Task<bool> AnswersAsync(int port, X509Certificate2? certificate)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false, (_, _, _, _) => true);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "solvarin-node",
                ClientCertificates = certificate is null ? null : [certificate],
            }, deadline.Token);
            return await ReadOrClosedAsync(tls, deadline.Token) > 0;
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
        {
            return false;
        }
    }

    private static async Task<int> ReadOrClosedAsync(Stream stream, CancellationToken cancellation)
    {
        try
        {
            return await stream.ReadAsync(new byte[64], cancellation);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
