namespace Vorlane.Parents;

/// <summary>
/// The user's documents folder, where the parents' corner saves its overviews: on Linux the XDG documents
/// folder (<c>XDG_DOCUMENTS_DIR</c> from the environment or from <c>user-dirs.dirs</c> in the XDG config folder,
/// with <c>$HOME</c> expanded), else <c>~/Documents</c>; elsewhere the system's Documents folder. Null where the
/// system names none (a user without a home folder, and no XDG documents folder set). Reads a file: use it off
/// the frame thread. Stateless.
/// </summary>
public static class DocumentsFolder
{
    /// <summary>The documents folder of the user running the program, or null where there is none.</summary>
    public static string? Resolve() => OperatingSystem.IsLinux()
        ? ResolveLinux(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        : Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments) is { Length: > 0 } documents ? documents : null;

    /// <summary>The XDG documents folder from the given environment and home folder ("" for none: then only an absolute <c>XDG_DOCUMENTS_DIR</c> counts).</summary>
    public static string? ResolveLinux(Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (string.IsNullOrEmpty(home)) return Absolute(environment("XDG_DOCUMENTS_DIR"));
        if (Absolute(Expand(environment("XDG_DOCUMENTS_DIR"), home)) is { } set) return set;
        var config = Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
                foreach (var line in File.ReadLines(file))
                {
                    var text = line.Trim();
                    if (!text.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                    var value = text["XDG_DOCUMENTS_DIR=".Length..].Trim().Trim('"');
                    if (Absolute(Expand(value, home)) is { } read) return read;
                }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Path.Combine(home, "Documents");
    }

    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (value == "$HOME") return home;
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value["$HOME/".Length..]);
        return value;
    }

    private static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path.TrimEnd('/') is { Length: > 0 } p ? p : "/" : null;
}
