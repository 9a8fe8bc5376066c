/*
 * Holds NativeBridge to its contract: calls given to Invoke run one at a time on a thread the
 * bridge owns, and each outcome comes back through a task. A FakeTransport, a missing factory or a
 * throwing one replaces the real transport. Tests that need a busy bridge park its thread in a
 * call that signals entered and then waits for release, so what they queue meanwhile stays
 * waiting. The last two tests cover RoomConnection's log line and player messages instead.
 */
namespace Solvarin.Online.Tests;

public sealed class NativeBridgeTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task RunsCallsOnItsOwnNamedBackgroundThreadAndResumesOnThePool()
    {
        var transport = new FakeTransport();
        using var bridge = new NativeBridge(() => transport);
        (int id, string? name, bool background) = await bridge.Invoke(_ =>
            (Environment.CurrentManagedThreadId, Thread.CurrentThread.Name, Thread.CurrentThread.IsBackground));

        Assert.Equal(bridge.ThreadId, id);
        Assert.Equal("Solvarin JNI bridge", name);
        Assert.True(background);
        // Checked after the await: test code resuming on the bridge thread would hold up later
        // calls.
        Assert.NotEqual(bridge.ThreadId, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public async Task ThirtyThirdWaitingCommandIsRefusedAndTheRestRunInOrder()
    {
        var transport = new FakeTransport();
        using var release = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        using var bridge = new NativeBridge(() => transport);

        Task<bool> blocked = bridge.Invoke(_ =>
        {
            entered.Set();
            return release.Wait(Bound);
        });
        // Makes sure the blocking call has left the queue; otherwise it could take one of the 32
        // places and shift the count.
        Assert.True(entered.Wait(Bound));

        // A plain list is enough, since only the bridge thread adds to it and it is read after the
        // tasks have finished.
        var order = new List<int>();
        var waiting = new List<Task<int>>();
        for (int i = 0; i < 33; i++)
        {
            // A for loop has one variable for all rounds, so each lambda needs its own copy to
            // return its own number.
            int n = i;
            waiting.Add(bridge.Invoke(_ =>
            {
                order.Add(n);
                return n;
            }));
        }

        // Indexes 0 to 31 fill the queue and 32 is refused. The refusal arrives through the task,
        // not as an exception from Invoke, and while the bridge thread is still blocked.
        var full = await Assert.ThrowsAsync<InvalidOperationException>(() => waiting[32]);
        Assert.Equal("Native command queue is full.", full.Message);
        Assert.All(waiting.Take(32), task => Assert.False(task.IsCompleted));

        release.Set();
        // True means the call was released; a wait that ran out after 10 seconds would give false.
        Assert.True(await blocked);
        Assert.Equal(Enumerable.Range(0, 32), await Task.WhenAll(waiting.Take(32)));
        // WhenAll returns results in task order however they ran, so this list is what proves the
        // running order.
        Assert.Equal(Enumerable.Range(0, 32), order);
    }

    [Fact]
    public async Task DisposeFailsWaitingCommandsReleasesTheTransportOnceAndEndsTheThread()
    {
        var transport = new FakeTransport();
        using var release = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        var bridge = new NativeBridge(() => transport);
        Task<bool> running = bridge.Invoke(_ =>
        {
            entered.Set();
            return release.Wait(Bound);
        });
        Assert.True(entered.Wait(Bound));
        Task<int>[] waiting = [.. Enumerable.Range(0, 5).Select(i => bridge.Invoke(_ => i))];

        // Release is set only afterwards, so Dispose has to return without waiting for the running
        // call. The second call must have no further effect.
        bridge.Dispose();
        bridge.Dispose();
        release.Set();

        // The call already running keeps its own result; only the waiting ones fail.
        Assert.True(await running);
        foreach (Task<int> task in waiting)
        {
            var error = await Assert.ThrowsAsync<ObjectDisposedException>(() => task);
            Assert.Equal("NativeBridge", error.ObjectName);
        }

        // The transport count is read after the thread has ended, when no further release can come
        // from it.
        Assert.True(bridge.Join(Bound));
        Assert.Equal(1, transport.Disposals);
        var late = await Assert.ThrowsAsync<ObjectDisposedException>(() => bridge.Invoke(_ => 1));
        Assert.Equal("NativeBridge", late.ObjectName);
    }

    [Fact]
    public async Task MissingFactoryFailsEveryCommandWithItsError()
    {
        var bridge = new NativeBridge(null);
        var first = await Assert.ThrowsAsync<InvalidOperationException>(() => bridge.Invoke(_ => 1));
        Assert.Equal("Room transport factory is unavailable.", first.Message);
        // The thread ends by itself when there is no factory, before Dispose is called.
        Assert.True(bridge.Join(Bound));
        var later = await Assert.ThrowsAsync<InvalidOperationException>(() => bridge.Invoke(_ => 2));
        // The bridge keeps the first error and hands the same instance to later commands.
        Assert.Same(first, later);
        bridge.Dispose();
    }

    [Fact]
    public async Task FactoryThatThrowsEndsTheBridgeWithThatError()
    {
        var bridge = new NativeBridge(() => throw new NotSupportedException("no sockets"));
        await Assert.ThrowsAsync<NotSupportedException>(() => bridge.Invoke(_ => 1));
        // A throwing factory ends the thread too, and the command after that still gets the
        // factory's error, not a disposal error.
        Assert.True(bridge.Join(Bound));
        await Assert.ThrowsAsync<NotSupportedException>(() => bridge.Invoke(_ => 1));
    }

    [Fact]
    public async Task AFailingCallFailsOnlyItsOwnResult()
    {
        var transport = new FakeTransport();
        using var bridge = new NativeBridge(() => transport);
        await Assert.ThrowsAsync<FormatException>(() => bridge.Invoke<int>(_ => throw new FormatException("detail")));
        // The same bridge still answers after the failed call, so an error in a command does not
        // end the thread.
        Assert.Equal(7, await bridge.Invoke(_ => 7));
    }

    [Fact]
    public void DiagnosticLinesNameOnlyTheStageAndTheErrorType()
    {
        // The exception text holds a room code and a name, and the expected line shows neither.
        string line = RoomConnection.DiagnosticLine("jni_call_failed", new InvalidOperationException("room ABCDEFGH for Taro"));
        Assert.Equal("SolvarinTransport jni_call_failed InvalidOperationException", line);
    }

    /// <summary>
    /// Several words may share a message: message_invalid and fragment_timeout read alike, and a
    /// null reason gives the same text as connection_lost.
    /// </summary>
    [Theory]
    [InlineData("busy", "部屋の作成が混み合っています。少し待って試してください。")]
    [InlineData("receive_backlog", "対戦情報の受信が追いつきません。部屋に入り直してください。")]
    [InlineData("message_invalid", "受信した対戦情報を確認できませんでした。")]
    [InlineData("fragment_timeout", "受信した対戦情報を確認できませんでした。")]
    [InlineData("closed", "部屋との接続が終了しました。")]
    [InlineData("connection_lost", "接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。")]
    [InlineData(null, "接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。")]
    public void ReasonWordsMapToPlayerMessages(string? reason, string message)
    {
        Assert.Equal(message, RoomConnection.NativeFailure(reason).Message);
    }
}
