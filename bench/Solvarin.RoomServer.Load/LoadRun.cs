using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Solvarin.RoomServer.Load;

/// <summary>Ramps up the rooms, lets every match play to its end, and prints what the server and clients saw.</summary>
internal static class LoadRun
{
    private static readonly Regex CreatedRoom = new("\"code\":\"([A-Z2-9]{8})\"", RegexOptions.CultureInvariant);

    public static async Task<int> RunAsync(LoadSettings settings)
    {
        using var server = settings.Server is null
            ? ServerProcess.Start(settings.Port, settings.Rooms, settings.MatchSeconds, settings.MatchLoops)
            : null;
        var address = settings.Server ?? new Uri("http://127.0.0.1:" + settings.Port.ToString(CultureInfo.InvariantCulture) + "/");
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        await WaitForHealthAsync(http);

        var totals = new LoadTotals();
        var clients = new List<LoadClient>();
        var running = new List<Task>();
        var samples = new List<Sample>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(settings.MatchSeconds + 180));
        using var sampling = new CancellationTokenSource();
        var started = Stopwatch.GetTimestamp();
        var sampler = SampleAsync(http, server, totals, samples, started, sampling.Token);

        Console.WriteLine($"Ramping up {settings.Rooms} rooms...");
        using (var slots = new SemaphoreSlim(settings.RampConcurrency))
        {
            var ramp = new List<Task>();
            for (var i = 0; i < settings.Rooms; i++)
            {
                await slots.WaitAsync(stop.Token);
                var room = i;
                ramp.Add(Task.Run(async () =>
                {
                    try
                    {
                        var code = await CreateRoomAsync(http, stop.Token);
                        var socketAddress = new UriBuilder(address) { Scheme = "ws", Path = "rooms/" + code }.Uri;
                        var secondAddress = new UriBuilder(settings.SecondServer ?? address)
                        {
                            Scheme = "ws",
                            Path = "rooms/" + code,
                        }.Uri;
                        var first = new LoadClient(totals, room * 2, settings.CaptureHomes);
                        var second = new LoadClient(totals, room * 2 + 1, settings.CaptureHomes);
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

        await Task.WhenAll(all);
        await sampling.CancelAsync();
        await sampler;
        Report(settings, totals, clients, samples, rampSeconds);
        return 0;
    }

    private static async Task WaitForHealthAsync(HttpClient http)
    {
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var response = await http.GetAsync("health");
                if (response.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        throw new InvalidOperationException("The server did not become healthy.");
    }

    private static async Task<string> CreateRoomAsync(HttpClient http, CancellationToken token)
    {
        using var response = await http.PostAsync("rooms", null, token);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsStringAsync(token);
        return CreatedRoom.Match(body).Groups[1].Value;
    }

    private static async Task SampleAsync(HttpClient http, ServerProcess? server, LoadTotals totals,
        List<Sample> samples, long started, CancellationToken token)
    {
        server?.Sample();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                (var cores, var memory) = server?.Sample() ?? (double.NaN, double.NaN);
                var rooms = -1;
                var sockets = -1;
                try
                {
                    using var health = JsonDocument.Parse(await http.GetStringAsync("health", token));
                    rooms = health.RootElement.GetProperty("rooms").GetInt32();
                    sockets = health.RootElement.GetProperty("sockets").GetInt32();
                }
                catch (HttpRequestException)
                {
                }

                samples.Add(new Sample(Stopwatch.GetElapsedTime(started).TotalSeconds, cores, memory, rooms, sockets,
                    totals.Playing));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static void Report(LoadSettings settings, LoadTotals totals, List<LoadClient> clients, List<Sample> samples,
        double rampSeconds)
    {
        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        var rates = clients.Where(c => c.PlayingStates > 1)
            .Select(c => (c.PlayingStates - 1) / Stopwatch.GetElapsedTime(c.FirstPlayingState, c.LastPlayingState).TotalSeconds)
            .Order().ToArray();
        Sample[] full = [.. samples.Where(s => s.Playing >= settings.Rooms)];
        var measured = full.Length > 0 ? full : [.. samples];

        Console.WriteLine();
        Console.WriteLine($"rooms requested             {settings.Rooms}");
        Console.WriteLine($"rooms finished normally     {clients.Count(c => c.Finished) / 2}");
        Console.WriteLine($"ramp-up                     {rampSeconds:0.0} s");
        Console.WriteLine($"match length, match loops   {settings.MatchSeconds} s, {settings.MatchLoops}; homes {(settings.CaptureHomes ? "may fall" : "spared")}");
        Console.WriteLine($"peak open rooms / sockets   {samples.Max(s => s.Rooms)} / {samples.Max(s => s.Sockets)}");
        Console.WriteLine($"peak rooms playing at once  {samples.Max(s => s.Playing)} ({full.Length} s with all {settings.Rooms} playing)");
        Console.WriteLine($"server CPU (cores)          mean {measured.Average(s => s.Cores):0.00}, peak {measured.Max(s => s.Cores):0.00} (while all played)");
        Console.WriteLine($"server memory (RSS)         peak {samples.Max(s => s.MemoryMiB):0} MiB");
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

        Console.WriteLine();
        Console.WriteLine("per-second samples: t, cores, MiB, open rooms, sockets, playing");
        foreach (var s in samples)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Seconds:0}, {s.Cores:0.00}, {s.MemoryMiB:0}, {s.Rooms}, {s.Sockets}, {s.Playing}"));
        }
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private readonly record struct Sample(double Seconds, double Cores, double MemoryMiB, int Rooms, int Sockets, int Playing);
}
