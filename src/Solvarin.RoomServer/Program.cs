using Solvarin.RoomServer;

RoomServerHost.Build(args).Run();
