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
    /// prints nothing. Answers how the reading ended (a busy or unreadable database, or a data folder that
    /// cannot be read, is logged as an error and answers <see cref="UsageReadResult.Busy"/> or
    /// <see cref="UsageReadResult.Unreadable"/>).
    /// </summary>
    public static UsageReadResult Print(string dataFolder, TextWriter output, Log log, TimeSpan? busyWait = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataFolder, SqliteUsageStatistics.FileName);
        if (!File.Exists(path))
        {
            if (FolderProblem(dataFolder) is { } problem)
            {
                log.Error($"The data folder {dataFolder} cannot be read ({problem}); its usage events cannot be listed.");
                return UsageReadResult.Unreadable;
            }
            log.Info($"No usage events are stored in {dataFolder}.");
            return UsageReadResult.Read;
        }
        var result = SqliteUsageStatistics.TryRead(path, busyWait ?? BusyWait, log, out var events);
        UsageEventJson.WriteLines(events, output);
        output.Flush();
        return result;
    }

    // Why a folder in which no database was seen may still hold one: it cannot be listed, or its listing
    // names the database that could not be looked at. Null when the folder is missing or plainly without one.
    private static string? FolderProblem(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
                if (Path.GetFileName(entry) == SqliteUsageStatistics.FileName) return $"{SqliteUsageStatistics.FileName} cannot be looked at";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
