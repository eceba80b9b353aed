/*
 * Checks which documents folder ResolveLinux picks, with a lookup function in place of the real
 * environment and a temporary folder as the home. The cases set the order: an absolute or
 * $HOME-based variable first, then the user-dirs file, then Documents under the home folder.
 */
using Tests.Shared;
using Vorlane.Parents;

namespace Vorlane.Tests.Parents;

/// <summary>Where the overviews go on Linux: the XDG documents folder.</summary>
public sealed class DocumentsFolderTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so a user-dirs file written by one
    /// case is not seen by the next.
    /// </summary>
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    [Theory]
    [InlineData(null, null, "Documents")]
    [InlineData("/data/docs", null, "/data/docs")]
    [InlineData("relative/docs", null, "Documents")]
    [InlineData(null, "XDG_DOCUMENTS_DIR=\"$HOME/Dokumenty\"", "Dokumenty")]
    [InlineData(null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Plocha\"\nXDG_DOCUMENTS_DIR=\"/srv/papers\"", "/srv/papers")]
    [InlineData(null, "XDG_DOCUMENTS_DIR=\"$HOME\"", "")]
    [InlineData("$HOME/Psaní", "XDG_DOCUMENTS_DIR=\"$HOME/Dokumenty\"", "Psaní")]
    public void The_documents_folder_comes_from_the_environment_then_user_dirs_then_the_home_folder(string? variable, string? userDirs, string expected)
    {
        if (userDirs is not null)
        {
            Directory.CreateDirectory(Path.Combine(home.Path, ".config"));
            File.WriteAllText(Path.Combine(home.Path, ".config", "user-dirs.dirs"), userDirs);
        }
        // Names missing from the dictionary give null, so XDG_CONFIG_HOME is unset here and the
        // file is looked for under .config.
        var env = new Dictionary<string, string?> { ["XDG_DOCUMENTS_DIR"] = variable };
        var folder = DocumentsFolder.ResolveLinux(name => env.GetValueOrDefault(name), home.Path);
        // A rooted expectation is taken as it stands, others are put under the home folder. The
        // empty one, for a bare $HOME, means the home folder itself, without a closing slash.
        Assert.Equal(Path.IsPathRooted(expected) ? expected : Path.Combine(home.Path, expected).TrimEnd('/'), folder);
    }

    [Fact]
    public void The_user_dirs_file_is_read_from_the_xdg_config_folder_when_it_is_set()
    {
        var config = Path.Combine(home.Path, "elsewhere");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Doklady\"");
        var folder = DocumentsFolder.ResolveLinux(name => name == "XDG_CONFIG_HOME" ? config : null, home.Path);
        Assert.Equal(Path.Combine(home.Path, "Doklady"), folder);
    }

    /// <summary>
    /// With an empty home path $HOME has nothing to stand for, so the second case gives null rather
    /// than a path from the root.
    /// </summary>
    [Theory]
    [InlineData("/data/docs", "/data/docs")]
    [InlineData("$HOME/Dokumenty", null)]
    [InlineData(null, null)]
    public void Without_a_home_folder_only_an_absolute_xdg_documents_folder_counts(string? variable, string? expected) =>
        Assert.Equal(expected, DocumentsFolder.ResolveLinux(name => name == "XDG_DOCUMENTS_DIR" ? variable : null, ""));
}
