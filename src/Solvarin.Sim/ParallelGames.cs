namespace Solvarin.Sim;

/// <summary>
/// Runs independent games on all cores. Every game builds its own match and records, and results land in a slot
/// of their own, so the outcome does not depend on the number of threads or on scheduling.
/// </summary>
public static class ParallelGames
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(1);

    public static T[] Run<T>(int count, int threads, Func<int, T> game, TextWriter progress)
    {
        var results = new T[count];
        var done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        var work = Task.Run(() => Parallel.For(0, count, options, i =>
        {
            results[i] = game(i);
            Interlocked.Increment(ref done);
        }));

        var reported = false;
        while (!work.Wait(ProgressInterval))
        {
            progress.WriteLine($"progress: {Volatile.Read(ref done)}/{count} games");
            reported = true;
        }

        work.GetAwaiter().GetResult();
        if (reported)
        {
            progress.WriteLine($"progress: {count}/{count} games");
        }

        return results;
    }
}
