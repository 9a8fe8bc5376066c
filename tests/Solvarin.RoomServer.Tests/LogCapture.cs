/*
 * Hands out loggers that share one queue, so lines of all categories end up in one sequence that a
 * test can read through Lines while server threads are still adding to it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Solvarin.RoomServer.Tests;

/// <summary>Keeps every log line the server writes, with its category.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is added as its full text; without one the line just ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(category + ": " + formatter(state, exception) + " " + exception);
    }
}
