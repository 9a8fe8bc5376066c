using System.Net;

namespace Solvarin.RoomServer;

/// <summary>The "Metrics" configuration section: where this node's instruments can be collected. Both are off by default.</summary>
public sealed class MetricsOptions
{
    public const string Section = "Metrics";

    /// <summary>Port of the Prometheus scrape endpoint (<c>/metrics</c>), apart from the players' port; 0 serves none.</summary>
    public int PrometheusPort { get; set; }

    /// <summary>Address the scrape endpoint listens on; this machine only unless an operator opens it.</summary>
    public string PrometheusAddress { get; set; } = "127.0.0.1";

    /// <summary>An OTLP collector (http://collector:4317 for gRPC) the instruments are pushed to; empty pushes nothing.</summary>
    public string OtlpEndpoint { get; set; } = "";

    /// <summary>The first broken rule, or null when the settings can run.</summary>
    public string? Problem()
    {
        if (PrometheusPort is < 0 or > 65535) return "Metrics:PrometheusPort must be within 0..65535 (0 serves no endpoint).";
        if (!IPAddress.TryParse(PrometheusAddress, out _)) return "Metrics:PrometheusAddress must be an IP address.";
        if (OtlpEndpoint.Length > 0
            && !(Uri.TryCreate(OtlpEndpoint, UriKind.Absolute, out var otlp) && otlp.Scheme is "http" or "https"))
        {
            return "Metrics:OtlpEndpoint must be an http:// or https:// address.";
        }

        return null;
    }
}
