using Solvarin.RoomServer.Load;

// Many rooms on loopback playing whole matches with random valid orders; see README "Room server".
var settings = LoadSettings.Parse(args);
return await LoadRun.RunAsync(settings);
