using System.Diagnostics;

namespace Packaging.Tests;

/// <summary>The Linux package's add-to-menu.sh against a data folder of its own: what it adds, it takes away again.</summary>
public sealed class AddToMenuTests : IDisposable
{
    private static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 96, 128, 256, 512];
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own folder, which
    /// Dispose deletes with all its contents.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("add-to-menu-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Package => Path.Combine(root, "package");

    private string Data => Path.Combine(root, "data");

    // The unpacked package as tools/package.sh lays it out, and two stand-ins for the desktop's cache tools that
    // write their caches as the real ones do, so that the test runs the same with and without them installed.
    private void Lay()
    {
        var linux = Path.Combine(Packages.RepoRoot, "tools", "package", "linux");
        Directory.CreateDirectory(Path.Combine(Package, "share", "applications"));
        File.Copy(Path.Combine(linux, "add-to-menu.sh"), Path.Combine(Package, "add-to-menu.sh"));
        File.Copy(Path.Combine(linux, "pocitani-s-vytahem.desktop"), Path.Combine(Package, "share", "applications", "pocitani-s-vytahem.desktop"));
        foreach (var size in Sizes)
        {
            var apps = Path.Combine(Package, "share", "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(apps);
            File.WriteAllText(Path.Combine(apps, "pocitani-s-vytahem.png"), "icon");
        }
        var tools = Path.Combine(root, "tools");
        Directory.CreateDirectory(tools);
        // The shell loop leaves the last argument in d, so options before the folder are skipped:
        // for "-q dir" the cache is written into dir.
        Tool(tools, "update-desktop-database", "for a in \"$@\"; do d=$a; done; echo '[MIME Cache]' > \"$d/mimeinfo.cache\"");
        Tool(tools, "gtk-update-icon-cache", "for a in \"$@\"; do d=$a; done; echo cache > \"$d/icon-theme.cache\"");
    }

    private static void Tool(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Read as octal, 755 lets the owner write and everybody read and execute. Without the
        // execute bits the shell could not run the tool by name.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32("755", 8));
    }

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(Package, "add-to-menu.sh"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Sends what the script installs to the scratch folder instead of the data folder of the
        // user running the tests.
        start.Environment["XDG_DATA_HOME"] = Data;
        start.Environment["PATH"] = Path.Combine(root, "tools") + ":/usr/bin:/bin";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "add-to-menu.sh did not end");
        // A failing script shows its own output as the test's message.
        Assert.True(process.ExitCode == 0, output);
        return output;
    }

    /// <summary>
    /// Lists folders as well as files, relative to the data folder and in ordinal order, so the
    /// result does not depend on the locale or on the order of the file system. A missing data
    /// folder counts as empty.
    /// </summary>
    private string[] Left() =>
        Directory.Exists(Data) ? Directory.GetFileSystemEntries(Data, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Data, p)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void Adding_and_removing_leaves_the_data_folder_as_it_was_caches_included()
    {
        if (OperatingSystem.IsWindows()) return;
        Lay();
        Run();
        // Both caches must exist at this point, or their absence after the removal would prove
        // nothing.
        Assert.True(File.Exists(Path.Combine(Data, "applications", "mimeinfo.cache")));
        Assert.True(File.Exists(Path.Combine(Data, "icons", "hicolor", "icon-theme.cache")));
        var entry = File.ReadAllText(Path.Combine(Data, "applications", "pocitani-s-vytahem.desktop"));
        Assert.Contains("StartupWMClass=pocitani-s-vytahem\n", entry, StringComparison.Ordinal);
        // The installed entry has to name the program by its full path in the unpacked package.
        Assert.Contains($"Exec=\"{Package}/pocitani-s-vytahem\"", entry, StringComparison.Ordinal);

        Run("--remove");
        Assert.Empty(Left());
    }

    [Fact]
    public void Removing_keeps_other_programs_entries_and_icons_and_their_caches()
    {
        if (OperatingSystem.IsWindows()) return;
        Lay();
        // Another program's icon sits in a folder the package also uses, so the removal has to
        // pick out its own file there and leave the folder.
        var otherIcon = Path.Combine(Data, "icons", "hicolor", "48x48", "apps", "other.png");
        Directory.CreateDirectory(Path.GetDirectoryName(otherIcon)!);
        File.WriteAllText(otherIcon, "other");
        Directory.CreateDirectory(Path.Combine(Data, "applications"));
        File.WriteAllText(Path.Combine(Data, "applications", "other.desktop"), "[Desktop Entry]\n");
        Run();
        Run("--remove");

        // The 48x48 branch stays because of the other icon, and the folders of the other sizes are
        // gone. Both caches stay too, since other programs' files are still there to be cached.
        Assert.Equal(
            ["applications", "applications/mimeinfo.cache", "applications/other.desktop", "icons", "icons/hicolor", "icons/hicolor/48x48",
                "icons/hicolor/48x48/apps", "icons/hicolor/48x48/apps/other.png", "icons/hicolor/icon-theme.cache"],
            Left());
    }
}
