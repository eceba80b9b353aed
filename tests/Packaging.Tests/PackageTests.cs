/*
 * Checks the content of the finished packages without starting the program. The zips are read
 * entry by entry in memory through Archive and Binaries, while the Linux archive is unpacked to a
 * temporary folder because its file modes and icons are checked on disk. The packages come from
 * the shared fixture, which builds them at the first request. Every system-specific test ends in
 * the same three helpers, which take paths relative to the package with forward slashes.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;

namespace Packaging.Tests;

/// <summary>What each package holds: the program for its system, SDL3's native library for that system, the assets and the icon.</summary>
[Collection(PackageCollection.Name)]
public sealed class PackageTests(Packages packages)
{
    /// <summary>
    /// This is 83,886,080 bytes, while the failure message divides by 1e6, so a package just over
    /// the limit is reported as 83.9 MB.
    /// </summary>
    private const long MaxCompressedBytes = 80L * 1024 * 1024;
    /// <summary>
    /// Only the owner's execute bit is required: 0755 passes and 0644 fails, whatever the group and
    /// others may do.
    /// </summary>
    private const UnixFileMode Executable = UnixFileMode.UserExecute;

    [PackageFact]
    public void Every_package_carries_the_version_and_stays_under_80_MB()
    {
        foreach (var rid in new[] { "linux-x64", "win-x64", "osx-arm64", "osx-x64" })
        {
            var path = packages.PackageOf(rid);
            Assert.Contains($"-{Packages.Version}-", Path.GetFileName(path), StringComparison.Ordinal);
            var size = new FileInfo(path).Length;
            Assert.True(size < MaxCompressedBytes, $"{Path.GetFileName(path)} is {size / 1e6:0.0} MB");
        }
    }

    [PackageFact]
    public void The_Windows_package_holds_a_window_program_with_the_icon_SDL3_and_the_assets()
    {
        using var zip = ZipFile.OpenRead(packages.PackageOf("win-x64"));
        var files = Archive.ZipFiles(zip);
        var top = $"pocitani-s-vytahem-{Packages.Version}-win-x64/";

        // The lookup is case-sensitive and throws when the entry is absent, so a missing or
        // renamed program fails here.
        var exe = Archive.Read(files[top + "Pocitani s vytahem.exe"].Entry);
        var (machine, subsystem, isDll) = Binaries.ReadPe(exe);
        Assert.Equal(Machine.Amd64, machine);
        Assert.Equal(Subsystem.WindowsGui, subsystem); // no console window behind the game
        Assert.False(isDll);
        // The list is empty when the program has no resource table, so the first assertion below
        // then fails.
        var resources = Binaries.PeResourceTypes(exe);
        Assert.Contains(3, resources);  // RT_ICON
        Assert.Contains(14, resources); // RT_GROUP_ICON: what Explorer shows
        Assert.Contains(16, resources); // RT_VERSION: the name and version in the file's properties

        foreach (var dll in new[] { "SDL3.dll", "e_sqlite3.dll" })
        {
            // The subsystem is ignored here because it only matters for a program; a library has
            // to match in processor and be marked as a DLL.
            var (m, _, dllFlag) = Binaries.ReadPe(Archive.Read(files[top + dll].Entry));
            Assert.Equal(Machine.Amd64, m);
            Assert.True(dllFlag, dll);
        }
        AssertAssets(files.Keys, top);
        AssertNoSymbols(files.Keys);
        AssertNoRaylib(files.Keys);
    }

    [PackageTheory]
    [InlineData("osx-arm64", Binaries.MachOArm64)]
    [InlineData("osx-x64", Binaries.MachOx64)]
    public void A_macOS_package_holds_an_app_bundle_with_the_program_SDL3_the_icon_and_the_assets(string rid, uint cpu)
    {
        using var zip = ZipFile.OpenRead(packages.PackageOf(rid));
        var files = Archive.ZipFiles(zip);
        const string contents = "Pocitani s vytahem.app/Contents/";

        var plist = System.Xml.Linq.XDocument.Parse(System.Text.Encoding.UTF8.GetString(Archive.Read(files[contents + "Info.plist"].Entry)));
        // A property list alternates key and value elements, so each value is the node after its
        // key: CFBundlePackageType is followed by a string element holding APPL. Parsing drops the
        // whitespace between elements, so NextNode is the value element itself. A key occurring
        // twice would throw.
        var keys = plist.Descendants("key").ToDictionary(k => k.Value, k => ((System.Xml.Linq.XElement)k.NextNode!).Value);
        Assert.Equal("Počítání s výtahem", keys["CFBundleName"]);
        Assert.Equal(Packages.Version, keys["CFBundleShortVersionString"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);

        // The file name is taken from the property list, so the test also fails when the list
        // names a program the bundle does not hold.
        var (program, mode) = files[contents + "MacOS/" + keys["CFBundleExecutable"]];
        Assert.True(mode.HasFlag(Executable), $"the program is stored with mode {mode}");
        var machO = Binaries.ReadMachO(Archive.Read(program));
        // ReadMachO returns null for other formats, which is unequal to this pair, so a wrong
        // format, a wrong processor and a missing signature each fail.
        Assert.Equal((cpu, true), machO);
        var sdl = Binaries.ReadMachO(Archive.Read(files[contents + "MacOS/libSDL3.dylib"].Entry));
        Assert.Equal(cpu, sdl?.Cpu);

        // The property list gives the icon's name without its extension, which is added here.
        var icon = Archive.Read(files[contents + "Resources/" + keys["CFBundleIconFile"] + ".icns"].Entry);
        Assert.Equal("icns"u8.ToArray(), icon[..4]);
        AssertAssets(files.Keys, contents + "MacOS/");
        AssertNoSymbols(files.Keys);
        AssertNoRaylib(files.Keys);
    }

    [PackageFact]
    public void The_Linux_package_holds_the_launcher_menu_entry_icons_SDL3_and_the_assets()
    {
        var folder = Directory.CreateTempSubdirectory("linux-package-").FullName;
        try
        {
            Archive.ExtractTarGz(packages.PackageOf("linux-x64"), folder);
            var top = Path.Combine(folder, $"pocitani-s-vytahem-{Packages.Version}-linux-x64");
            // Unix file modes cannot be read on Windows, so the check is left out there.
            foreach (var script in new[] { "pocitani-s-vytahem", "add-to-menu.sh", "lib/CountingGame.App" })
                if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(top, script)).HasFlag(Executable), script);
            Assert.True(Binaries.IsElfX64(File.ReadAllBytes(Path.Combine(top, "lib", "libSDL3.so"))));

            // The later Contains checks compare whole lines, so a line with an extra space or a
            // longer name does not count.
            var entry = File.ReadAllLines(Path.Combine(top, "share", "applications", "pocitani-s-vytahem.desktop"));
            Assert.Equal("[Desktop Entry]", entry[0]);
            Assert.Contains("Name=Počítání s výtahem", entry);
            Assert.Contains("Icon=pocitani-s-vytahem", entry);
            Assert.Contains("Type=Application", entry);
            foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 96, 128, 256, 512 })
            {
                var png = Path.Combine(top, "share", "icons", "hicolor", $"{size}x{size}", "apps", "pocitani-s-vytahem.png");
                // A picture in an unknown format gives null here and fails at the Value access
                // below.
                var info = StbImageSharp.ImageInfo.FromStream(File.OpenRead(png));
                Assert.Equal((size, size), (info!.Value.Width, info.Value.Height));
            }
            var lib = Path.Combine(top, "lib");
            // Separators are turned into forward slashes so that the helpers see the same form as
            // the names in a zip.
            var all = Directory.GetFiles(top, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(top, f).Replace('\\', '/')).ToList();
            AssertAssets(all, "lib/");
            AssertNoSymbols(all);
            AssertNoRaylib(all);
            Assert.True(Directory.Exists(lib));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Checks a few named files first, for a clear message, then compares the number of files under
    /// assets with the repository's. With "lib/" as the program folder it counts paths starting
    /// with "lib/assets/"; appsettings.json lies beside that folder and is not counted.
    /// </summary>
    private static void AssertAssets(IEnumerable<string> files, string programFolder)
    {
        var set = files.ToHashSet(StringComparer.Ordinal);
        foreach (var asset in new[] { "assets/Fonts/DejaVuSans.ttf", "assets/Icon/icon-256.png", "assets/Sprites/Elevator/Cabin.png", "assets/sprite-scale.json", "appsettings.json" })
            Assert.True(set.Contains(programFolder + asset), $"{programFolder + asset} is missing");
        // Counts what is on disk in the repository, so a stray file added to assets after the
        // packages were built makes the numbers differ.
        var assets = Directory.GetFiles(Path.Combine(Packages.RepoRoot, "assets"), "*", SearchOption.AllDirectories).Length;
        Assert.Equal(assets, set.Count(f => f.StartsWith(programFolder + "assets/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Looks at file names only and ignores case, so libraylib.so would be caught but a folder of
    /// that name would not.
    /// </summary>
    private static void AssertNoRaylib(IEnumerable<string> files) =>
        Assert.DoesNotContain(files, f => Path.GetFileName(f).Contains("raylib", StringComparison.OrdinalIgnoreCase));

    private static void AssertNoSymbols(IEnumerable<string> files)
    {
        // Collected into a list so that a failure shows the names of the symbol files.
        var symbols = files.Where(f => f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".dbg", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Empty(symbols);
    }
}
