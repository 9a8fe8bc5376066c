/*
 * Builds the texts the server gives about itself, as strings for the command line and as one log
 * entry. The help text needs no running application, while the log entry reads the settings, silo
 * and bound addresses from the application's services, so it belongs after the start, when the
 * server has its addresses. Both take the version from the same property, so they agree.
 */
using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Solvarin.RoomServer;

/// <summary>What the server says about itself: its version, --help, and the one line logged once it has started.</summary>
public static class StartLine
{
    public static string Version
    {
        get
        {
            var version = typeof(StartLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()
                ?.InformationalVersion ?? "unknown";

            // The commit the build adds after "+" says nothing an operator needs.
            var plus = version.IndexOf('+');
            // "1.4.0+3fa9c1" has its plus at 5 and gives "1.4.0"; without a plus, IndexOf is -1
            // and the text, "unknown" included, stays whole.
            return plus < 0 ? version : version[..plus];
        }
    }

    public static string Help() =>
        $"""
         Solvarin room server {Version}

         Usage: Solvarin.RoomServer [--urls http://127.0.0.1:8730] [--Section:Key=value ...]
                Solvarin.RoomServer --help | --version

         Settings are read from appsettings.json in the working folder, then environment variables
         (Rooms__MaxRooms=2000), then the command line (--Rooms:MaxRooms=2000). Unknown keys under Rooms, Node and
         Metrics stop the start. OPERATING.md describes each setting.

         {ServerSettings.Help()}
         Exit codes: 0 after a stop, {StartFailure.ExitCode} when the settings or the machine keep the server from starting.

         """;

    /// <summary>Logs version, node, addresses and the settings that differ from the defaults.</summary>
    public static void Log(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var silo = app.Services.GetRequiredService<ILocalSiloDetails>();
        // A server without the addresses feature gives an empty list, which leaves the text after
        // "listening on" blank.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? [];
        var changed = settings.Changed().ToList();
        // The switch is tested first, so a certificate path set while TLS is off still reads
        // "off".
        var tls = !settings.Node.ClusterTls ? "off"
            : settings.Node.ClusterCertificatePath.Length > 0 ? "cluster certificate"
            : "own certificate (alone)";
        // Placeholders are filled by position, not by name: keep the arguments in the template's
        // order.
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Solvarin.RoomServer.Start").LogInformation(
            "Solvarin room server {Version} started: node {Node}, listening on {Addresses}, silo port {SiloPort} " +
            "(TLS: {Tls}), no gateway; settings not at their defaults: {Changed}",
            Version, silo.SiloAddress.ToParsableString(), string.Join(" ", addresses), silo.SiloAddress.Endpoint.Port,
            tls, changed.Count == 0 ? "none" : string.Join(" ", changed));
    }
}
