using System.Security.Cryptography.X509Certificates;
using Microsoft.Data.Sqlite;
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

    [Fact]
    public void The_schema_is_made_at_the_current_version_and_a_newer_file_is_refused_untouched()
    {
        var path = Path.Combine(folder.Path, "portal.db");
        var database = new PortalDatabase(path);
        Assert.Equal(0, database.Migrate());
        Assert.Equal(PortalDatabase.SchemaVersion, database.Migrate());
        using (var connection = database.Open())
        {
            Assert.Equal("wal", connection.Scalar("PRAGMA journal_mode", null));
            connection.Execute($"PRAGMA user_version = {PortalDatabase.SchemaVersion + 1}", null);
        }
        var refused = Assert.Throws<InvalidOperationException>(() => database.Migrate());
        Assert.Contains("schema version", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Passwords_are_kept_as_salted_pbkdf2_sha256_hashes()
    {
        var hasher = new PasswordHasher();
        var first = hasher.Hash("heslo");
        var second = hasher.Hash("heslo");
        Assert.NotEqual(first, second); // a salt of its own
        Assert.StartsWith($"pbkdf2-sha256${PasswordHasher.DefaultIterations}$", first, StringComparison.Ordinal);
        Assert.DoesNotContain("heslo", first, StringComparison.Ordinal);
        Assert.True(hasher.Verify("heslo", first));
        Assert.True(new PasswordHasher(10).Verify("heslo", first)); // the stored work factor counts
        Assert.False(hasher.Verify("Heslo", first));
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
        Assert.Equal(made.Thumbprint, again.Thumbprint);
        Assert.True(again.HasPrivateKey);

        var pem = File.ReadAllText(Path.Combine(folder.Path, PortalCertificate.CertificateFile));
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", pem, StringComparison.Ordinal);
        Assert.DoesNotContain("PRIVATE KEY", pem, StringComparison.Ordinal);
        using var exported = X509Certificate2.CreateFromPem(pem);
        Assert.True(exported.MatchesHostname("localhost") && exported.MatchesHostname("127.0.0.1"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder.Path, PortalCertificate.KeyFile)));
        }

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
        Assert.Single(text.Split('\n'), l => l.Contains("Jiné heslo", StringComparison.Ordinal));
        Assert.Contains(SeedOptions.DefaultUuid, text, StringComparison.Ordinal);
        Assert.Contains(SeedOptions.DefaultNick, text, StringComparison.Ordinal);

        // Seeding again keeps one application and one child, with the new password.
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path], new StringWriter(), new StringWriter()));
        var database = new PortalDatabase(Path.Combine(folder.Path, "portal.db"));
        using var connection = database.Open();
        Assert.Equal(1L, connection.Scalar("SELECT COUNT(*) FROM applications", null));
        var stored = (string)connection.Scalar("SELECT password_hash FROM users WHERE nick = 'kuba'", null)!;
        Assert.True(new PasswordHasher().Verify(SeedOptions.DefaultPassword, stored));
        Assert.True(File.Exists(Path.Combine(folder.Path, PortalCertificate.CertificateFile)));
    }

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
