using Engine.Diagnostics;
using Engine.Platform.Stats;

namespace App.Hosting;

/// <summary>Prints the usage events stored in a data folder, one JSON object a line.</summary>
public static class StatsPrinter
{
    /// <summary>How long the listing waits for a database that another program holds.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Writes the events to <paramref name="output"/>, never changing the database; a folder without one
    /// prints nothing. Answers how the reading ended (a busy or unreadable database is logged as an error).
    /// </summary>
    public static UsageReadResult Print(string dataFolder, TextWriter output, Log log, TimeSpan? busyWait = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataFolder, SqliteUsageStatistics.FileName);
        if (!File.Exists(path))
        {
            log.Info($"No usage events are stored in {dataFolder}.");
            return UsageReadResult.Read;
        }
        var result = SqliteUsageStatistics.TryRead(path, busyWait ?? BusyWait, log, out var events);
        UsageEventJson.WriteLines(events, output);
        output.Flush();
        return result;
    }
}
