using Microsoft.Extensions.Logging.Console;

namespace Solvarin.RoomServer;

/// <summary>
/// The console logs in every format an operator may pick (<c>Logging:Console:FormatterName</c> = simple, systemd or
/// json, the last one line of JSON per event). Log scopes stay out of all of them whatever the configuration says:
/// ASP.NET's request scope carries the request path, and a room's path holds its code.
/// </summary>
internal static class ServerLogs
{
    public static void KeepScopesOut(ILoggingBuilder logging)
    {
        logging.Services.PostConfigureAll<ConsoleFormatterOptions>(o => o.IncludeScopes = false);
        logging.Services.PostConfigureAll<SimpleConsoleFormatterOptions>(o => o.IncludeScopes = false);
        logging.Services.PostConfigureAll<JsonConsoleFormatterOptions>(o => o.IncludeScopes = false);
    }
}
