using System.Diagnostics;
using Solvarin.Core;
using Solvarin.Game.Tests.Headless;
using Solvarin.Game.Tests.Screens;
using Solvarin.Online;

namespace Solvarin.Game.Tests.Online;

/// <summary>
/// Drives headless games against a room server: frames paced on real time (so the game's clock keeps up with the
/// server's and no faster), waits on conditions, and writes server texts for scripted rooms.
/// </summary>
internal static class OnlineDriver
{
    static OnlineDriver() => RoomConnection.LoadNativeFactory();

    /// <summary>A game on the real save store in a temporary folder, pointed at <paramref name="server"/>.</summary>
    public static ScreenHarness Player(string server, string name)
    {
        var harness = new ScreenHarness();
        harness.Game.RoomServer = server;
        harness.Game.Brain.Name = name;
        return harness;
    }

    /// <summary>Frames every game, paced on real time, until <paramref name="condition"/> holds (at most 20 s).</summary>
    public static async Task Until(Func<bool> condition, params ScreenHarness[] players)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("The condition did not hold in time.");
            await Task.Delay(8);
            var now = clock.Elapsed;
            var seconds = (float)Math.Max(0.001, (now - last).TotalSeconds);
            last = now;
            foreach (var player in players) player.Frame(seconds);
        }
    }

    /// <summary>Waits until the screen is <paramref name="screen"/>.</summary>
    public static Task Reach(ScreenHarness player, string screen) => Until(() => player.Game.CurrentScreen == screen, player);

    /// <summary>The header's subtitle of a failure or result screen.</summary>
    public static string Subtitle(ScreenHarness player) =>
        player.Game.Page!.Descendants().OfType<UiText>().Single(t => t.Y == 117f && t.X == 28f).Value;

    public static string Title(ScreenHarness player) =>
        player.Game.Page!.Descendants().OfType<UiText>().Single(t => t.Y == 62f && t.X == 28f).Value;

    public const string Welcome1 = "{\"type\":\"welcome\",\"code\":\"ABCDEFGH\",\"side\":1,\"protocol\":1}";

    public static string Welcome(int side) => "{\"type\":\"welcome\",\"code\":\"ABCDEFGH\",\"side\":" + side + ",\"protocol\":1}";

    public static string Ack(int id, bool accepted) =>
        "{\"type\":\"ack\",\"id\":" + id + ",\"accepted\":" + (accepted ? "true" : "false") + "}";

    public static string Error(string reason) => "{\"type\":\"error\",\"reason\":\"" + reason + "\"}";

    /// <summary>The standard arena of a room, as the server's snapshots start.</summary>
    public static Match Arena() => new(3, 3 * 137 + 2041);

    /// <summary>A "state" text with <paramref name="world"/> as its snapshot, in side 1's frame.</summary>
    public static string State(Match world, string phase, float countdown = 0f, string reason = "", string opponent = "ソラ")
    {
        var edges = new List<OnlineEdge>();
        for (var a = 0; a < world.Islands.Count; a++)
        {
            for (var b = a + 1; b < world.Islands.Count; b++)
            {
                if (world.Connected(a, b)) edges.Add(new OnlineEdge { from = a, to = b });
            }
        }
        var message = new RoomMessage
        {
            type = "state",
            phase = phase,
            reason = reason,
            remainingCountdown = countdown,
            players = [new OnlinePlayer { side = 1, name = "ミナ" }, new OnlinePlayer { side = 2, name = opponent }],
            match = new OnlineMatch
            {
                Time = world.Time,
                Finished = world.Finished,
                Winner = (int)world.Winner,
                Seed = world.Seed,
                Arena = 0,
                Islands = [.. world.Islands.Select(i => new OnlineIsland
                {
                    Id = i.Id, Owner = (int)i.Owner, Kind = (int)i.Kind, X = i.X, Y = i.Y,
                    Troops = i.Troops, Capacity = i.Capacity, Production = i.Production,
                })],
                Fleets = [.. world.Fleets.Select(f => new OnlineFleet
                {
                    From = f.From, To = f.To, Owner = (int)f.Owner, Amount = f.Amount, Progress = f.Progress, Duration = f.Duration,
                })],
            },
            edges = [.. edges],
        };
        return message.Write();
    }
}
