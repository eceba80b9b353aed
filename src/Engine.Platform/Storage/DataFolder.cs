using Engine.Diagnostics;

namespace Engine.Platform.Storage;

/// <summary>Creates the data folder the stores write into, user-only (0700) where it is new.</summary>
internal static class DataFolder
{
    /// <summary>Creates <paramref name="folder"/> if missing; false (logged) when that fails.</summary>
    public static bool Ensure(string folder, Log log, string owner)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{owner}: cannot create the data folder {folder}: {e.Message}");
            return false;
        }
    }
}
