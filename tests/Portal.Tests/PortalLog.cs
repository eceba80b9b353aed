using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Portal.Tests;

/// <summary>Every line the portal logs (message and any exception), kept for the tests to search.</summary>
public sealed class PortalLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly SemaphoreSlim written = new(0);

    public IReadOnlyList<string> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines, written);

    /// <summary>Waits until a line matches (the server logs on its own threads); false when none did within <paramref name="limit"/>.</summary>
    public async Task<bool> WaitFor(Func<string, bool> match, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (!lines.Any(match))
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await written.WaitAsync(left)) return lines.Any(match);
        }
        return true;
    }

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines, SemaphoreSlim written) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
            written.Release();
        }
    }
}
