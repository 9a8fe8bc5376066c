namespace Solvarin.RoomServer;

/// <summary>
/// The "Node" configuration section: how this process joins its cluster. The defaults run one node alone, on free
/// loopback ports, with nothing else to install.
/// </summary>
public sealed class NodeOptions
{
    public const string Section = "Node";

    public const string LocalhostMembership = "Localhost";

    public const string RedisMembership = "Redis";

    /// <summary>
    /// Where the nodes find each other: "Localhost" (every node on this machine, one of them the primary that keeps
    /// the membership) or "Redis" (a Redis server keeps it; see <see cref="MembershipConnection"/>).
    /// </summary>
    public string Membership { get; set; } = LocalhostMembership;

    /// <summary>The Redis connection string ("host:6379,password=…") when <see cref="Membership"/> is "Redis".</summary>
    public string MembershipConnection { get; set; } = "";

    /// <summary>
    /// The address other nodes reach this one at, when the membership is not "Localhost"; it is also the address the
    /// node listens on for them.
    /// </summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>Port the node talks to other nodes on; 0 picks a free one (fine for a node alone).</summary>
    public int SiloPort { get; set; }

    /// <summary>Port cluster clients connect to; 0 picks a free one.</summary>
    public int GatewayPort { get; set; }

    /// <summary>
    /// For localhost clustering: the silo port of the node that keeps the membership (the primary), or 0 when this
    /// node is that node.
    /// </summary>
    public int PrimarySiloPort { get; set; }

    /// <summary>Nodes of one cluster share this; a node refuses nodes of another cluster.</summary>
    public string ClusterId { get; set; } = "solvarin";

    /// <summary>Names the service across deployments of the cluster.</summary>
    public string ServiceId { get; set; } = "solvarin-rooms";

    /// <summary>The first broken rule, or null when the settings can run.</summary>
    public string? Problem()
    {
        if (SiloPort is < 0 or > 65535) return "Node:SiloPort must be within 0..65535.";
        if (GatewayPort is < 0 or > 65535) return "Node:GatewayPort must be within 0..65535.";
        if (PrimarySiloPort is < 0 or > 65535) return "Node:PrimarySiloPort must be within 0..65535.";
        if (Membership is not (LocalhostMembership or RedisMembership)) return "Node:Membership must be Localhost or Redis.";
        if (Membership == RedisMembership)
        {
            if (string.IsNullOrWhiteSpace(MembershipConnection)) return "Node:MembershipConnection is needed for Redis membership.";
            if (!System.Net.IPAddress.TryParse(AdvertisedAddress, out _)) return "Node:AdvertisedAddress must be an IP address for Redis membership.";
            if (SiloPort == 0 || GatewayPort == 0) return "Node:SiloPort and Node:GatewayPort must be set for Redis membership.";
        }

        if (string.IsNullOrWhiteSpace(ClusterId)) return "Node:ClusterId must not be empty.";
        if (string.IsNullOrWhiteSpace(ServiceId)) return "Node:ServiceId must not be empty.";
        return null;
    }
}
