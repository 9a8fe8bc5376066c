/*
 * Loads a room server with pairs of simulated players and reports CPU, memory, state rates and ack
 * latency. RunAsync either hands a comparing run to LoadComparison or has StartNodesAsync fill a
 * node list, passes it to PlayAsync and disposes the nodes in the end. PlayAsync creates rooms on
 * the nodes in turn and connects two clients to each, while SampleAsync reads the nodes about once
 * a second into a shared list. Clients play as soon as their room is connected, so early rooms
 * play during the ramp. Report may read the samples only after the sampler has been stopped and
 * awaited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Solvarin.RoomServer.Load;

/// <summary>Ramps up the rooms, lets every match play to its end, and prints what the server and clients saw.</summary>
internal static class LoadRun
{
    private static readonly Regex CreatedRoom = new("\"code\":\"([A-Z2-9]{8})\"", RegexOptions.CultureInvariant);

    public static async Task<int> RunAsync(LoadSettings settings)
    {
        if (settings.Comparing)
        {
            await LoadComparison.RunAsync(settings);
            return 0;
        }

        // The list is made outside the try and filled in place, so when the second node fails to
        // start or to get healthy, the first is already in it and the finally block still disposes
        // it.
        var nodes = new List<LoadNode>();
        try
        {
            await StartNodesAsync(settings, nodes);
            await PlayAsync(settings, nodes, null);
            return 0;
        }
        finally
        {
            // The joined node goes first, so that it does not spend its last moments looking for the primary.
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                nodes[i].Dispose();
            }
        }
    }

    /// <summary>
    /// The server given, or one started here, or two started here as one localhost cluster: the first keeps the
    /// membership, the second joins it once the first is up, and the run waits until both see each other.
    /// </summary>
    private static async Task StartNodesAsync(LoadSettings settings, List<LoadNode> nodes)
    {
        if (settings.Server is not null)
        {
            nodes.Add(new LoadNode(settings.Server, null));
            await nodes[0].WaitForHealthAsync(1);
            return;
        }

        if (settings.Nodes == 1)
        {
            nodes.Add(new LoadNode(Loopback(settings.Port),
                ServerProcess.Start("server", settings.Port, settings.Rooms, settings.MatchSeconds, settings.MatchLoops)));
            await nodes[0].WaitForHealthAsync(1);
            return;
        }

        // All of the ramp's joins come from one address, and across nodes they have outrun the default code misses.
        const string CodeMisses = "--Rooms:CodeMissesPerMinutePerAddress=1000000";
        // One port ties the cluster together: node 1 gets it as its silo port and node 2 as its
        // primary's, so it has to be fixed before either starts. The tls argument is likewise
        // built once, so that both nodes are given the same certificate file.
        var siloPort = ServerProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        var tls = settings.ClusterTls
            ? "--Node:ClusterCertificatePath=" + ServerProcess.WriteClusterCertificate()
            : "--Node:ClusterTls=false";

        // Each node creates half the rooms and, however they are split, holds one socket per room in all; limits
        // sized for the whole run would ask each node for twice the descriptors it needs.
        var share = (settings.Rooms + 1) / 2;
        nodes.Add(new LoadNode(Loopback(settings.Port), ServerProcess.Start("node 1", settings.Port, share,
            settings.MatchSeconds, settings.MatchLoops, CodeMisses, "--Node:SiloPort=" + siloPort, tls,
            "--Node:PrimarySiloPort=0")));
        await nodes[0].WaitForHealthAsync(1);
        nodes.Add(new LoadNode(Loopback(settings.Port + 1), ServerProcess.Start("node 2", settings.Port + 1,
            share, settings.MatchSeconds, settings.MatchLoops, CodeMisses, tls,
            "--Node:PrimarySiloPort=" + siloPort)));
        await nodes[1].WaitForHealthAsync(2);
        await nodes[0].WaitForHealthAsync(2);
    }

    /// <summary>Plays one run against <paramref name="nodes"/> and prints it; <paramref name="record"/>, when given,
    /// receives what the first room's first player read.</summary>
    public static async Task<LoadResult> PlayAsync(LoadSettings settings, List<LoadNode> nodes, List<string>? record)
    {
        var totals = new LoadTotals();
        var clients = new List<LoadClient>();
        var running = new List<Task>();
        var samples = new List<Sample>();
        // The deadline counts from here, so ramp-up and play share it: 90 s matches leave 270 s in
        // all. Sampling has a token of its own because it must go on until the clients are done
        // and then end without cancelling them.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(settings.MatchSeconds + 180));
        using var sampling = new CancellationTokenSource();
        var started = Stopwatch.GetTimestamp();
        var sampler = SampleAsync(nodes, totals, samples, started, sampling.Token);

        Console.WriteLine($"Ramping up {settings.Rooms} rooms...");
        // A slot is taken before a task is queued and given back in the task's finally block, so
        // at most RampConcurrency rooms are being set up at a time. The semaphore must outlive the
        // tasks, hence the wait for the whole ramp inside this block.
        using (var slots = new SemaphoreSlim(settings.RampConcurrency))
        {
            var ramp = new List<Task>();
            for (var i = 0; i < settings.Rooms; i++)
            {
                await slots.WaitAsync(stop.Token);
                var room = i;
                // With two nodes, even rooms are created on node 1 and odd ones on node 2. With
                // one node the remainder is 0 each time and the joiner is the creator.
                var creator = nodes[room % nodes.Count];
                var joiner = IsSplit(room, settings.Split) ? nodes[(room + 1) % nodes.Count] : creator;
                ramp.Add(Task.Run(async () =>
                {
                    try
                    {
                        var code = await CreateRoomAsync(creator.Http, stop.Token);
                        var socketAddress = new UriBuilder(creator.Address) { Scheme = "ws", Path = "rooms/" + code }.Uri;
                        var secondAddress = new UriBuilder(settings.SecondServer ?? joiner.Address)
                        {
                            Scheme = "ws",
                            Path = "rooms/" + code,
                        }.Uri;
                        var first = new LoadClient(totals, room * 2, settings.CaptureHomes)
                        {
                            Record = room == 0 ? record : null,
                        };
                        var second = new LoadClient(totals, room * 2 + 1, settings.CaptureHomes);
                        // Both sockets must open before either client is listed, so a room that
                        // fails here adds no client to the report's figures, only a ramp_failed
                        // count.
                        await first.ConnectAsync(socketAddress, "loadA" + room, stop.Token);
                        await second.ConnectAsync(secondAddress, "loadB" + room, stop.Token);
                        lock (clients)
                        {
                            clients.Add(first);
                            clients.Add(second);
                            running.Add(Task.Run(() => first.RunAsync(stop.Token)));
                            running.Add(Task.Run(() => second.RunAsync(stop.Token)));
                        }
                    }
                    catch (Exception e)
                    {
                        // The failure ends with this room: it is counted by exception type, such
                        // as ramp_failed_HttpRequestException, and the wait for the ramp does not
                        // throw.
                        totals.Count("ramp_failed_" + e.GetType().Name);
                    }
                    finally
                    {
                        slots.Release();
                    }
                }));
            }

            await Task.WhenAll(ramp);
        }

        var rampSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Console.WriteLine($"Ramp-up done in {rampSeconds:0.0} s; playing...");
        Task[] all;
        lock (clients)
        {
            all = [.. running];
        }

        // The order matters: clients end first, then sampling is cancelled, and awaiting the
        // sampler makes sure that nothing is appended to samples while Report enumerates them.
        await Task.WhenAll(all);
        await sampling.CancelAsync();
        await sampler;
        return Report(settings, totals, clients, samples, rampSeconds);
    }

    /// <summary>
    /// Rooms are created on the nodes in turn, so each pair of rooms has one on every node; both rooms of a pair are
    /// split or neither, which shares the split rooms evenly between the creating nodes.
    /// </summary>
    private static bool IsSplit(int room, double split)
    {
        // A pair is split when the running total of pairs times share reaches a new whole number.
        // With 0.25, pair 3 goes from 0.75 to 1.0, so rooms 6 and 7 are split and rooms 0 to 5 are
        // not; with 0 no pair is split, with 1 each is.
        var pair = room / 2;
        return Math.Floor((pair + 1) * split) > Math.Floor(pair * split);
    }

    public static Uri Loopback(int port) => new("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");

    private static async Task<string> CreateRoomAsync(HttpClient http, CancellationToken token)
    {
        using var response = await http.PostAsync("rooms", null, token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsStringAsync(token);
        return CreatedRoom.Match(body).Groups[1].Value;
    }

    private static async Task SampleAsync(List<LoadNode> nodes, LoadTotals totals, List<Sample> samples, long started,
        CancellationToken token)
    {
        // This first reading is thrown away; it only sets the CPU baseline, so that the first tick
        // does not take in the CPU time the server spent starting up. A node without a process is
        // skipped.
        foreach (var node in nodes)
        {
            node.Process?.Sample();
        }

        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                // Each sample keeps its array, so every tick needs a new one. Its order is that of
                // the nodes, which Report relies on when it indexes by node.
                var each = new NodeSample[nodes.Count];
                for (var i = 0; i < each.Length; i++)
                {
                    each[i] = await nodes[i].SampleAsync(token);
                }

                samples.Add(new Sample(Stopwatch.GetElapsedTime(started).TotalSeconds, each, totals.Playing));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static LoadResult Report(LoadSettings settings, LoadTotals totals, List<LoadClient> clients,
        List<Sample> samples, double rampSeconds)
    {
        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        // n states span n - 1 intervals: 31 states within 10 s are 3.0 per second. A client with
        // fewer than two has no interval to measure and is left out.
        var rates = clients.Where(c => c.PlayingStates > 1)
            .Select(c => (c.PlayingStates - 1) / Stopwatch.GetElapsedTime(c.FirstPlayingState, c.LastPlayingState).TotalSeconds)
            .Order().ToArray();
        // Samples in which all requested rooms played; when there were none, for instance because
        // some rooms failed to ramp up, the CPU figures fall back on all samples. Memory and
        // socket peaks use all samples in either case.
        Sample[] full = [.. samples.Where(s => s.Playing >= settings.Rooms)];
        var measured = full.Length > 0 ? full : [.. samples];
        var both = settings.Nodes > 1 ? "both nodes: " : "";

        // Under a total, one line for each node when there are several.
        void EachNode(Func<int, string> line)
        {
            if (settings.Nodes == 1) return;
            for (var n = 0; n < settings.Nodes; n++)
            {
                Console.WriteLine($"  {"node " + (n + 1),-26}{line(n)}");
            }
        }

        Console.WriteLine();
        Console.WriteLine($"rooms requested             {settings.Rooms}");
        if (settings.Nodes > 1)
        {
            var split = Enumerable.Range(0, settings.Rooms).Count(room => IsSplit(room, settings.Split));
            Console.WriteLine($"rooms split across nodes    {split} (--split {settings.Split.ToString(CultureInfo.InvariantCulture)}); created on nodes 1 and 2 in turn");
        }

        // A room has two clients, so the count is halved; an odd one is dropped, as 5 finished
        // clients make 2 rooms.
        Console.WriteLine($"rooms finished normally     {clients.Count(c => c.Finished) / 2}");
        Console.WriteLine($"ramp-up                     {rampSeconds:0.0} s");
        Console.WriteLine($"match length, match loops   {settings.MatchSeconds} s, {settings.MatchLoops}; homes {(settings.CaptureHomes ? "may fall" : "spared")}");
        Console.WriteLine($"peak open rooms / sockets   {samples.Max(s => s.Rooms)} / {samples.Max(s => s.Sockets)}");
        EachNode(n => $"{samples.Max(s => s.Nodes[n].Rooms)} / {samples.Max(s => s.Nodes[n].Sockets)}");
        Console.WriteLine($"peak rooms playing at once  {samples.Max(s => s.Playing)} ({full.Length} s with all {settings.Rooms} playing)");
        Console.WriteLine($"server CPU (cores)          {both}mean {measured.Average(s => s.Cores):0.00}, peak {measured.Max(s => s.Cores):0.00} (while all played)");
        EachNode(n => $"mean {measured.Average(s => s.Nodes[n].Cores):0.00}, peak {measured.Max(s => s.Nodes[n].Cores):0.00}");
        Console.WriteLine($"server memory (RSS)         {both}peak {samples.Max(s => s.MemoryMiB):0} MiB");
        EachNode(n => $"peak {samples.Max(s => s.Nodes[n].MemoryMiB):0} MiB");

        if (rates.Length > 0)
        {
            Console.WriteLine($"states per client per s     mean {rates.Average():0.00}, min {rates[0]:0.00}, max {rates[^1]:0.00}");
        }

        if (latencies.Length > 0)
        {
            Console.WriteLine($"order-to-ack latency        {latencies.Length} acks: median {Percentile(latencies, 0.5):0.0} ms, p99 {Percentile(latencies, 0.99):0.0} ms, max {latencies[^1]:0.0} ms");
        }

        foreach ((var key, var count) in totals.Counts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Console.WriteLine($"  {key,-26}{count}");
        }

        var result = new LoadResult(measured.Average(s => s.Cores), samples.Max(s => s.MemoryMiB),
            latencies.Length > 0 ? Percentile(latencies, 0.5) : double.NaN,
            latencies.Length > 0 ? Percentile(latencies, 0.99) : double.NaN, clients.Count(c => c.Finished) / 2,
            full.Length);
        Console.WriteLine();
        if (settings.Comparing)
        {
            return result;
        }

        if (settings.Nodes > 1)
        {
            Console.WriteLine("per-second samples: t, cores 1, cores 2, MiB 1, MiB 2, open rooms 1, open rooms 2, sockets 1, sockets 2, playing");
            foreach (var s in samples)
            {
                // A decimal comma from the current culture would run into the commas between
                // columns. Two fixed nodes are enough, as the settings allow no more.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {s.Seconds:0}, {s.Nodes[0].Cores:0.00}, {s.Nodes[1].Cores:0.00}, {s.Nodes[0].MemoryMiB:0}, {s.Nodes[1].MemoryMiB:0}, {s.Nodes[0].Rooms}, {s.Nodes[1].Rooms}, {s.Nodes[0].Sockets}, {s.Nodes[1].Sockets}, {s.Playing}"));
            }

            return result;
        }

        Console.WriteLine("per-second samples: t, cores, MiB, open rooms, sockets, playing");
        foreach (var s in samples)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Seconds:0}, {s.Cores:0.00}, {s.MemoryMiB:0}, {s.Rooms}, {s.Sockets}, {s.Playing}"));
        }

        return result;
    }

    /// <summary>
    /// Nearest rank in an ascending, non-empty array: 5 values at 0.5 give Ceiling(2.5) - 1 = 2,
    /// the middle one, and 10 values at 0.99 give index 9, the largest. An empty array would make
    /// the clamp's upper bound -1 and throw, so callers check the length first.
    /// </summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>One second of the run; the totals add up the nodes (a room or socket count is -1 when any node did
    /// not answer its health check).</summary>
    private readonly record struct Sample(double Seconds, NodeSample[] Nodes, int Playing)
    {
        public double Cores => Nodes.Sum(n => n.Cores);

        public double MemoryMiB => Nodes.Sum(n => n.MemoryMiB);

        /// <summary>
        /// Without the check, 30 rooms and a missing answer would add up to 29 and pass for a real
        /// count.
        /// </summary>
        public int Rooms => Nodes.Any(n => n.Rooms < 0) ? -1 : Nodes.Sum(n => n.Rooms);

        public int Sockets => Nodes.Any(n => n.Sockets < 0) ? -1 : Nodes.Sum(n => n.Sockets);
    }
}
