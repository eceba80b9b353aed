using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;

namespace App.Hosting;

/// <summary>
/// Prints what a data folder keeps, one JSON object a line: the usage events, then the profiles, the progress
/// records and the times of play, each with its profile's id (<see cref="FamilyListing.WriteLines"/>).
/// </summary>
public static class StatsPrinter
{
    /// <summary>How long the listing waits for a database that another program holds.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Writes the events and the family data to <paramref name="output"/>, never changing the database; a folder
    /// without one prints nothing. Answers how the reading ended (a busy or unreadable database, or a data folder
    /// that cannot be read, is logged as an error and answers <see cref="UsageReadResult.Busy"/> or
    /// <see cref="UsageReadResult.Unreadable"/>).
    /// </summary>
    public static UsageReadResult Print(string dataFolder, TextWriter output, Log log, TimeSpan? busyWait = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataFolder, FamilyStore.FileName);
        if (!File.Exists(path))
        {
            if (FolderProblem(dataFolder) is { } problem)
            {
                log.Error($"The data folder {dataFolder} cannot be read ({problem}); what it keeps cannot be listed.");
                return UsageReadResult.Unreadable;
            }
            log.Info($"No usage events or records are stored in {dataFolder}.");
            return UsageReadResult.Read;
        }
        var wait = busyWait ?? BusyWait;
        var result = FamilyStore.TryRead(path, wait, log, out var events);
        UsageEventJson.WriteLines(events, output);
        if (result == UsageReadResult.Read) result = FamilyListing.WriteLines(path, wait, log, output).Result;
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
                if (Path.GetFileName(entry) == FamilyStore.FileName) return $"{FamilyStore.FileName} cannot be looked at";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
