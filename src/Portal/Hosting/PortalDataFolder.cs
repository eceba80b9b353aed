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

    /// <summary>The configured folder as a full path, or <see cref="Default"/> when none is set.</summary>
    public static string Resolve(string? configured) =>
        string.IsNullOrWhiteSpace(configured) ? Default() : Path.GetFullPath(configured);
}
