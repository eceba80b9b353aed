/*
 * Checks a preference store that keeps string values in one JSON file and reads them back when a
 * new store opens the same folder. Most tests write through one store and then open a second one,
 * because the first could answer from memory. Others place a damaged or obstructing file first and
 * check what the store keeps, logs and moves aside. Each test has its own folder and captured log.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared;

namespace Engine.Platform.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new();

    public FilePreferenceStoreTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    private string PrefsPath => Path.Combine(folder.Path, FilePreferenceStore.FileName);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        var store = new FilePreferenceStore(folder.Path, log);
        // Quotes, a line break and non-ASCII letters all have to survive JSON escaping and the
        // file's encoding.
        Assert.True(store.SetString("user", "Žofie \"Ž\"\nřádek 2"));
        Assert.True(store.SetString("empty", ""));
        Assert.True(store.SetString("gone", "x"));
        Assert.True(store.DeleteKey("gone"));

        var reopened = new FilePreferenceStore(folder.Path, log);

        Assert.Equal("Žofie \"Ž\"\nřádek 2", reopened.GetString("user"));
        Assert.Equal("", reopened.GetString("empty"));
        // An empty value is still a stored value: HasKey is true and GetString gives "". A deleted
        // key gives false and null, so callers can tell the two apart.
        Assert.True(reopened.HasKey("empty"));
        Assert.Null(reopened.GetString("gone"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Empty(captured.Lines);
    }

    [Fact]
    public void Each_change_is_on_disk_at_once_and_leaves_no_temporary_file()
    {
        var store = new FilePreferenceStore(folder.Path, log);
        for (var i = 0; i < 5; i++)
        {
            store.SetString("k" + i, "v" + i);
            // The check sits inside the loop because a store that delayed its writes until later
            // could still pass a check made after the last change.
            Assert.Equal([FilePreferenceStore.FileName], folder.Files());
            Assert.Contains($"\"v{i}\"", File.ReadAllText(PrefsPath));
        }
    }

    [Fact]
    public void A_file_left_at_a_temporary_name_does_not_disturb_the_next_write_and_is_not_overwritten()
    {
        // The leftover stands at the most obvious temporary name, the file name plus .tmp. The
        // store must neither fail on it nor reuse it, as it may belong to something else.
        File.WriteAllText(PrefsPath + ".tmp", "half written");
        var store = new FilePreferenceStore(folder.Path, log);

        store.SetString("a", "b");

        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.FileName + ".tmp"], folder.Files());
        Assert.Equal("half written", File.ReadAllText(PrefsPath + ".tmp"));
        Assert.Equal("b", new FilePreferenceStore(folder.Path, log).GetString("a"));
    }

    /// <summary>
    /// The cases are JSON cut off in mid-string, a file of no bytes, an array where an object is
    /// expected, a number where a string is expected, and text that is not JSON. Valid JSON of the
    /// wrong shape therefore counts as damage too.
    /// </summary>
    [Theory]
    [InlineData("{\"user\":\"ada\",\"pass")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"user\":5}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_reads_empty_is_logged_and_kept_aside(string content)
    {
        // The encoding writes no byte order mark, so the empty case really is a file of zero bytes
        // and the others begin with their own first character.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = new FilePreferenceStore(folder.Path, log);

        Assert.False(store.HasKey("user"));
        var warning = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePreferenceStore.FileName, warning.Message);
        // The content moves unchanged to a new name, so a user's data can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));

        // The store goes on working, and a second damaged file does not replace the first one kept.
        store.SetString("user", "new");
        Assert.Equal("new", new FilePreferenceStore(folder.Path, log).GetString("user"));
        File.WriteAllText(PrefsPath, "{{{");
        // Constructing the store is enough to read the file and set it aside; no value has to be
        // asked for.
        _ = new FilePreferenceStore(folder.Path, log);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));
        // The first free name is taken in turn: .damaged already exists, so the second file goes
        // to .2.damaged.
        Assert.Equal("{{{", File.ReadAllText(PrefsPath + ".2.damaged"));
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_value_kept_for_the_run()
    {
        var data = Path.Combine(folder.Path, "data");
        // The constructor creates the data folder if needed; the delete that follows would throw
        // if it were missing.
        var store = new FilePreferenceStore(data, log);
        // A file where the data folder was makes every write fail.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "");

        Assert.False(store.SetString("a", "b"));

        // The false result concerns the disk only. The value stays readable in this store, though
        // a later run would not find it.
        Assert.Equal("b", store.GetString("a"));
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_key_is_a_programming_error(string? key)
    {
        var store = new FilePreferenceStore(folder.Path, log);
        // ThrowsAny accepts ArgumentException and types derived from it, such as
        // ArgumentNullException, so null and "" may throw different types. The null-forgiving mark
        // only quiets the compiler.
        Assert.ThrowsAny<ArgumentException>(() => store.GetString(key!));
        Assert.ThrowsAny<ArgumentException>(() => store.SetString(key!, "v"));
    }

    [Fact]
    public void The_file_is_readable_by_the_user_only()
    {
        // Unix permission bits cannot be read on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        new FilePreferenceStore(folder.Path, log).SetString("a", "b");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }
}
