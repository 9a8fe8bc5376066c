using Solvarin.Desktop;
using Solvarin.Game;

// Every log line also goes to a small file in the data folder, for players who run the game without a console.
using var fileLog = FileLog.Open(Path.GetDirectoryName(new Solvarin.SaveStore().DirectoryPath)!, Console.Error);
Console.SetError(fileLog);

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Open is { } open && !FlowGame.IsOpenTarget(open))
{
    Console.Error.WriteLine("unknown screen for --open: " + open);
    Console.Error.WriteLine("accepted: " + string.Join(", ", FlowGame.OpenUsages));
    return 2;
}
if (options.Server is { } server) Environment.SetEnvironmentVariable("SOLVARIN_ROOM_SERVER", server);

using var host = new DesktopHost(options);
return host.Run();
