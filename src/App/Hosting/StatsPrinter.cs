using Engine.Diagnostics;
using Engine.Platform.Stats;

namespace App.Hosting;

/// <summary>Prints the usage events stored in a data folder, one JSON object a line.</summary>
public static class StatsPrinter
{
    /// <summary>Writes the events to <paramref name="output"/>; a folder without a database prints nothing. Returns how many were written.</summary>
    public static int Print(string dataFolder, TextWriter output, Log log)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!File.Exists(Path.Combine(dataFolder, SqliteUsageStatistics.FileName)))
        {
            log.Info($"No usage events are stored in {dataFolder}.");
            return 0;
        }
        using var stats = new SqliteUsageStatistics(dataFolder, TimeProvider.System, log);
        var count = stats.WriteJsonLines(output);
        output.Flush();
        return count;
    }
}
