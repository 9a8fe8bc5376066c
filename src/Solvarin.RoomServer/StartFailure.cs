/*
 * Flattens the failure and its inner exceptions into a list, then tests that list for one kind of
 * cause after another and returns the text of the first that matches. The order of the tests is
 * therefore a ranking: a cause that names its setting comes first, and the catch-all, which knows
 * only the outermost exception, comes last. Library messages are cut to their first line so that
 * the answer stays on one.
 */
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Solvarin.RoomServer;

/// <summary>
/// Turns what ended a start into one line for the operator, naming the setting or resource at fault; the server
/// then exits with <see cref="ExitCode"/>, which the service unit does not restart on.
/// </summary>
public static class StartFailure
{
    public const int ExitCode = 2;

    public static string Describe(Exception failure)
    {
        var chain = Chain(failure).ToList();
        if (chain.OfType<RoomSettingsException>().FirstOrDefault() is { } settings)
        {
            return settings.Message;
        }

        // Also matches TaskCanceledException, which derives from this type. It outranks the Redis
        // test, so a start that timed out over Redis gets this broader text.
        if (chain.OfType<OperationCanceledException>().Any())
        {
            return "Node:JoinTimeoutSeconds: the node did not finish starting in time, or was stopped while starting. " +
                "If it was joining a cluster: is the primary or Redis reachable, and does every node hold the same " +
                "cluster certificate? The lines above say what failed.";
        }

        // Matched by the namespace in the type's name, so this code needs no reference to the
        // Redis client's types.
        if (chain.FirstOrDefault(e => e.GetType().FullName?.StartsWith("StackExchange.Redis", StringComparison.Ordinal) == true)
            is { } redis)
        {
            return "Node:MembershipConnection: Redis cannot be reached (" + FirstLine(redis.Message) + ").";
        }

        // Comes before the bare SocketException below because this message can name the address,
        // which the socket error alone does not.
        if (chain.OfType<IOException>().FirstOrDefault(e => e.InnerException is SocketException
            { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("address already in use",
                StringComparison.OrdinalIgnoreCase)) is { } inUse)
        {
            // Kestrel's message names the address: "Failed to bind to address http://…: address already in use."
            return "--urls / Kestrel:Endpoints: " + FirstLine(inUse.Message);
        }

        if (chain.OfType<SocketException>().FirstOrDefault() is { SocketErrorCode: SocketError.AddressAlreadyInUse })
        {
            return "a port the server listens on is already in use (--urls, Node:SiloPort or Metrics:PrometheusPort).";
        }

        if (chain.OfType<FileNotFoundException>().FirstOrDefault() is { } missing)
        {
            return "Kestrel:Certificates: there is no file at " + (missing.FileName ?? FirstLine(missing.Message)) + ".";
        }

        // Not a subclass of FileNotFoundException and without a FileName, so the path can only
        // come from the message.
        if (chain.OfType<DirectoryNotFoundException>().FirstOrDefault() is { } noFolder)
        {
            return "Kestrel:Certificates: there is no file at the path given (" + FirstLine(noFolder.Message) + ").";
        }

        if (chain.OfType<CryptographicException>().FirstOrDefault() is { } certificate)
        {
            return "Kestrel:Certificates: the HTTPS certificate could not be opened (a wrong password, or not a " +
                "certificate with its key): " + FirstLine(certificate.Message);
        }

        if (chain.OfType<UnauthorizedAccessException>().FirstOrDefault() is { } denied)
        {
            return "a file the server needs cannot be read: " + FirstLine(denied.Message);
        }

        return "the server could not start: " + failure.GetType().Name + ": " + FirstLine(failure.Message);
    }

    /// <summary>
    /// Walks breadth first, so outer exceptions come before their causes: an aggregate of A (caused
    /// by C) and B yields the aggregate, A, B, C. An aggregate's InnerException is also the first
    /// of its InnerExceptions, so following both would yield it twice.
    /// </summary>
    private static IEnumerable<Exception> Chain(Exception failure)
    {
        var queue = new Queue<Exception>([failure]);
        while (queue.TryDequeue(out var next))
        {
            yield return next;
            if (next is AggregateException many)
            {
                foreach (var inner in many.InnerExceptions)
                {
                    queue.Enqueue(inner);
                }
            }
            else if (next.InnerException is { } inner)
            {
                queue.Enqueue(inner);
            }
        }
    }

    /// <summary>
    /// Drops the closing full stop too, since callers put the text inside brackets or add their
    /// own: "in use.\r\nMore" gives "in use".
    /// </summary>
    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).TrimEnd('.');
    }
}
