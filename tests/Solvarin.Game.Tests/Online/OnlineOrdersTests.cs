/*
 * Pins the bookkeeping that decides when an island may send an online order. Record gives each
 * order an id and holds its island back until Acknowledge takes the server's answer, after which a
 * short block runs from the time of the answer. CanOrder reads both, along with ownership and
 * troops. Sends are tracked apart from orders and swept once finished.
 */
using Solvarin.Core;
using Solvarin.Game;

namespace Solvarin.Game.Tests.Online;

public sealed class OnlineOrdersTests
{
    private static Match World(float troops)
    {
        var world = new Match(0, 2041);
        world.Islands[0].Troops = troops;
        return world;
    }

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4f, true)]
    public void AnIslandNeedsFourTroops(float troops, bool may) =>
        Assert.Equal(may, new OnlineOrders().CanOrder(World(troops), 0, 0f));

    [Fact]
    public void OnlyOwnIslandsThatExistMayOrder()
    {
        var orders = new OnlineOrders();
        var world = World(30f);
        // Island 1 gets plenty of troops, so only its ownership can refuse it.
        world.Islands[1].Troops = 30f;
        Assert.False(orders.CanOrder(world, 1, 0f));
        Assert.False(orders.CanOrder(world, 99, 0f));
        Assert.False(orders.CanOrder(world, -1, 0f));
    }

    /// <summary>
    /// An accepted order blocks for 1.2 s after the answer and a refused one for 0.25 s, so an
    /// answer at 10 s frees the island at 11.2 or 10.25.
    /// </summary>
    [Theory]
    [InlineData(true, 1.19f, 1.2f)]
    [InlineData(false, 0.24f, 0.25f)]
    public void AnIslandWaitsForItsAnswerAndThenABlock(bool accepted, float stillBlocked, float free)
    {
        var orders = new OnlineOrders();
        var world = World(30f);
        var id = orders.Record(new Move(0, 2, 0.55f), null, human: false)!.Value;
        // Waiting for an answer has no time limit here: even at 100 s the island stays held.
        Assert.False(orders.CanOrder(world, 0, 100f));
        Assert.NotNull(orders.Acknowledge(id, accepted, 10f));
        Assert.False(orders.CanOrder(world, 0, 10f + stillBlocked));
        Assert.True(orders.CanOrder(world, 0, 10f + free));
    }

    [Fact]
    public void UnknownAndRepeatedAnswersChangeNothing()
    {
        var orders = new OnlineOrders();
        var id = orders.Record(new Move(0, 2, 0.55f), null, human: true)!.Value;
        Assert.Null(orders.Acknowledge(id + 1, true, 0f));
        Assert.Single(orders.Pending);
        Assert.NotNull(orders.Acknowledge(id, false, 0f));
        Assert.Null(orders.Acknowledge(id, true, 5f));
        // The refusal at 0 s stands; had the repeat at 5 s counted, this would be 6.2.
        Assert.Equal(0.25f, orders.Ready[0]);
    }

    [Fact]
    public void IdsCountEveryOrderFromOneAndRestartAfterClear()
    {
        var orders = new OnlineOrders();
        Assert.Equal(1, orders.Record(new Move(0, 2, 0.3f), null, true));
        Assert.Equal(2, orders.Record(new Move(3, 2, 0.3f), null, false));
        orders.Clear();
        Assert.Empty(orders.Pending);
        Assert.Equal(1, orders.Record(new Move(0, 2, 0.3f), null, true));
    }

    [Fact]
    public async Task TheSweepDropsFinishedSendsAndReadsTheirFailures()
    {
        var orders = new OnlineOrders();
        var running = new TaskCompletionSource();
        orders.Track(Task.CompletedTask);
        // A failed send counts as finished, so the first sweep must leave only the running task.
        orders.Track(Task.FromException(new InvalidOperationException("lost")));
        orders.Track(running.Task);
        orders.Sweep();
        Assert.Equal([running.Task], orders.Sends);
        running.SetResult();
        await running.Task;
        orders.Sweep();
        Assert.Empty(orders.Sends);
    }
}
