/*
 * Builds the host, then blocks until shutdown; RoomSettingsException exits with 2 beforehand.
 */
using Solvarin.RoomServer;

WebApplication app;
try
{
    app = RoomServerHost.Build(args);
}
catch (RoomSettingsException e)
{
    Console.Error.WriteLine("The room server did not start: " + e.Message);
    return 2;
}

app.Run();
return 0;
