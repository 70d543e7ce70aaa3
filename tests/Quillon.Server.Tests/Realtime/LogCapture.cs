/*
 * Collects log entries in memory so that tests can count and search them. The logging framework
 * asks CreateLogger for a Logger per category, and each of these appends to the one queue that
 * Text and Count read.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Keeps the realtime service's log lines of a test host, to show them when a test fails.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads log at the same time as a test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public string Text => string.Join(Environment.NewLine, _lines);

    /// <summary>
    /// Counts entries, not text lines: an exception with its trace is part of one entry.
    /// </summary>
    public int Count => _lines.Count;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Quillon categories pass at any level, others from Warning up.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => category.StartsWith("Quillon", StringComparison.Ordinal) || logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner._lines.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {category}: {formatter(state, exception)}"
                                     + (exception == null ? "" : Environment.NewLine + exception));
        }
    }
}
