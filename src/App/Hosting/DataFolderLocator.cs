namespace App.Hosting;

/// <summary>Finds the folder that the program writes into.</summary>
public static class DataFolderLocator
{
    /// <summary>The folder's name inside the user's data folder.</summary>
    public const string FolderName = "pocitani-s-vytahem";

    /// <summary>
    /// The user's data folder for the program: $XDG_DATA_HOME/pocitani-s-vytahem (or
    /// ~/.local/share/pocitani-s-vytahem) on Linux, the local application data folder elsewhere.
    /// </summary>
    public static string Default() => Path.Combine(UserDataRoot(), FolderName);

    /// <summary>
    /// The user's data folder that holds the program's own (and the local portal's): $XDG_DATA_HOME or
    /// ~/.local/share on Linux, the local application data folder elsewhere.
    /// </summary>
    public static string UserDataRoot()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : root;
    }

    /// <summary>The configured folder as a full path, or <see cref="Default"/> when none is set.</summary>
    public static string Resolve(string? configured) =>
        string.IsNullOrWhiteSpace(configured) ? Default() : Path.GetFullPath(configured);
}
