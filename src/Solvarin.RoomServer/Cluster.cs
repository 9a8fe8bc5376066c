using System.Net;
using System.Net.Sockets;
using Orleans.Configuration;

namespace Solvarin.RoomServer;

/// <summary>How a node's silo joins its cluster.</summary>
internal static class Cluster
{
    public static void Configure(ISiloBuilder silo, NodeOptions node)
    {
        if (node.Membership == NodeOptions.RedisMembership)
        {
            silo.UseRedisClustering(node.MembershipConnection);
            silo.Configure<ClusterOptions>(cluster =>
            {
                cluster.ClusterId = node.ClusterId;
                cluster.ServiceId = node.ServiceId;
            });
            silo.ConfigureEndpoints(IPAddress.Parse(node.AdvertisedAddress), node.SiloPort, node.GatewayPort);
        }
        else
        {
            UseLocalhost(silo, node);
        }

        // The directory that hands its share over when a node leaves, so that rooms elsewhere keep running.
#pragma warning disable ORLEANSEXP003
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
    }

    /// <summary>Active nodes in the cluster, as this node sees it.</summary>
    public static int NodeCount(IClusterMembershipService membership) =>
        membership.CurrentSnapshot.Members.Values.Count(member => member.Status == SiloStatus.Active);

    private static void UseLocalhost(ISiloBuilder silo, NodeOptions node)
    {
        var siloPort = node.SiloPort == 0 ? FreePort() : node.SiloPort;
        var gatewayPort = node.GatewayPort == 0 ? FreePort() : node.GatewayPort;
        var primary = node.PrimarySiloPort == 0 ? null : new IPEndPoint(IPAddress.Loopback, node.PrimarySiloPort);
        silo.UseLocalhostClustering(siloPort, gatewayPort, primary, node.ServiceId, node.ClusterId);
    }

    /// <summary>A loopback port nothing holds at this moment.</summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
