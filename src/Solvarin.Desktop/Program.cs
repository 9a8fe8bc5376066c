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
// The room server is read here once and handed to the game: --server, else SOLVARIN_ROOM_SERVER, else this machine.
// A refused flag stops here like any bad flag; a refused variable only keeps online play shut (its screens say why).
var roomServer = RoomServerAddress.FromEnvironment(options.Server);
if (!RoomServerAddress.IsAccepted(roomServer))
{
    Console.Error.WriteLine("Online: room server " + roomServer + " is refused: give an HTTPS address, or plain HTTP on this machine");
    if (options.Server is not null) return 2;
}

using var host = new DesktopHost(options, roomServer);
return host.Run();
