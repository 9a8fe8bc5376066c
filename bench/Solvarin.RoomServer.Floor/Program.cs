using System.Net;
using Solvarin.RoomServer.Floor;

// A floor for the room server's cost: the real server's texts, captured from a real match, sent to the same
// clients with no game logic and no cluster. See bench/RESULTS.md, "Room server load run".
//   --transport raw|kestrel --urls http://127.0.0.1:PORT --capture FILE
string? transport = null, urls = null, path = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--transport": transport = args[i + 1]; break;
        case "--urls": urls = args[i + 1]; break;
        case "--capture": path = args[i + 1]; break;
    }
}

if (transport is not ("raw" or "kestrel") || urls is null || path is null)
{
    Console.Error.WriteLine("usage: --transport raw|kestrel --urls http://127.0.0.1:PORT --capture FILE");
    return 2;
}

var capture = FloorCapture.Read(path);
if (transport == "kestrel")
{
    await KestrelFloor.RunAsync(["--urls", urls], capture);
}
else
{
    var address = new Uri(urls);
    await RawFloor.RunAsync(new IPEndPoint(IPAddress.Parse(address.Host), address.Port), capture);
}

return 0;
