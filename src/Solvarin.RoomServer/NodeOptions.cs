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

    /// <summary>
    /// Kept so that existing settings still start the server: no node opens a gateway for cluster clients, since
    /// every socket lands on a node of its own, and the value is only checked.
    /// </summary>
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

    /// <summary>
    /// Whether nodes talk to each other over mutually authenticated TLS; only a network that keeps everything but
    /// the nodes off their silo ports may turn it off.
    /// </summary>
    public bool ClusterTls { get; set; } = true;

    /// <summary>
    /// The certificate every node of the cluster presents and accepts (a PKCS#12 file, or a PEM certificate with
    /// <see cref="ClusterCertificateKeyPath"/>); needed whenever other processes may join. A node alone makes one of
    /// its own at start, which nothing else holds.
    /// </summary>
    public string ClusterCertificatePath { get; set; } = "";

    /// <summary>The PEM private key of the cluster certificate, when the certificate is a PEM file without it.</summary>
    public string ClusterCertificateKeyPath { get; set; } = "";

    /// <summary>The password of a PKCS#12 cluster certificate (or of an encrypted PEM key).</summary>
    public string ClusterCertificatePassword { get; set; } = "";

    /// <summary>
    /// Connections other nodes may hold to this one at once; further ones are closed as they arrive. Twice this is
    /// kept out of the descriptors the sockets may use (as many again for this node's own connections to others).
    /// </summary>
    public int MaxClusterConnections { get; set; } = 32;

    /// <summary>A connection to the silo port must finish its TLS handshake within this long.</summary>
    public double ClusterHandshakeSeconds { get; set; } = 5;

    /// <summary>
    /// How long the start may take, joining the cluster included; a node the cluster does not take (another
    /// cluster certificate, the primary or Redis out of reach) then exits saying so instead of trying on for ever.
    /// </summary>
    public double JoinTimeoutSeconds { get; set; } = 60;

    /// <summary>
    /// How long this node may see fewer active nodes than it last did, or fail to read its membership, before its
    /// health says "degraded".
    /// </summary>
    public double MembershipGraceSeconds { get; set; } = 60;

    /// <summary>Whether other processes may join this node's cluster (and so whether its silo port faces them).</summary>
    public bool Joinable => Membership == RedisMembership || SiloPort != 0 || PrimarySiloPort != 0;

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
            if (SiloPort == 0) return "Node:SiloPort must be set for Redis membership.";
        }

        if (string.IsNullOrWhiteSpace(ClusterId)) return "Node:ClusterId must not be empty.";
        if (string.IsNullOrWhiteSpace(ServiceId)) return "Node:ServiceId must not be empty.";
        if (MaxClusterConnections is < 2 or > 4096) return "Node:MaxClusterConnections must be within 2..4096.";
        if (!(ClusterHandshakeSeconds > 0 && ClusterHandshakeSeconds <= 300)) return "Node:ClusterHandshakeSeconds must be positive and at most 300.";
        if (!(JoinTimeoutSeconds > 0 && JoinTimeoutSeconds <= 3600)) return "Node:JoinTimeoutSeconds must be positive and at most 3600.";
        if (!(MembershipGraceSeconds > 0 && double.IsFinite(MembershipGraceSeconds))) return "Node:MembershipGraceSeconds must be positive.";
        if (ClusterTls && Joinable && string.IsNullOrWhiteSpace(ClusterCertificatePath))
        {
            return "Node:ClusterCertificatePath is needed: other nodes may join this one (a silo port, a primary or Redis " +
                "is set), and nodes accept only peers holding the cluster certificate.";
        }

        return null;
    }
}
