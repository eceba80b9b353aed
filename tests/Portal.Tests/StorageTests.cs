/*
 * Checks what the portal keeps in its data folder and database by calling the store, the hasher,
 * the certificate code and the command directly, without HTTPS requests. The schema tests bring a
 * database to a known version, alter it with plain SQL, run Migrate and read the outcome over a
 * new connection. The command tests judge by exit code, printed text and, for seeding, the stored
 * rows. xUnit makes a new instance for each case, so each has a temporary folder of its own.
 */
using System.Security.Cryptography.X509Certificates;
using Portal.Hosting;
using Portal.Security;
using Portal.Storage;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>The data folder: schema version, password hashes, the certificate and its key, and the seed command.</summary>
public sealed class StorageTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public void The_schema_is_made_at_the_current_version_and_a_newer_database_is_refused_untouched(string kind)
    {
        using var db = TestStore.Open(kind);
        using var store = PortalStore.Create(db.Database, folder.Path);
        var now = DateTimeOffset.UtcNow;
        // Migrate returns the version it found, not the one it reached: 0 for the new database,
        // then SchemaVersion on the second run, when nothing is left to do.
        Assert.Equal(0, store.Migrate(now));
        Assert.Equal(PortalStore.SchemaVersion, store.Migrate(now));
        // One above the highest version this code knows, which is enough to count as newer.
        var newer = PortalStore.SchemaVersion + 1;
        using (var connection = store.Open())
        {
            if (kind == TestStore.Sqlite)
            {
                Assert.Equal("wal", connection.Scalar("PRAGMA journal_mode", null));
                connection.Execute($"PRAGMA user_version = {newer}", null);
            }
            else
            {
                connection.Execute($"UPDATE portal_schema SET version = {newer}", null);
            }
            // Emptied so that a row found later could come only from the refused Migrate. The
            // count of 0 at the end shows that it recorded no start.
            connection.Execute("DELETE FROM portal_starts", null);
        }
        var refused = Assert.Throws<InvalidOperationException>(() => store.Migrate(now));
        Assert.Contains("schema version", refused.Message, StringComparison.Ordinal);
        using var after = store.Open();
        Assert.Equal(0L, Convert.ToInt64(after.Scalar("SELECT COUNT(*) FROM portal_starts", null), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_first_schema_file_is_migrated_with_nicks_folded_and_one_whose_nicks_clash_under_folding_is_left_untouched()
    {
        // Builds a database as version 1 leaves it: just the first step's statements run, and the
        // version is set in the same transaction. The users are then inserted without a nick_key,
        // which the migration has to supply. The caller disposes the returned store.
        static SqliteStore FirstSchema(string path, params string[] nicks)
        {
            var store = new SqliteStore(path);
            using var connection = store.Open();
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var statement in Schema.Steps[0].Statements) connection.Execute(Schema.For(StoreKind.Sqlite, statement), transaction);
                connection.Execute("PRAGMA user_version = 1", transaction);
                transaction.Commit();
            }
            foreach (var nick in nicks)
                connection.Execute("INSERT INTO users (nick, password_hash, gender, created) VALUES (@nick, 'x', 'boy', 0)", null, ("@nick", nick));
            return store;
        }

        using var fine = FirstSchema(Path.Combine(folder.Path, "fine.db"), "Čert", "kuba");
        Assert.Equal(1, fine.Migrate(DateTimeOffset.UtcNow));
        using (var connection = fine.Open())
        {
            // The key of "čERT" finds the row stored as "Čert", so the key is folded while the
            // nick keeps its spelling.
            Assert.Equal("Čert", connection.Scalar("SELECT nick FROM users WHERE nick_key = @key", null, ("@key", Nicks.Key("čERT"))));
            // Unique in any letter case from now on, not only in ASCII's.
            Assert.ThrowsAny<System.Data.Common.DbException>(() => connection.Execute(
                "INSERT INTO users (nick, nick_key, password_hash, gender, created) VALUES ('čert', @key, 'x', 'boy', 0)", null, ("@key", Nicks.Key("čert"))));
        }

        // Version 1 accepts both nicks side by side, but they share one folded key, so the
        // migration cannot make that key unique and refuses.
        using var clash = FirstSchema(Path.Combine(folder.Path, "clash.db"), "Čert", "čert");
        var refused = Assert.Throws<InvalidOperationException>(() => clash.Migrate(DateTimeOffset.UtcNow));
        Assert.Contains("differ only in letter case", refused.Message, StringComparison.Ordinal);
        using var untouched = clash.Open();
        // Still 1, so the refused migration has not raised the version.
        Assert.Equal(1L, untouched.Scalar("PRAGMA user_version", null));
    }

    [Fact]
    public void Passwords_are_kept_as_salted_pbkdf2_sha256_hashes()
    {
        var hasher = new PasswordHasher();
        var first = hasher.Hash("heslo");
        var second = hasher.Hash("heslo");
        Assert.NotEqual(first, second); // a salt of its own
        // The stored text names the scheme and the iteration count, separated by dollar signs,
        // which lets Verify repeat the work with the count the hash was made with.
        Assert.StartsWith($"pbkdf2-sha256${PasswordHasher.DefaultIterations}$", first, StringComparison.Ordinal);
        Assert.DoesNotContain("heslo", first, StringComparison.Ordinal);
        Assert.True(hasher.Verify("heslo", first));
        Assert.True(new PasswordHasher(10).Verify("heslo", first)); // the stored work factor counts
        Assert.False(hasher.Verify("Heslo", first));
        // No stored hash, and below a malformed one, give a plain false and not an exception.
        Assert.False(hasher.Verify("heslo", null));
        Assert.False(hasher.Verify("heslo", "pbkdf2-sha256$x$y$z"));
    }

    [Fact]
    public void The_certificate_is_made_once_with_a_private_key_only_the_user_can_read()
    {
        var now = DateTimeOffset.UtcNow;
        using var made = PortalCertificate.LoadOrCreate(folder.Path, now, out var created);
        Assert.True(created);
        using var again = PortalCertificate.LoadOrCreate(folder.Path, now, out created);
        Assert.False(created);
        // The same thumbprint shows that the second call loaded the stored certificate and did not
        // make another.
        Assert.Equal(made.Thumbprint, again.Thumbprint);
        Assert.True(again.HasPrivateKey);

        var pem = File.ReadAllText(Path.Combine(folder.Path, PortalCertificate.CertificateFile));
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", pem, StringComparison.Ordinal);
        Assert.DoesNotContain("PRIVATE KEY", pem, StringComparison.Ordinal);
        // The certificate file is read without its key, as a client that is to trust it would, and
        // must cover both local names.
        using var exported = X509Certificate2.CreateFromPem(pem);
        Assert.True(exported.MatchesHostname("localhost") && exported.MatchesHostname("127.0.0.1"));
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws, so the check
        // is left out there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder.Path, PortalCertificate.KeyFile)));
        }

        // Moving the passed time six years ahead makes the stored certificate unfit for use, so a
        // new one is made in the same folder. Note that validity is judged by the argument and not
        // by the system clock.
        using var renewed = PortalCertificate.LoadOrCreate(folder.Path, now.AddYears(6), out created);
        Assert.True(created);
        Assert.NotEqual(made.Thumbprint, renewed.Thumbprint);
    }

    [Fact]
    public async Task Seed_writes_the_demo_application_and_child_and_prints_the_password_once()
    {
        var output = new StringWriter();
        var exit = await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--password", "Jiné heslo"], output, new StringWriter());
        Assert.Equal(0, exit);
        var text = output.ToString();
        // Single fails both when no line holds the password and when more than one does.
        Assert.Single(text.Split('\n'), l => l.Contains("Jiné heslo", StringComparison.Ordinal));
        Assert.Contains(SeedOptions.DefaultUuid, text, StringComparison.Ordinal);
        Assert.Contains(SeedOptions.DefaultNick, text, StringComparison.Ordinal);

        // Seeding again keeps one application and one child, with the new password.
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path], new StringWriter(), new StringWriter()));
        // The path relies on the command's default of a SQLite file named portal.db in the data
        // folder.
        using var database = new SqliteStore(Path.Combine(folder.Path, "portal.db"));
        using var connection = database.Open();
        Assert.Equal(1L, connection.Scalar("SELECT COUNT(*) FROM applications", null));
        // The second seeding gave no password, so the stored hash must now match the default and
        // no longer the one chosen first.
        var stored = (string)connection.Scalar("SELECT password_hash FROM users WHERE nick = 'kuba'", null)!;
        Assert.True(new PasswordHasher().Verify(SeedOptions.DefaultPassword, stored));
        Assert.True(File.Exists(Path.Combine(folder.Path, PortalCertificate.CertificateFile)));
    }

    /// <summary>
    /// Each case goes after a valid data folder, so the reason comes from the arguments under test.
    /// A bare --urls is last in the list and therefore has no value, and an http address is refused
    /// with a message naming the option that permits it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls" }, "--urls needs a value")]
    [InlineData(new[] { "serve" }, "Unknown argument serve")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0" }, "--allow-http")]
    [InlineData(new[] { "seed", "--uuid", "not-a-uuid" }, "is not a UUID")]
    public async Task A_wrong_command_line_exits_2_with_the_reason(string[] args, string reason)
    {
        var error = new StringWriter();
        var exit = await PortalCommand.RunAsync(["--data-dir", folder.Path, .. args], new StringWriter(), error);
        Assert.Equal(2, exit);
        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
    }
}
