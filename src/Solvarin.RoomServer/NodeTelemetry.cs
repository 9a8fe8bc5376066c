using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Solvarin.RoomServer;

/// <summary>
/// Hands the node's instruments to collectors when the "Metrics" settings ask for it: a Prometheus scrape endpoint on
/// a port of its own, and OTLP pushes. Beside the server's own meter go the runtime's and Kestrel's, whose tags are
/// addresses, protocols and reasons; none carries a code, a name or a body.
/// </summary>
internal static class NodeTelemetry
{
    public const string ScrapePath = "/metrics";

    private static readonly string[] Meters = [RoomMetrics.MeterName, "System.Runtime", "Microsoft.AspNetCore.Server.Kestrel"];

    public static void Configure(WebApplicationBuilder builder, MetricsOptions metrics)
    {
        if (metrics.PrometheusPort == 0 && metrics.OtlpEndpoint.Length == 0)
        {
            return;
        }

        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("solvarin-room-server", serviceVersion: StartLine.Version))
            .WithMetrics(meters =>
        {
            meters.AddMeter(Meters);
            if (metrics.PrometheusPort != 0)
            {
                meters.AddPrometheusExporter();
            }

            if (metrics.OtlpEndpoint.Length > 0)
            {
                meters.AddOtlpExporter(otlp => otlp.Endpoint = new Uri(metrics.OtlpEndpoint));
            }
        });

        if (metrics.PrometheusPort == 0)
        {
            return;
        }

        // One more address beside the players' ones, in whichever form those were given.
        var url = ScrapeUrl(metrics);
        if (builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.Configuration.AddInMemoryCollection([new("Kestrel:Endpoints:Metrics:Url", url)]);
        }
        else
        {
            builder.WebHost.UseUrls(builder.Configuration["urls"] is { Length: > 0 } urls ? urls + ";" + url : url);
        }
    }

    /// <summary>Answers scrapes on the metrics port alone, and nothing else there.</summary>
    public static void MapScrapeEndpoint(WebApplication app, MetricsOptions metrics)
    {
        if (metrics.PrometheusPort == 0)
        {
            return;
        }

        var port = metrics.PrometheusPort;
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Connection.LocalPort == port && context.Request.Path == ScrapePath);
        app.Use((context, next) =>
        {
            if (context.Connection.LocalPort != port)
            {
                return next(context);
            }

            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    private static string ScrapeUrl(MetricsOptions metrics)
    {
        var address = System.Net.IPAddress.Parse(metrics.PrometheusAddress);
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"http://{host}:{metrics.PrometheusPort}";
    }
}
