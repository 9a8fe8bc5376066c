/*
 * Answers a version or help request and exits; otherwise runs the room server until shutdown.
 */
using Solvarin.RoomServer;

if (args.Contains("--version"))
{
    Console.WriteLine(StartLine.Version);
    return 0;
}

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Write(StartLine.Help());
    return 0;
}

WebApplication app;
try
{
    app = RoomServerHost.Build(args);
    await app.StartAsync();
}
catch (Exception e)
{
    Console.Error.WriteLine("The room server did not start: " + StartFailure.Describe(e));
    return StartFailure.ExitCode;
}

// Outside the try, so a failure from here on is not reported as a failed start.
StartLine.Log(app);
await app.WaitForShutdownAsync();
return 0;
