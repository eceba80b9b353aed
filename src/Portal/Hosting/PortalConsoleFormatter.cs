using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Portal.Hosting;

/// <summary>
/// The portal's console line: "2027-01-03T05:12:00.123Z info Category: message", the time in UTC (ISO 8601) by the
/// logger's clock, and an exception as its type and message only, on the same line: a stack trace is for a debugger,
/// and its frames could quote what a request held.
/// </summary>
public sealed class PortalConsoleFormatter() : ConsoleFormatter(FormatterName)
{
    /// <summary>The formatter's name in the console's settings.</summary>
    public const string FormatterName = "portal";

    /// <summary>The clock the lines are stamped by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <inheritdoc />
    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var message = entry.Formatter(entry.State, entry.Exception);
        if (string.IsNullOrEmpty(message) && entry.Exception is null) return;
        textWriter.Write(Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
        textWriter.Write(' ');
        textWriter.Write(Level(entry.LogLevel));
        textWriter.Write(' ');
        textWriter.Write(entry.Category);
        textWriter.Write(": ");
        textWriter.Write(message.ReplaceLineEndings(" "));
        for (var e = entry.Exception; e is not null; e = e.InnerException)
        {
            textWriter.Write(e == entry.Exception ? " (" : "; ");
            textWriter.Write(e.GetType().Name);
            textWriter.Write(": ");
            textWriter.Write(e.Message.ReplaceLineEndings(" "));
            if (e.InnerException is null) textWriter.Write(')');
        }
        textWriter.WriteLine();
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}
