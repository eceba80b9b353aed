/*
 * Exercises LocalStorage, which keeps the portal login in a protected credential store and still
 * reads an older login from the plain preference file. Its static calls work on the stores of the
 * current TemplateRun, so each test creates a run first and then calls them. Persistence is tested
 * by disposing one run and opening another over the same folder. Along the way the tests search
 * files and log messages for the password in clear text.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Platform.Storage;
using Vorlane.Data;
using Vorlane.Network.Data;
using Vorlane.Tests.Core;
using Tests.Shared;

namespace Vorlane.Tests.Data;

public sealed class LocalStorageTests : IDisposable
{
    /// <summary>
    /// Searched for in files and log messages, so it has to be a text that would not turn up there
    /// by chance.
    /// </summary>
    private const string Password = "Tajne-Heslo-42";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static Credentials Login(string user, string password) => new() { user = user, password = password };

    /// <summary>
    /// Writes the whole preference file directly, replacing what was there. Call it before creating
    /// the run, so that the store finds the file in place.
    /// </summary>
    private void WriteLegacyPreferences(string json) => File.WriteAllText(folder.File(FilePreferenceStore.FileName), json);

    /// <summary>
    /// With nothing stored the login holds empty strings rather than nulls, and callers can tell
    /// from Validate that there is nothing to log in with.
    /// </summary>
    [Fact]
    public void Fresh_installation_gives_an_empty_login_that_does_not_validate()
    {
        using var run = new TemplateRun(folder.Path);
        var login = LocalStorage.LoadCredentials();
        Assert.Equal(("", ""), (login.user, login.password));
        Assert.False(login.Validate());
    }

    [Fact]
    public void Login_survives_the_run_encrypted_and_never_in_the_clear()
    {
        using (var first = new TemplateRun(folder.Path))
        {
            LocalStorage.SaveCredentials(Login("Ája", Password));
        }
        // New store objects over the same folder, so the login can only come from disk.
        using (var second = new TemplateRun(folder.Path))
        {
            var login = LocalStorage.LoadCredentials();
            Assert.Equal(("Ája", Password), (login.user, login.password));
            Assert.True(login.Validate());
        }
        // Looks through each file directly in the folder, not just the credential file, once both
        // runs are closed.
        foreach (var file in Directory.GetFiles(folder.Path))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Password, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        }
        // The loop above would also pass on an empty folder; this shows that the credential file
        // was really written.
        Assert.True(File.Exists(folder.File(FileCredentialStore.DataFileName)));
    }

    [Fact]
    public void Legacy_login_is_moved_into_the_protected_store_and_erased_from_the_plain_one()
    {
        WriteLegacyPreferences($$"""{"user":"Ája","password":"{{Password}}","soundMuted":"true"}""");
        using (var run = new TemplateRun(folder.Path))
        {
            // Loading is what triggers the move: the login goes into the credential store and both
            // old keys are deleted, while the unrelated soundMuted key stays.
            var login = LocalStorage.LoadCredentials();
            Assert.Equal(("Ája", Password), (login.user, login.password));
            Assert.Equal(new StoredCredentials("Ája", Password), run.Credentials.Load());
            Assert.False(run.Preferences.HasKey(LocalStorage.UserKey));
            Assert.False(run.Preferences.HasKey(LocalStorage.PasswordKey));
            Assert.Equal("true", run.Preferences.GetString("soundMuted"));
            Assert.DoesNotContain(run.Messages(LogLevel.Information).Concat(run.Messages(LogLevel.Warning)), m => m.Contains(Password, StringComparison.Ordinal));
        }
        // Read after the run has ended, so this checks the file itself and not the store's view of
        // it.
        Assert.DoesNotContain(Password, File.ReadAllText(folder.File(FilePreferenceStore.FileName)), StringComparison.Ordinal);
        using (var later = new TemplateRun(folder.Path))
        {
            // The old keys are gone by now, so this login comes from the protected store.
            Assert.Equal(("Ája", Password), (LocalStorage.LoadCredentials().user, LocalStorage.LoadCredentials().password));
        }
    }

    /// <summary>
    /// A missing password becomes an empty string. The login is moved although it does not
    /// validate, so the old key does not linger.
    /// </summary>
    [Fact]
    public void Legacy_user_without_password_is_moved_with_an_empty_password()
    {
        WriteLegacyPreferences("""{"user":"Ája"}""");
        using var run = new TemplateRun(folder.Path);
        var login = LocalStorage.LoadCredentials();
        Assert.Equal(("Ája", ""), (login.user, login.password));
        Assert.False(login.Validate());
        Assert.False(run.Preferences.HasKey(LocalStorage.UserKey));
    }

    [Fact]
    public void Protected_login_wins_over_a_leftover_legacy_one()
    {
        using var run = new TemplateRun(folder.Path);
        run.Credentials.Save("Nový", "nove-heslo");
        run.Preferences.SetString(LocalStorage.UserKey, "Starý");
        run.Preferences.SetString(LocalStorage.PasswordKey, "stare-heslo");
        // With both stores filled, the protected login is returned. The leftover keys are checked
        // only after the save below, which must delete them.
        Assert.Equal("Nový", LocalStorage.LoadCredentials().user);

        LocalStorage.SaveCredentials(Login("Nový", "nove-heslo"));
        Assert.False(run.Preferences.HasKey(LocalStorage.UserKey));
        Assert.False(run.Preferences.HasKey(LocalStorage.PasswordKey));
    }

    /// <summary>
    /// Clearing just the protected store would not be enough: the next load would find the old
    /// login in the preferences and bring it back.
    /// </summary>
    [Fact]
    public void Reset_empties_both_stores()
    {
        WriteLegacyPreferences("""{"user":"Starý","password":"stare-heslo"}""");
        using var run = new TemplateRun(folder.Path);
        run.Credentials.Save("Ája", Password);

        LocalStorage.ResetCredentials();

        var login = LocalStorage.LoadCredentials();
        Assert.Equal(("", ""), (login.user, login.password));
        Assert.False(run.Preferences.HasKey(LocalStorage.UserKey));
        Assert.False(run.Preferences.HasKey(LocalStorage.PasswordKey));
    }

    [Fact]
    public Task A_grown_ups_logout_off_the_frame_thread_forgets_the_portals_device_cookies_and_a_refused_login_does_not() => FrameThread.Run(async () =>
    {
        using var run = new TemplateRun(folder.Path);
        run.Credentials.Save("Ája", Password);
        // An empty JSON array is enough here, as the test looks only at whether the cookie file
        // exists.
        Assert.True(run.Credentials.SaveDeviceCookies("[]"u8));
        var cookies = new DeviceCookies([new Uri("https://127.0.0.1:7443/")], run.Credentials, run.Host.Runtime.Log);
        run.Host.Runtime.AddService(cookies);

        // Started on the runtime's thread, as the menu starts them. A stored login that the portal refused goes
        // alone; a grown-up's logout takes the cookies too.
        LocalStorage.ResetCredentials();
        Assert.True(File.Exists(run.Credentials.DeviceCookiesPath));
        // With forgetDevice the reset deletes the cookie file too; the plain reset above had to
        // leave it.
        await LocalStorage.ResetCredentialsAsync(forgetDevice: true);

        Assert.False(File.Exists(run.Credentials.DeviceCookiesPath));
        // Expects an empty user, not null: after a reset Load still returns a record, and a null
        // from it would fail here.
        Assert.Equal("", run.Credentials.Load()?.User);
    });

    [Theory]
    [InlineData(FileCredentialStore.DataFileName)]
    [InlineData(FilePreferenceStore.FileName)]
    public void Damaged_or_partial_file_reads_as_no_login_and_is_logged(string damaged)
    {
        // Writes to both stores, so that whichever file is damaged, the other holds something that
        // must survive.
        using (var first = new TemplateRun(folder.Path))
        {
            LocalStorage.SaveCredentials(Login("Ája", Password));
            first.Preferences.SetString("soundMuted", "false");
        }
        var path = folder.File(damaged);
        var bytes = File.ReadAllBytes(path);
        // Keeps the first half, rounded down: of 101 bytes, 50 remain. This happens between the
        // runs, so the second run's stores meet the cut file.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        using var run = new TemplateRun(folder.Path);
        var login = LocalStorage.LoadCredentials();

        Assert.NotEmpty(run.Messages(LogLevel.Warning));
        // Damage stays within its own file: a cut credential file loses the login, a cut
        // preference file loses soundMuted but not the login.
        if (damaged == FileCredentialStore.DataFileName)
        {
            Assert.Equal(("", ""), (login.user, login.password));
        }
        else
        {
            Assert.Equal(("Ája", Password), (login.user, login.password));
            Assert.Null(run.Preferences.GetString("soundMuted"));
        }
        Assert.DoesNotContain(run.Host.Captured.Lines, l => l.Message.Contains(Password, StringComparison.Ordinal));
    }
}
