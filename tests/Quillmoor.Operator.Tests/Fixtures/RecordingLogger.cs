/*
 * Hands out loggers that all append to one queue in their owner, so lines from different
 * categories stand in a single order of arrival. The queue takes writes from many threads without
 * a lock.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>Keeps every log line of a service instance, with its level, for checks on what gets logged.</summary>
public sealed class RecordingLogger : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release; the lines stay readable after the service has shut down.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLogger owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception is appended in full, type, message and stack trace, so checks on the text
        /// cover it as well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
