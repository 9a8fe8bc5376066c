using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Orleans.Configuration;
using Orleans.Connections.Security;
using StackExchange.Redis;

namespace Solvarin.RoomServer;

/// <summary>
/// How a node's silo joins its cluster. No node opens a gateway: every socket lands on a node, so nothing outside
/// the cluster has a reason to call a grain. Nodes talk over TLS with the cluster certificate, so the silo port
/// accepts only other nodes.
/// </summary>
internal static class Cluster
{
    public static void Configure(ISiloBuilder silo, NodeOptions node, X509Certificate2? certificate,
        ClusterConnectionGate gate)
    {
        if (node.Membership == NodeOptions.RedisMembership)
        {
            silo.UseRedisClustering(node.MembershipConnection);
            silo.Configure<ClusterOptions>(cluster =>
            {
                cluster.ClusterId = node.ClusterId;
                cluster.ServiceId = node.ServiceId;
            });
            silo.ConfigureEndpoints(IPAddress.Parse(node.AdvertisedAddress), node.SiloPort, gatewayPort: 0);
        }
        else
        {
            UseLocalhost(silo, node);
        }

        // Before TLS, so that a connection past the limit costs no handshake.
        silo.Configure<SiloConnectionOptions>(connections => connections.ConfigureSiloInboundConnection(gate.Use));
        if (certificate is not null)
        {
            silo.UseTls(certificate, tls =>
            {
                tls.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
                tls.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
                tls.RemoteCertificateValidation = (presented, _, _) => ClusterCertificate.IsCluster(certificate, presented);
                tls.HandshakeTimeout = TimeSpan.FromSeconds(node.ClusterHandshakeSeconds);
            });
        }

        // The directory that hands its share over when a node leaves, so that rooms elsewhere keep running.
#pragma warning disable ORLEANSEXP003
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
    }

    /// <summary>
    /// The certificate this node presents: the cluster's when other nodes may join, one made now for a node alone,
    /// or none when the settings turn TLS off.
    /// </summary>
    public static X509Certificate2? Certificate(NodeOptions node) =>
        !node.ClusterTls ? null
        : node.ClusterCertificatePath.Length > 0 ? ClusterCertificate.Load(node)
        : ClusterCertificate.CreateOwn();

    /// <summary>Active nodes in the cluster, as this node sees it.</summary>
    public static int NodeCount(IClusterMembershipService membership) =>
        membership.CurrentSnapshot.Members.Values.Count(member => member.Status == SiloStatus.Active);

    /// <summary>Fails the start, naming the setting, when another process already holds the silo port.</summary>
    public static void CheckSiloPort(NodeOptions node)
    {
        if (node.SiloPort == 0)
        {
            return;
        }

        var address = node.Membership == NodeOptions.RedisMembership
            ? IPAddress.Parse(node.AdvertisedAddress)
            : IPAddress.Loopback;
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(address, node.SiloPort));
        }
        catch (SocketException e)
        {
            throw new RoomSettingsException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"Node:SiloPort: {address}:{node.SiloPort} is already in use."
                : $"Node:SiloPort: {address}:{node.SiloPort} cannot be listened on ({e.SocketErrorCode}).");
        }
    }

    /// <summary>
    /// Fails the start, naming the setting, when the Redis server that keeps the membership cannot be reached: the
    /// silo would fail later with a trace of its own in place of the reason.
    /// </summary>
    public static void CheckRedis(NodeOptions node)
    {
        if (node.Membership != NodeOptions.RedisMembership)
        {
            return;
        }

        ConfigurationOptions redis;
        try
        {
            redis = ConfigurationOptions.Parse(node.MembershipConnection);
        }
        catch (ArgumentException)
        {
            throw new RoomSettingsException("Node:MembershipConnection is not a Redis connection string (host:6379,password=…).");
        }

        redis.AbortOnConnectFail = true;
        var where = string.Join(", ", redis.EndPoints.Select(EndPointCollection.ToString));
        try
        {
            using var connection = ConnectionMultiplexer.Connect(redis, TextWriter.Null);
            connection.GetDatabase().Ping();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomSettingsException(
                $"Node:MembershipConnection: Redis at {where} cannot be reached ({e.GetType().Name}).");
        }
    }

    private static void UseLocalhost(ISiloBuilder silo, NodeOptions node)
    {
        var siloPort = node.SiloPort == 0 ? LoopbackPort.Free() : node.SiloPort;
        var primary = node.PrimarySiloPort == 0 ? null : new IPEndPoint(IPAddress.Loopback, node.PrimarySiloPort);
        silo.UseLocalhostClustering(siloPort, gatewayPort: 0, primary, node.ServiceId, node.ClusterId);
    }
}
