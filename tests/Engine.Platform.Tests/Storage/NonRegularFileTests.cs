/*
 * Checks both stores when something other than a regular file stands where they read or write. One
 * test puts a pipe or directory at a store's real file name and expects it to be moved aside and
 * replaced. The other puts a pipe, directory or link at a temporary name and expects it to stay
 * untouched while saves succeed. Opening a pipe with no partner can block forever, so the store
 * calls run in a task with a time limit.
 */
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared;
using Engine.Platform.Tests.Support;

namespace Engine.Platform.Tests.Storage;

/// <summary>A named pipe or a directory where a store keeps a file: set aside once as damaged, never blocked on.</summary>
public sealed partial class NonRegularFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new();

    public NonRegularFileTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The base class library has no call that creates a named pipe in the file system, so the C
    /// function is used. It returns 0 on success and fails if the path already exists.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Three file names with two kinds each give six cases. The key file is included because damage
    /// there makes the stored login unreadable although the data file is intact.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { FilePreferenceStore.FileName, "pipe" },
        { FilePreferenceStore.FileName, "directory" },
        { FileCredentialStore.DataFileName, "pipe" },
        { FileCredentialStore.DataFileName, "directory" },
        { FileCredentialStore.KeyFileName, "pipe" },
        { FileCredentialStore.KeyFileName, "directory" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_special_file_in_a_stores_place_is_set_aside_once_and_the_store_works_again(string name, string kind)
    {
        if (kind == "pipe" && !OperatingSystem.IsLinux()) return; // named pipes of this kind are a Unix matter
        var credentials = new FileCredentialStore(folder.Path, log);
        // A login is stored first unless the data file itself is to be replaced. The save creates
        // the data and key files, so in the key case a valid data file is left without its key.
        if (name != FileCredentialStore.DataFileName) Assert.True(credentials.Save("anna", "heslo-1"));
        var path = Path.Combine(folder.Path, name);
        // The real file has to go before a pipe or directory can take its name. The mode is octal
        // text: "600" becomes 384, read and write for the owner. The directory gets a child, so
        // removing it as an empty one would not work.
        if (File.Exists(path)) File.Delete(path);
        if (kind == "pipe") Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
        else Directory.CreateDirectory(Path.Combine(path, "inside"));
        // The log checks below skip lines written during the setup.
        var before = captured.Lines.Count;

        // Bounded only so that a store that blocks fails the test instead of hanging the run.
        var work = Task.Run(() =>
        {
            // The first load comes before the saves, to see what the obstacle costs. The last two
            // reads use new stores, so their values must come from disk.
            var preferences = new FilePreferenceStore(folder.Path, log);
            var first = credentials.Load();
            var saved = preferences.SetString("k", "v") && credentials.Save("anna", "heslo-2");
            return (first, saved, again: new FileCredentialStore(folder.Path, log).Load(), value: new FilePreferenceStore(folder.Path, log).GetString("k"));
        });
        // WaitAsync throws a TimeoutException after 30 seconds. It stops only the waiting; a
        // blocked task is not cancelled.
        var (first, saved, again, value) = await work.WaitAsync(TimeSpan.FromSeconds(30));

        // Only the credential files' own damage costs the stored login.
        Assert.Equal(name == FilePreferenceStore.FileName ? new StoredCredentials("anna", "heslo-1") : null, first);
        Assert.True(saved);
        Assert.Equal(new StoredCredentials("anna", "heslo-2"), again);
        Assert.Equal("v", value);
        Assert.True(File.Exists(path), "a regular file took its place");
        // Both checks are needed: File.Exists is true for a pipe but false for a directory.
        Assert.True(File.Exists(path + ".damaged") || Directory.Exists(path + ".damaged"), "the special file was kept aside");
        // Only lines that name the affected file count. At least one must exist and each must be a
        // warning, since the store recovers and an error would overstate it.
        var lines = captured.Lines.Skip(before).Where(l => l.Message.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.DoesNotContain(captured.Lines, l => l.Message.Contains("heslo", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three file names times three kinds give nine cases, such as the key file's name plus .tmp as
    /// a link.
    /// </summary>
    public static TheoryData<string, string> TemporaryCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in new[] { FilePreferenceStore.FileName, FileCredentialStore.DataFileName, FileCredentialStore.KeyFileName })
            foreach (var kind in new[] { "pipe", "directory", "link" })
                data.Add(name + ".tmp", kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(TemporaryCases))]
    public async Task Whatever_stands_at_a_temporary_name_is_left_alone_and_every_save_goes_through(string temporary, string kind)
    {
        if (kind == "pipe" && !OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder.Path, temporary);
        var outside = Path.Combine(folder.Path, "elsewhere.txt");
        // This file is the target of the link case. A store that wrote through the link would
        // change its text, and one that set permissions through it would change mode 644; both are
        // compared at the end.
        File.WriteAllText(outside, "not the game's");
        File.SetUnixFileMode(outside, (UnixFileMode)Convert.ToInt32("644", 8));
        switch (kind)
        {
            case "pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8))); break;
            case "directory": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, outside); break;
        }

        // Bounded only so that a save that blocks fails the test instead of hanging the run.
        var (saved, preference, login) = await Task.Run(() =>
        {
            var credentials = new FileCredentialStore(folder.Path, log);
            // The && chain stops at the first failed save, so saved is true only if all three
            // worked. The second credential save replaces existing files, whereas the first
            // creates them.
            var saved = new FilePreferenceStore(folder.Path, log).SetString("k", "v") && credentials.Save("anna", "heslo-1") && credentials.Save("anna", "heslo-2");
            return (saved, new FilePreferenceStore(folder.Path, log).GetString("k"), new FileCredentialStore(folder.Path, log).Load());
        }).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(saved);
        Assert.Equal("v", preference);
        Assert.Equal(new StoredCredentials("anna", "heslo-2"), login);
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Equal((UnixFileMode)Convert.ToInt32("644", 8), File.GetUnixFileMode(outside));
        foreach (var name in new[] { FilePreferenceStore.FileName, FileCredentialStore.DataFileName, FileCredentialStore.KeyFileName })
        {
            var stored = new FileInfo(Path.Combine(folder.Path, name));
            Assert.True(stored.Exists, name);
            // A null LinkTarget shows that the stored file is a real one. Renaming the planted
            // link into place would leave a link here.
            Assert.Null(stored.LinkTarget);
            Assert.Equal(AtomicFile.UserOnly, File.GetUnixFileMode(stored.FullName));
        }
        // The planted object must still be there with its kind unchanged. For a link the expected
        // kind is that of its target, a regular file.
        Assert.Equal(kind == "link" ? FileKind.Regular : kind == "pipe" ? FileKind.Special : FileKind.Directory, FileProbe.KindOf(path));
        // The planted path is the one .tmp entry allowed, so a store must clean up whatever
        // temporary files it made under that ending.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path, "*.tmp"), f => f != path);
    }
}
