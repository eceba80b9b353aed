/*
 * Checks the store that keeps a login and device cookies encrypted on disk, with the key in a file
 * of its own. NewStore builds a new store over the same folder, which stands for a restart of the
 * program, as nothing held in memory carries over. The tests save, then change, lock or delete one
 * of the files, and look at what Load answers and what is left on disk. A login that cannot be
 * read is a null and a log line, not an exception, and the log must not give away the login.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared;

namespace Engine.Platform.Tests.Storage;

public sealed class FileCredentialStoreTests : IDisposable
{
    /// <summary>
    /// Non-ASCII letters here and in the password, so that a wrong text encoding would show when
    /// the login is loaded.
    /// </summary>
    private const string User = "žížala";
    private const string Password = "Tajné-heslo-42";

    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };

    public FileCredentialStoreTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    private FileCredentialStore NewStore() => new(folder.Path, log);

    [Fact]
    public void A_saved_login_loads_back_in_a_new_store()
    {
        // No login yet is an ordinary state: null, and by the check at the end of the test not
        // even a log line.
        Assert.Null(NewStore().Load());
        Assert.True(NewStore().Save(User, Password));
        // A second save replaces the first, and does so from another store, which has to reuse the
        // key already on disk.
        Assert.True(NewStore().Save(User, Password + "2"));

        Assert.Equal(new StoredCredentials(User, Password + "2"), NewStore().Load());
        Assert.Empty(captured.Lines);
    }

    [Fact]
    public async Task The_first_login_and_the_first_device_cookies_written_at_once_both_load_back()
    {
        // Each round a new data folder: both writes find no key, and must end with one key for both files.
        for (var round = 0; round < 40; round++)
        {
            // The folder is not created here, so the store has to make it as well as the key.
            var data = Path.Combine(folder.Path, $"round{round}");
            var store = new FileCredentialStore(data, log);
            // Holds each task until the other has arrived, so that the two writes start together.
            // Whether they really collide is a matter of timing, hence the 40 rounds.
            using var start = new Barrier(2);
            var login = Task.Run(() =>
            {
                start.SignalAndWait();
                return store.Save(User, Password);
            });
            var cookies = Task.Run(() =>
            {
                start.SignalAndWait();
                return store.SaveDeviceCookies("cookie"u8);
            });
            Assert.True(await login && await cookies);

            // A fresh store has to take the key from disk. Had each write made its own key, the
            // file encrypted with the one that lost would not load.
            var again = new FileCredentialStore(data, log);
            Assert.Equal(new StoredCredentials(User, Password), again.Load());
            Assert.Equal("cookie"u8.ToArray(), again.LoadDeviceCookies());
        }
        Assert.Empty(captured.Lines);
    }

    [Fact]
    public void Empty_texts_are_a_login_and_delete_forgets_it()
    {
        var store = NewStore();
        store.Save("", "");
        Assert.Equal(new StoredCredentials("", ""), store.Load());

        Assert.True(store.Delete());
        Assert.Null(store.Load());
        // Deleting when there is no login is a success too: what counts is that none is left.
        Assert.True(store.Delete());
    }

    [Fact]
    public void The_file_does_not_hold_the_login_in_the_clear()
    {
        var store = NewStore();
        store.Save(User, Password);

        var bytes = File.ReadAllBytes(store.DataPath);
        foreach (var secret in new[] { Password, User })
        {
            // Searched as UTF-8 bytes, the form in which the text would appear if it were written
            // unencrypted.
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
        }
        // Two saves of the same login give different files (fresh nonce).
        store.Save(User, Password);
        Assert.NotEqual(bytes, File.ReadAllBytes(store.DataPath));
    }

    [Fact]
    public void Key_and_data_files_are_user_only_and_no_temporary_file_stays()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var store = NewStore();
        store.Save(User, Password);

        var userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(userOnly, File.GetUnixFileMode(store.DataPath));
        // The key is 32 raw bytes, that is 256 bits, with no header or text encoding around it.
        Assert.Equal(32, new FileInfo(store.KeyPath).Length);
        // The full list of files, so a leftover temporary file would fail the test.
        Assert.Equal([FileCredentialStore.DataFileName, FileCredentialStore.KeyFileName], folder.Files());
    }

    /// <summary>
    /// Each case has a label and a change to the bytes of a valid file. The first two change the
    /// array in place and return it; the others return a new one.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "one cipher byte flipped", b => { b[^1] ^= 0x01; return b; } },
        { "tag altered", b => { b[20] ^= 0x80; return b; } },
        { "truncated to the header", b => b[..10] },
        { "truncated body", b => b[..^3] },
        { "empty", _ => [] },
        { "plain JSON written by hand", _ => Encoding.UTF8.GetBytes("{\"user\":\"x\",\"password\":\"y\"}") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_reads_as_no_login_and_the_log_holds_no_secret(string damage, Func<byte[], byte[]> change)
    {
        var store = NewStore();
        store.Save(User, Password);
        var original = File.ReadAllBytes(store.DataPath);
        // May be the same array as the one read, so the checks below compare with the damaged
        // bytes and not with the original ones.
        var damaged = change(original);
        File.WriteAllBytes(store.DataPath, damaged);

        Assert.Null(store.Load());

        var line = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.DoesNotContain(Password, line.Message);
        Assert.DoesNotContain(User, line.Message);
        // The unreadable file is kept under another name, unchanged, which also clears the way for
        // the next save.
        Assert.Equal(damaged, File.ReadAllBytes(store.DataPath + ".damaged"));
        // A new save works again.
        Assert.True(store.Save(User, Password));
        Assert.Equal(new StoredCredentials(User, Password), store.Load());
        // The label is there to name the case in the test results; the discard marks it as used.
        _ = damage;
    }

    [Fact]
    public void A_key_that_cannot_be_read_for_now_leaves_the_login_in_place_for_a_later_run()
    {
        var store = NewStore();
        store.Save(User, Password);
        var data = File.ReadAllBytes(store.DataPath);
        var key = File.ReadAllBytes(store.KeyPath);

        // Another process holds the key file locked: a passing I/O error.
        using (new FileStream(store.KeyPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The key exists but cannot be opened, which says nothing about the data file. Load
            // answers null without treating the login as damaged.
            Assert.Null(store.Load());
        }

        var warning = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("left in place", warning.Message, StringComparison.Ordinal);
        Assert.Equal(data, File.ReadAllBytes(store.DataPath));
        Assert.Equal(key, File.ReadAllBytes(store.KeyPath));
        // No ".damaged" file: setting the login aside here would lose it over an error that
        // passes.
        Assert.Equal([FileCredentialStore.DataFileName, FileCredentialStore.KeyFileName], folder.Files());
        // The same store succeeds once the lock is gone, so it did not remember the failure.
        Assert.Equal(new StoredCredentials(User, Password), store.Load());
    }

    [Fact]
    public void A_lost_key_makes_the_login_unreadable_and_a_new_save_makes_a_new_key()
    {
        var store = NewStore();
        store.Save(User, Password);
        var oldKey = File.ReadAllBytes(store.KeyPath);
        File.Delete(store.KeyPath);

        Assert.Null(store.Load());
        // One line in the log: a lost key is reported, unlike a login that was never saved.
        Assert.Single(captured.Lines);

        store.Save(User, "other");
        // The new key is a different one, so data written under the lost key stays unreadable.
        Assert.NotEqual(oldKey, File.ReadAllBytes(store.KeyPath));
        Assert.Equal("other", store.Load()!.Password);
    }

    [Fact]
    public void The_text_form_of_a_login_masks_the_password()
    {
        // Records print their members by default, so a login that ends up in a log or message
        // would show its password without the masking checked here.
        var text = new StoredCredentials(User, Password).ToString();
        Assert.Contains(User, text);
        Assert.DoesNotContain(Password, text);
    }

    [Fact]
    public void Temporary_files_left_by_killed_writes_are_removed_at_the_start()
    {
        // The names run from 00000000 to 0000008b in hexadecimal, after the data file's own name,
        // like temporary files of writes that never finished.
        for (var i = 0; i < 140; i++) File.WriteAllText(Path.Combine(folder.Path, $"{FileCredentialStore.DataFileName}.{i:x8}.tmp"), "x");

        // Constructing the store is what cleans up; nothing has to be loaded or saved first.
        _ = NewStore();

        Assert.DoesNotContain(folder.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // The log gives the number removed, so the whole lot of 140 must have been handled in one
        // go.
        Assert.Contains(captured.Lines, l => l.Message.Contains("140 temporary files", StringComparison.Ordinal));
    }
}
