using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared;
using Engine.Platform.Tests.Support;

namespace Engine.Platform.Tests.Storage;

/// <summary>
/// Where the login key is kept. The keyring path runs against a real Secret Service: gnome-keyring on a
/// private session bus, started headless for the test (skipped with the reason where it is not installed,
/// unless CI=true).
/// </summary>
public sealed partial class KeyringTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };

    public KeyringTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Without_a_session_bus_the_key_file_is_used_and_the_log_says_why()
    {
        var file = new KeyFileKeyring(Path.Combine(folder.Path, FileCredentialStore.KeyFileName), 32);
        // The lookup passed in answers null for whatever variable is asked, which imitates a
        // session without a bus regardless of the machine's real environment.
        var chosen = FileCredentialStore.ChooseKeyring(folder.Path, file.Path, file, _ => null, out var reason);
        if (OperatingSystem.IsLinux())
        {
            // Same checks identity: the very object offered as the fallback must come back, not an
            // equal new one.
            Assert.Same(file, chosen);
            Assert.Contains("no session bus", reason, StringComparison.Ordinal);
        }
        else Assert.NotSame(file, chosen); // DPAPI or the Keychain
    }

    /// <summary>
    /// The signing state comes in as the name of a CodeSigning member and is parsed in the test, so
    /// renaming a member makes its case throw. The third value is a fragment expected in the
    /// refusal reason, and is empty where the Keychain is accepted.
    /// </summary>
    [Theory]
    [InlineData("Stable", true, "")]
    [InlineData("AdHoc", false, "ad hoc")]
    [InlineData("Unsigned", false, "not signed")]
    [InlineData("Unknown", false, "cannot be read")]
    public void The_Keychain_is_used_only_by_a_program_with_a_stable_signature(string signing, bool keychain, string why)
    {
        Assert.Equal(keychain, FileCredentialStore.KeychainSuits(Enum.Parse<CodeSigning>(signing), out var reason));
        if (keychain) Assert.Equal("", reason);
        else Assert.Contains(why, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_platform_store_says_once_where_the_key_is_kept()
    {
        var store = new FileCredentialStore(folder.Path, log, platformKeyring: true);
        // The keyring is looked for in the background; the first use waits for the answer.
        var storage = store.KeyStorage;
        // KeyStorage was read first because that call waits for the background search. Counting
        // lines before it could find none.
        var line = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Contains(storage, line.Message, StringComparison.Ordinal);
        Assert.True(store.Save("anna", "heslo"));
        Assert.Equal(new StoredCredentials("anna", "heslo"), store.Load());
        // The count is still one after a save and a load, so using the store must not repeat the
        // message, even at Debug level.
        Assert.Single(captured.Lines);
    }

    /// <summary>
    /// Calls the C library directly because on Unix Environment.SetEnvironmentVariable changes only
    /// the runtime's own copy, which native code such as libsecret does not see. It returns 0 on
    /// success, and a non-zero overwrite replaces an existing value.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [Fact]
    public void In_the_Secret_Service_keyring_the_key_leaves_the_data_folder_and_an_old_key_file_moves_in()
    {
        if (!OperatingSystem.IsLinux()) return;
        var daemon = FindProgram("gnome-keyring-daemon");
        var bus = FindProgram("dbus-daemon");
        if (daemon is null || bus is null || !NativeLibrary.TryLoad("libsecret-1.so.0", out _))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs dbus, gnome-keyring and libsecret-1-0 for the keyring test");
            return; // not installed here: the selection tests above still run
        }
        using var session = StartKeyring(bus, daemon, folder.Path);
        // libsecret reads the session bus from the process's own environment at its first call.
        Assert.Equal(0, setenv("DBUS_SESSION_BUS_ADDRESS", session.Address, 1));

        // A login stored before the keyring was used, with its key file.
        var data = Path.Combine(folder.Path, "data");
        Assert.True(new FileCredentialStore(data, log).Save("anna", "heslo-v-souboru"));
        Assert.True(File.Exists(Path.Combine(data, FileCredentialStore.KeyFileName)));

        FileCredentialStore? store = null;
        // The daemon takes a moment to claim its name on the new bus (bounded: a loaded machine may take long).
        for (var waited = Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(60);)
        {
            // A loaded machine's daemon may take longer than a player's keyring is given.
            var keyring = SecretServiceKeyring.TryOpen(Path.GetFullPath(data), n => n == "DBUS_SESSION_BUS_ADDRESS" ? session.Address : null, out _, TimeSpan.FromSeconds(60));
            if (keyring is not null)
            {
                store = new FileCredentialStore(data, log, null, _ => keyring);
                break;
            }
            Thread.Sleep(100);
        }
        Assert.NotNull(store);
        Assert.Equal("the Secret Service keyring", store.KeyStorage);

        Assert.Equal(new StoredCredentials("anna", "heslo-v-souboru"), store.Load());
        Assert.False(File.Exists(Path.Combine(data, FileCredentialStore.KeyFileName)), "the key moved into the keyring");
        Assert.Contains(captured.Lines, l => l.Message.Contains("moved from the key file", StringComparison.Ordinal));

        Assert.True(store.Save("anna", "nove-heslo"));
        Assert.Equal([FileCredentialStore.DataFileName], Directory.GetFiles(data).Select(Path.GetFileName));
        Assert.Equal(new StoredCredentials("anna", "nove-heslo"), store.Load());
        Assert.DoesNotContain(captured.Lines, l => l.Message.Contains("heslo", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_call_the_service_never_answers_is_cancelled_at_its_limit_and_ends_giving_back_its_thread()
    {
        if (!OperatingSystem.IsLinux()) return;
        var bus = FindProgram("dbus-daemon");
        var hole = FindProgram("dbus-test-tool");
        var send = FindProgram("dbus-send");
        if (bus is null || hole is null || send is null || !NativeLibrary.TryLoad("libsecret-1.so.0", out _))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs dbus, dbus-tests and libsecret-1-0 for the keyring test");
            return;
        }
        using var session = StartSilentService(bus, hole, send);

        // A process of its own: libsecret in this one already keeps the bus of the other keyring test.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(KeyringTests).Assembly.Location, "keyring-call", Path.GetFullPath(folder.Path), "2000" }) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = session.Address;
        using var probe = Process.Start(start)!;
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var errors = probe.StandardError.ReadToEndAsync(bound.Token);
        var said = await probe.StandardOutput.ReadToEndAsync(bound.Token) + await errors;
        await probe.WaitForExitAsync(bound.Token);

        // The call is given up at its limit, then cancelled: it ends by the cancellation (not by D-Bus's own time-out,
        // 25 s later) and its thread goes back to the pool.
        Assert.Contains("problem: cannot be read from the keyring (no answer within 2 s)", said, StringComparison.Ordinal);
        Assert.Contains("under way: 0", said, StringComparison.Ordinal);
        Assert.Matches("ended: .*[Cc]ancel", said);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null if no directory has the program. The colon is
    /// the Unix separator, which suits the caller, as it has already returned on other systems.
    /// </summary>
    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A session bus of the test's own and the programs started on it; its end ends them, the last started first.</summary>
    private sealed class PrivateSession : IDisposable
    {
        private readonly List<Process> processes = new();

        public PrivateSession(string busProgram)
        {
            var bus = Process.Start(new ProcessStartInfo(busProgram, "--session --nofork --print-address=1") { RedirectStandardOutput = true })!;
            processes.Add(bus);
            Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
        }

        public string Address { get; }

        /// <summary>Starts a program on this bus.</summary>
        public Process Run(ProcessStartInfo start)
        {
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            var process = Process.Start(start)!;
            processes.Add(process);
            return process;
        }

        /// <summary>Whether a program owns <paramref name="name"/> on this bus now.</summary>
        public bool Owned(string sendProgram, string name)
        {
            var ask = new ProcessStartInfo(sendProgram) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { $"--bus={Address}", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + name })
                ask.ArgumentList.Add(a);
            using var p = Process.Start(ask)!;
            var answer = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return answer.Contains("boolean true", StringComparison.Ordinal);
        }

        public void Dispose()
        {
            for (var i = processes.Count - 1; i >= 0; i--)
            {
                var p = processes[i];
                try
                {
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
        }
    }

    /// <summary>A session bus where a program owns the Secret Service's name and never answers (dbus-test-tool's black hole).</summary>
    private static PrivateSession StartSilentService(string busProgram, string holeProgram, string sendProgram)
    {
        var session = new PrivateSession(busProgram);
        var hole = session.Run(new ProcessStartInfo(holeProgram, "black-hole --session --name=org.freedesktop.secrets") { UseShellExecute = false });
        // The name is owned a moment later (bounded: a loaded machine may take long).
        for (var waited = Stopwatch.StartNew(); !session.Owned(sendProgram, "org.freedesktop.secrets"); Thread.Sleep(50))
        {
            if (waited.Elapsed < TimeSpan.FromSeconds(60) && !hole.HasExited) continue;
            session.Dispose();
            throw new InvalidOperationException("dbus-test-tool did not take the Secret Service's name");
        }
        return session;
    }

    /// <summary>A session bus with a gnome-keyring-daemon of the test's own, with a throw-away home.</summary>
    private static PrivateSession StartKeyring(string busProgram, string daemonProgram, string scratch)
    {
        var home = Path.Combine(scratch, "home");
        var runtime = Path.Combine(scratch, "run");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var session = new PrivateSession(busProgram);
        var start = new ProcessStartInfo(daemonProgram, "--foreground --unlock --components=secrets")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        var keyring = session.Run(start);
        keyring.StandardInput.Write("test-keyring-password");
        keyring.StandardInput.Close();
        // The daemon makes the login keyring from that password while it starts; a call that comes before it is
        // there would wait for a prompt no one answers. Its file says it is made (bounded: a loaded machine is slow).
        var login = Path.Combine(home, "share", "keyrings", "login.keyring");
        for (var waited = Stopwatch.StartNew(); !File.Exists(login) && waited.Elapsed < TimeSpan.FromSeconds(60);) Thread.Sleep(50);
        if (!File.Exists(login))
        {
            session.Dispose();
            throw new InvalidOperationException("gnome-keyring-daemon made no login keyring");
        }
        return session;
    }
}
