using System.Text.Json;

namespace Solvarin.RoomServer.Load;

/// <summary>One server node of a run: its address, and its process when the run started it.</summary>
internal sealed class LoadNode : IDisposable
{
    public LoadNode(Uri address, ServerProcess? process)
    {
        Address = address;
        Process = process;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri Address { get; }

    public HttpClient Http { get; }

    /// <summary>Null for a server started by hand, whose CPU and memory the run cannot read.</summary>
    public ServerProcess? Process { get; }

    /// <summary>Waits until the node answers its health check and sees at least this many active nodes.</summary>
    public async Task WaitForHealthAsync(int nodes)
    {
        for (var i = 0; i < 600; i++)
        {
            if (Process is { HasExited: true })
            {
                throw new InvalidOperationException("The server at " + Address + " exited while starting.");
            }

            try
            {
                using var response = await Http.GetAsync("health");
                if (response.IsSuccessStatusCode && (nodes <= 1 || await ActiveNodesAsync(response) >= nodes))
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        throw new InvalidOperationException("The server at " + Address + " did not become healthy.");
    }

    /// <summary>CPU and memory since the previous sample (NaN for a server started by hand), then the open rooms and
    /// sockets its health reports (-1 when it does not answer).</summary>
    public async Task<NodeSample> SampleAsync(CancellationToken token)
    {
        (var cores, var memory) = Process?.Sample() ?? (double.NaN, double.NaN);
        var rooms = -1;
        var sockets = -1;
        try
        {
            using var health = JsonDocument.Parse(await Http.GetStringAsync("health", token));
            rooms = health.RootElement.GetProperty("rooms").GetInt32();
            sockets = health.RootElement.GetProperty("sockets").GetInt32();
        }
        catch (HttpRequestException)
        {
        }

        return new NodeSample(cores, memory, rooms, sockets);
    }

    public void Dispose()
    {
        Http.Dispose();
        Process?.Dispose();
    }

    private static async Task<int> ActiveNodesAsync(HttpResponseMessage response)
    {
        using var health = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return health.RootElement.GetProperty("nodes").GetInt32();
    }
}
