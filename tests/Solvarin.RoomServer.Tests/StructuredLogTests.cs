/*
 * Builds the server host without starting it, asks on the command line for JSON console output
 * with scopes, and checks the options the console formatters end up with.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Solvarin.RoomServer.Tests;

public sealed class StructuredLogTests
{
    [Fact]
    public async Task ScopesStayOutOfEveryConsoleFormatEvenWhenAskedFor()
    {
        // The request scope would print each request's path, and a room's path is its code.
        await using var app = RoomServerHost.Build([
            "--urls", "http://127.0.0.1:0",
            "--Logging:Console:FormatterName=json",
            "--Logging:Console:FormatterOptions:IncludeScopes=true",
        ]);
        // The command line set this to true, so false shows that the host's own choice wins over
        // configuration. Each formatter reads its own options class, hence three checks.
        Assert.False(app.Services.GetRequiredService<IOptionsMonitor<JsonConsoleFormatterOptions>>().CurrentValue.IncludeScopes);
        Assert.False(app.Services.GetRequiredService<IOptionsMonitor<SimpleConsoleFormatterOptions>>().CurrentValue.IncludeScopes);
        Assert.False(app.Services.GetRequiredService<IOptionsMonitor<ConsoleFormatterOptions>>().CurrentValue.IncludeScopes);
    }
}
