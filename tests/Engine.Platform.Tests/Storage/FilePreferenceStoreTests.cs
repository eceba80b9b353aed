/*
 * Runs FilePreferenceStore against real files in a temporary folder that each test has to itself,
 * since xUnit makes a new instance of the class per test and disposes it afterwards. A store can
 * answer from its own memory, so the tests make a change through one store and then read it
 * through a second one opened on the same folder, or look at the files directly. The captured log
 * is the other evidence: it must stay empty when all went well and name the file or key when
 * something was lost.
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

    /// <summary>
    /// Files the store sets aside or writes for a moment are named by appending to this path, such
    /// as ".tmp" or ".damaged", so the tests build those names from it too.
    /// </summary>
    private string PrefsPath => Path.Combine(folder.Path, FilePreferenceStore.FileName);

    // The files of the folder but the lock every program on it shares.
    private List<string> Files() => folder.Files().Where(f => f != FilePreferenceStore.FileName + ".lock").ToList();

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        var store = new FilePreferenceStore(folder.Path, log);
        // The value needs care on its way through JSON: letters outside ASCII, quotation marks and
        // a line break.
        Assert.True(store.SetString("user", "Žofie \"Ž\"\nřádek 2"));
        Assert.True(store.SetString("empty", ""));
        Assert.True(store.SetString("gone", "x"));
        Assert.True(store.DeleteKey("gone"));

        var reopened = new FilePreferenceStore(folder.Path, log);

        Assert.Equal("Žofie \"Ž\"\nřádek 2", reopened.GetString("user"));
        Assert.Equal("", reopened.GetString("empty"));
        // An empty value is a stored value: it reads as "" and its key exists, while a deleted key
        // reads as null.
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
            // The exact list is compared, so a temporary file left by any one of the five writes
            // fails the test in that round.
            Assert.Equal([FilePreferenceStore.FileName], Files());
            Assert.Contains($"\"v{i}\"", File.ReadAllText(PrefsPath));
        }
    }

    [Fact]
    public void A_file_left_at_a_temporary_name_does_not_disturb_the_next_write_and_is_not_overwritten()
    {
        // This name lacks the eight hex digits of the store's own temporary files, so neither the
        // clean-up at the start nor a write may touch it.
        File.WriteAllText(PrefsPath + ".tmp", "half written");
        var store = new FilePreferenceStore(folder.Path, log);

        store.SetString("a", "b");

        Assert.Equal([FilePreferenceStore.FileName, FilePreferenceStore.FileName + ".tmp"], Files());
        Assert.Equal("half written", File.ReadAllText(PrefsPath + ".tmp"));
        Assert.Equal("b", new FilePreferenceStore(folder.Path, log).GetString("a"));
    }

    /// <summary>
    /// The cases are a cut inside the first key, a file of no bytes, valid JSON whose root is an
    /// array instead of an object, and control characters that are no JSON. None holds a whole
    /// value to rescue.
    /// </summary>
    [Theory]
    [InlineData("{\"pass")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_reads_empty_is_logged_and_kept_aside(string content)
    {
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = new FilePreferenceStore(folder.Path, log);

        Assert.False(store.HasKey("user"));
        var warning = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePreferenceStore.FileName, warning.Message);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));

        // The store goes on working, and a second damaged file does not replace the first one kept.
        store.SetString("user", "new");
        Assert.Equal("new", new FilePreferenceStore(folder.Path, log).GetString("user"));
        File.WriteAllText(PrefsPath, "{{{");
        _ = new FilePreferenceStore(folder.Path, log);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));
        // The name ".damaged" is taken by the first file, so the second gets a number.
        Assert.Equal("{{{", File.ReadAllText(PrefsPath + ".2.damaged"));
    }

    [Fact]
    public void A_file_cut_short_keeps_every_whole_value_before_the_cut_and_is_set_aside_under_its_name_in_the_log()
    {
        // The cut falls inside the third value, so two pairs are whole and "kiosk" has to be
        // absent, not read as "fal".
        const string content = "{\"soundMuted\": \"true\", \"recordRetention\": \"365\", \"kiosk\": \"fal";
        File.WriteAllText(PrefsPath, content);

        var store = new FilePreferenceStore(folder.Path, log);

        Assert.Equal(("true", "365", false), (store.GetString("soundMuted"), store.GetString("recordRetention"), store.HasKey("kiosk")));
        var warning = Assert.Single(captured.Lines);
        Assert.Contains(PrefsPath + ".damaged", warning.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));
        // Nothing was set in between, so a later store must still find the rescued values on disk,
        // not just in the first store's memory.
        Assert.Equal("365", new FilePreferenceStore(folder.Path, log).GetString("recordRetention"));
    }

    /// <summary>
    /// Each row is the JSON text of a value and what GetString must give, null meaning dropped. A
    /// number keeps its spelling: -0.5e3 does not become -500. The last two rows are well-formed
    /// JSON escapes that hold half a surrogate pair, which is no valid text.
    /// </summary>
    public static TheoryData<string, string?> Values => new()
    {
        { "true", "true" },
        { "false", "false" },
        { "5", "5" },
        { "-0.5e3", "-0.5e3" },
        { "\"text\"", "text" },
        { "null", null },
        { "{\"a\": 1}", null },
        { "[\"x\"]", null },
        { "\"\\ud800\"", null },
        { "\"a\\udc00b\"", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_read_as_meant_whatever_its_json_form_and_one_that_cannot_be_is_dropped_alone_with_one_line_naming_its_key(string json, string? read)
    {
        // A good key on either side shows that dropping the middle one costs nothing else.
        File.WriteAllText(PrefsPath, $"{{\"before\": \"kept\", \"soundMuted\": {json}, \"after\": \"kept\"}}");

        var store = new FilePreferenceStore(folder.Path, log);

        Assert.Equal(read, store.GetString("soundMuted"));
        Assert.Equal(("kept", "kept"), (store.GetString("before"), store.GetString("after")));
        if (read is null) Assert.Contains("soundMuted", Assert.Single(captured.Lines).Message, StringComparison.Ordinal);
        else Assert.Empty(captured.Lines);
        // A file that parses as an object is not a damaged one, even when one of its values is
        // dropped.
        Assert.False(File.Exists(PrefsPath + ".damaged"));
    }

    [Fact]
    public void Two_programs_on_one_folder_merge_their_changes_key_by_key()
    {
        // Both stores open before any write, so neither has read the other's changes. If a write
        // saved only the store's own memory, the first one's "recordRetention" would wipe out
        // "soundMuted", and its "kiosk" would bring back the "currentProfile" the second had
        // deleted.
        var first = new FilePreferenceStore(folder.Path, log);
        var second = new FilePreferenceStore(folder.Path, log);
        first.SetString("currentProfile", "ema");
        second.SetString("soundMuted", "true");
        first.SetString("recordRetention", "30");
        second.DeleteKey("currentProfile");
        first.SetString("kiosk", "false");

        var third = new FilePreferenceStore(folder.Path, log);
        Assert.Equal(("true", "30", "false", false), (third.GetString("soundMuted"), third.GetString("recordRetention"), third.GetString("kiosk"), third.HasKey("currentProfile")));
        // Each sees the other's changes from its next write on.
        Assert.Equal("true", first.GetString("soundMuted"));
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_at_the_start_and_nothing_else()
    {
        // The names run from 00000000 to 0000008b, eight hex digits each; ".notes.tmp" does not
        // fit that pattern and has to stay.
        for (var i = 0; i < 140; i++) File.WriteAllText($"{PrefsPath}.{i:x8}.tmp", "{}");
        File.WriteAllText(PrefsPath + ".notes.tmp", "mine");

        _ = new FilePreferenceStore(folder.Path, log);

        // The exact list also shows that opening a store where there is no preference file does
        // not create one.
        Assert.Equal([FilePreferenceStore.FileName + ".notes.tmp"], Files());
        Assert.Contains(captured.Lines, l => l.Message.Contains("140 temporary files", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_with_a_lone_surrogate_is_written_without_it_and_nothing_throws()
    {
        var store = new FilePreferenceStore(folder.Path, log);
        // Half a surrogate pair has no UTF-8 form, so U+FFFD takes its place in the file.
        Assert.True(store.SetString("name", "Ema\ud800"));
        Assert.Equal("Ema\ufffd", new FilePreferenceStore(folder.Path, log).GetString("name"));
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_value_kept_for_the_run()
    {
        var data = Path.Combine(folder.Path, "data");
        // The constructor makes the folder; otherwise the delete below would throw.
        var store = new FilePreferenceStore(data, log);
        // A file where the data folder was makes every write fail.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "");

        Assert.False(store.SetString("a", "b"));

        // Asked of the same store, since its memory is the one place left that can hold the value.
        Assert.Equal("b", store.GetString("a"));
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_key_is_a_programming_error(string? key)
    {
        var store = new FilePreferenceStore(folder.Path, log);
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so one check serves
        // both null and "".
        Assert.ThrowsAny<ArgumentException>(() => store.GetString(key!));
        Assert.ThrowsAny<ArgumentException>(() => store.SetString(key!, "v"));
    }

    [Fact]
    public void The_file_is_readable_by_the_user_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test ends early and
        // counts as passed.
        if (OperatingSystem.IsWindows()) return;
        new FilePreferenceStore(folder.Path, log).SetString("a", "b");
        // Compared for equality, so any right for the group or for others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }
}
