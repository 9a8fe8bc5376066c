/*
 * Runs every configured server in turn for a number of rounds and prints what each cost. RunAsync
 * picks the order, and RunOneAsync starts a server, plays the rooms on it and disposes it before
 * the next begins. Results are kept per server in round order, and Print relies on this when it
 * pairs a server's figures with the raw floor's.
 */
using System.Globalization;

namespace Solvarin.RoomServer.Load;

/// <summary>
/// The real server against its floors: each round starts every server listed, one after the other and each alone,
/// pinned to the same cores, and plays the same rooms on it; the order is rotated each round, so that whatever else
/// the machine is doing falls on every server alike. Every figure is then read as a ratio to the raw floor's in the
/// same round.
/// </summary>
internal static class LoadComparison
{
    public static async Task RunAsync(LoadSettings settings)
    {
        Console.WriteLine($"clients on cores {AllowedCpus()}; servers on {settings.ServerCpus ?? "any core (unpinned)"}");
        var results = new Dictionary<string, List<LoadResult>>();
        for (var round = 0; round < settings.Rounds; round++)
        {
            for (var turn = 0; turn < settings.Servers.Count; turn++)
            {
                // With servers A, B and C, round 0 plays A, B, C, round 1 plays B, C, A and round
                // 2 plays C, A, B.
                var server = settings.Servers[(round + turn) % settings.Servers.Count];
                Console.WriteLine();
                Console.WriteLine($"== round {round + 1}, {server} ({settings.Rooms} rooms, {Load()})");
                var result = await RunOneAsync(settings, server);
                (results.TryGetValue(server, out var list) ? list : results[server] = []).Add(result);
            }
        }

        Print(settings, results);
    }

    private static async Task<LoadResult> RunOneAsync(LoadSettings settings, string server)
    {
        var port = ServerProcess.FreePort();
        // Only a real server run without an existing capture file records its texts; the floors
        // are started with that same file's path.
        var record = server == "real" && !File.Exists(settings.Capture) ? new List<string>() : null;
        var process = server == "real"
            ? ServerProcess.StartReal(settings.ServerCpus, port, settings.Rooms, settings.MatchSeconds,
                settings.MatchLoops)
            : ServerProcess.StartFloor(server, port, settings.Capture, settings.ServerCpus);
        // Disposing the node on return also disposes the server's process, so each server has the
        // machine to itself.
        using var node = new LoadNode(LoadRun.Loopback(port), process);
        await node.WaitForHealthAsync(1);
        var result = await LoadRun.PlayAsync(settings, [node], record);
        // An empty recording writes no file, so the next real round records again.
        if (record is { Count: > 0 })
        {
            await File.WriteAllLinesAsync(settings.Capture, record);
            Console.WriteLine($"capture of {record.Count} texts written to {settings.Capture}");
        }

        return result;
    }

    private static void Print(LoadSettings settings, Dictionary<string, List<LoadResult>> results)
    {
        // Scales a run to 1,000 rooms: with 250 rooms the factor is 4, so 1.5 cores are shown as
        // 6.000.
        var perThousand = 1000.0 / settings.Rooms;
        Console.WriteLine();
        Console.WriteLine($"{settings.Rooms} rooms, {settings.MatchSeconds} s matches, {settings.Rounds} rounds; servers on {settings.ServerCpus ?? "any core"}");
        Console.WriteLine("server     round  cores/1,000 rooms  RSS MiB  ack p50 ms  ack p99 ms  finished  s all played");
        foreach (var server in settings.Servers)
        {
            var list = results[server];
            for (var i = 0; i < list.Count; i++)
            {
                var r = list[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{server,-10} {i + 1,5}  {r.Cores * perThousand,17:0.000}  {r.MemoryMiB,7:0}  {r.AckMedian,10:0.0}  {r.AckP99,10:0.0}  {r.Finished,8}  {r.FullSeconds,12}"));
            }
        }

        // Without a raw run there is nothing to divide by, so the table stands alone.
        if (!results.ContainsKey("raw"))
        {
            return;
        }

        Console.WriteLine();
        Console.WriteLine("ratios to the raw floor of the same round (cores, ack p99); last: total cores over all rounds");
        foreach (var server in settings.Servers.Where(s => s != "raw"))
        {
            // Zip pairs entries by position, so each ratio compares two runs of the same round.
            var cores = results[server].Zip(results["raw"], (a, b) => a.Cores / b.Cores).ToArray();
            var tails = results[server].Zip(results["raw"], (a, b) => a.AckP99 / b.AckP99).ToArray();
            // A ratio of sums, not a mean of the ratios: 2 and 3 cores against 1 and 3 give 2.00
            // and 1.00 by round, but 5 / 4 = 1.25 overall.
            var overall = results[server].Sum(r => r.Cores) / results["raw"].Sum(r => r.Cores);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{server}/raw  cores {string.Join(", ", cores.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))}  (all {overall:0.00}×)  ack p99 {string.Join(", ", tails.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))}"));
        }
    }

    /// <summary>The cores this process may run on, as the kernel reports them (Linux), for the record.</summary>
    private static string AllowedCpus()
    {
        try
        {
            // A file without that line gives "?", and so does a system without the file, through
            // the catch below.
            return File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
                ?["Cpus_allowed_list:".Length..].Trim() ?? "?";
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string Load()
    {
        try
        {
            // The first field is the one-minute average: "0.42 0.36 0.30 ..." gives 0.42. Printed
            // before each run, it shows how busy the machine already was.
            return "load average " + File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "load average ?";
        }
    }
}
