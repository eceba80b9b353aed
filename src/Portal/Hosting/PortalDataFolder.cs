namespace Portal.Hosting;

/// <summary>Finds the server's data folder.</summary>
public static class PortalDataFolder
{
    /// <summary>The folder's name inside the user's data folder.</summary>
    public const string FolderName = "pocitani-s-vytahem-portal";

    /// <summary>
    /// $XDG_DATA_HOME/pocitani-s-vytahem-portal (or ~/.local/share/…) on Linux, the local application
    /// data folder elsewhere: beside the game's own data folder.
    /// </summary>
    public static string Default()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, FolderName);
    }

    /// <summary>Makes <paramref name="folder"/> when missing; it and the files in it are then for the user only (0700 and 0600).</summary>
    public static void Prepare(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>The configured folder as a full path, or <see cref="Default"/> when none is set.</summary>
    public static string Resolve(string? configured) =>
        string.IsNullOrWhiteSpace(configured) ? Default() : Path.GetFullPath(configured);
}
