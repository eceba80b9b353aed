using Microsoft.Extensions.Configuration;

namespace Portal.Hosting;

/// <summary>
/// The server's settings: section "Portal" of the configuration (the command line's --Portal:Key=value,
/// the environment's Portal__Key, and the short flags --data-dir, --urls and --allow-http). Checked once
/// at start by <see cref="Problems"/>.
/// </summary>
public sealed class PortalOptions
{
    /// <summary>The configuration section.</summary>
    public const string Section = "Portal";

    /// <summary>The address the server listens on when none is given: the game's default portal host.</summary>
    public const string DefaultUrls = "https://localhost:7443";

    /// <summary>Where to listen, ';'-separated.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>The data folder: database, certificate and key. Full path.</summary>
    public string DataFolder { get; set; } = PortalDataFolder.Default();

    /// <summary>The store: "sqlite" (portal.db in the data folder) or a PostgreSQL connection string.</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>PostgreSQL only: whether a commit waits until the database server has flushed it to disk.</summary>
    public bool DurableCommits { get; set; }

    /// <summary>SQLite's write-ahead log's bound: past three quarters of it the log is restarted, and its file is cut back to it.</summary>
    public long WalLimitBytes { get; set; } = Storage.SqliteStore.DefaultWalLimitBytes;

    /// <summary>The server's certificate brought by the deployment: a PEM file (with <see cref="CertificateKeyPath"/>) or a PFX file; empty: the portal's own.</summary>
    public string CertificatePath { get; set; } = "";

    /// <summary>The private key's PEM file of <see cref="CertificatePath"/>.</summary>
    public string CertificateKeyPath { get; set; } = "";

    /// <summary>The password of a PFX file or of an encrypted PEM key.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>Whether X-Forwarded-For and X-Forwarded-Proto of <see cref="KnownProxies"/> are believed (behind a reverse proxy).</summary>
    public bool ForwardedHeaders { get; set; }

    /// <summary>The proxies' addresses, ';'-separated, whose forwarded headers are believed.</summary>
    public string KnownProxies { get; set; } = "127.0.0.1;::1";

    /// <summary>The OpenTelemetry collector's OTLP address for the metrics; empty: no export.</summary>
    public string OtlpEndpoint { get; set; } = "";

    /// <summary>The OTLP exporter's protocol: "grpc" or "http/protobuf".</summary>
    public string OtlpProtocol { get; set; } = "grpc";

    /// <summary>The metrics' service.name.</summary>
    public string ServiceName { get; set; } = "pocitani-portal";

    /// <summary>The metrics' service.instance.id; empty: a new one at each start.</summary>
    public string ServiceInstanceId { get; set; } = "";

    /// <summary>
    /// How long one database call may take (a connection, a statement, a wait for another process's writer); past it the
    /// request is answered 503 with Retry-After.
    /// </summary>
    public TimeSpan DatabaseTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often expired and killed tokens (with their sessions) are deleted.</summary>
    public TimeSpan CleanupPeriod { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Whether the store is SQLite.</summary>
    public bool UsesSqlite => string.IsNullOrWhiteSpace(Database) || string.Equals(Database.Trim(), "sqlite", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether plain http:// addresses may be listened on.</summary>
    public bool AllowHttp { get; set; }

    /// <summary>The largest request body read, in bytes; a larger one is answered with 400.</summary>
    public int MaxRequestBytes { get; set; } = 1024 * 1024;

    /// <summary>How long a token lives after it was made.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>The PBKDF2 work factor of new password hashes.</summary>
    public int PasswordIterations { get; set; } = Security.PasswordHasher.DefaultIterations;

    /// <summary>How many ranking entries getRanking lists.</summary>
    public int RankingLength { get; set; } = 10;

    /// <summary>The most named states one saveAppState may hold; a save of more is refused.</summary>
    public int MaxStatesPerSave { get; set; } = 1000;

    /// <summary>
    /// Wrong logins of one nick from one address (an IPv6 /64) within <see cref="LoginWindow"/> after which that address's
    /// logins of the nick answer "fail" without a password check.
    /// </summary>
    public int LoginFailuresPerNickAndAddress { get; set; } = 10;

    /// <summary>Wrong logins of any nick from one address within <see cref="LoginWindow"/> after which its logins answer "fail" without a check.</summary>
    public int LoginFailuresPerAddress { get; set; } = 30;

    /// <summary>
    /// Wrong logins of one nick from everywhere within <see cref="LoginWindow"/> after which each login of the nick from a
    /// device that has not logged in as it before waits <see cref="LoginDelay"/>, doubled for every further as many.
    /// </summary>
    public int LoginFailuresPerNick { get; set; } = 20;

    /// <summary>The first wait of a login once the nick's wrong logins from everywhere have passed <see cref="LoginFailuresPerNick"/>.</summary>
    public TimeSpan LoginDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait of a login of a nick under a flood of guesses.</summary>
    public TimeSpan LoginDelayMax { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The window the wrong logins are counted in: it opens with a key's first counted wrong login.</summary>
    public TimeSpan LoginWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long the cookie of a device that has logged in as a nick stays valid.</summary>
    public TimeSpan KnownDeviceLifetime { get; set; } = TimeSpan.FromDays(180);

    /// <summary>Whether log lines show a client's full address instead of its network (IPv4 /24, IPv6 /48).</summary>
    public bool LogFullAddresses { get; set; }

    /// <summary>New tokens one address may make within <see cref="TokenWindow"/>; more are answered 429.</summary>
    public int TokensPerAddress { get; set; } = 600;

    /// <summary>The sliding window new tokens are counted in.</summary>
    public TimeSpan TokenWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How many password hashes are computed at once; further logins wait their turn without holding a thread.</summary>
    public int HashingThreads { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Reads the section "Portal" of <paramref name="configuration"/>; an unknown key or a value of the wrong form throws.</summary>
    /// <exception cref="ArgumentException">One line naming the setting and what is wrong with it.</exception>
    public static PortalOptions Bind(IConfiguration configuration)
    {
        var options = new PortalOptions();
        var section = configuration.GetSection(Section);
        try
        {
            section.Bind(options, binder => binder.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            throw new ArgumentException(BindingProblem(e, section));
        }
        options.DataFolder = PortalDataFolder.Resolve(section[nameof(DataFolder)]);
        if (options.Problems() is [var first, ..]) throw new ArgumentException(first);
        return options;
    }

    /// <summary>What is wrong with these settings, one line each naming the setting; empty when they can be served with.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Check(bool fine, string name, string rule)
        {
            if (!fine) problems.Add($"{Section}:{name} {rule}.");
        }
        Check(!string.IsNullOrWhiteSpace(Urls), nameof(Urls), "names no address");
        Check(!string.IsNullOrWhiteSpace(DataFolder), nameof(DataFolder), "is empty");
        Check(MaxRequestBytes is >= 1024 and <= 256 * 1024 * 1024, nameof(MaxRequestBytes), "must be from 1024 to 268435456 bytes");
        Check(TokenLifetime >= TimeSpan.FromMinutes(1) && TokenLifetime <= TimeSpan.FromDays(366), nameof(TokenLifetime), "must be from 00:01:00 to 366.00:00:00");
        Check(PasswordIterations is >= 1 and <= 100_000_000, nameof(PasswordIterations), "must be from 1 to 100000000");
        Check(MaxStatesPerSave is >= 1 and <= 10_000, nameof(MaxStatesPerSave), "must be from 1 to 10000");
        Check(LoginFailuresPerNick is >= 1 and <= 1_000_000, nameof(LoginFailuresPerNick), "must be from 1 to 1000000");
        Check(LoginFailuresPerNickAndAddress is >= 1 and <= 1_000_000, nameof(LoginFailuresPerNickAndAddress), "must be from 1 to 1000000");
        Check(LoginDelay >= TimeSpan.Zero && LoginDelay <= TimeSpan.FromMinutes(1), nameof(LoginDelay), "must be from 00:00:00 to 00:01:00");
        Check(LoginDelayMax >= LoginDelay && LoginDelayMax <= TimeSpan.FromMinutes(10), nameof(LoginDelayMax), "must be from Portal:LoginDelay to 00:10:00");
        Check(KnownDeviceLifetime >= TimeSpan.FromHours(1) && KnownDeviceLifetime <= TimeSpan.FromDays(3660), nameof(KnownDeviceLifetime), "must be from 01:00:00 to 3660.00:00:00");
        Check(LoginFailuresPerAddress is >= 1 and <= 1_000_000, nameof(LoginFailuresPerAddress), "must be from 1 to 1000000");
        Check(TokensPerAddress is >= 1 and <= 1_000_000, nameof(TokensPerAddress), "must be from 1 to 1000000");
        Check(LoginWindow >= TimeSpan.FromSeconds(1) && LoginWindow <= TimeSpan.FromDays(1), nameof(LoginWindow), "must be from 00:00:01 to 1.00:00:00");
        Check(TokenWindow >= TimeSpan.FromSeconds(1) && TokenWindow <= TimeSpan.FromDays(1), nameof(TokenWindow), "must be from 00:00:01 to 1.00:00:00");
        Check(HashingThreads is >= 1 and <= 1024, nameof(HashingThreads), "must be from 1 to 1024");
        Check(UsesSqlite || IsConnectionString(Database), nameof(Database), "is neither sqlite nor a PostgreSQL connection string");
        Check(WalLimitBytes is >= 1024 * 1024 and <= 1L << 40, nameof(WalLimitBytes), "must be from 1048576 to 1099511627776 bytes");
        Check(CertificatePath.Length == 0 || File.Exists(CertificatePath), nameof(CertificatePath), "names no file");
        Check(CertificateKeyPath.Length == 0 || File.Exists(CertificateKeyPath), nameof(CertificateKeyPath), "names no file");
        Check(CertificateKeyPath.Length == 0 || CertificatePath.Length > 0, nameof(CertificateKeyPath), "is given without Portal:CertificatePath");
        Check(KnownProxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(a => System.Net.IPAddress.TryParse(a, out _)),
            nameof(KnownProxies), "must be IP addresses separated by ';'");
        Check(OtlpEndpoint.Length == 0 || Uri.TryCreate(OtlpEndpoint, UriKind.Absolute, out var otlp) && otlp.Scheme is "http" or "https",
            nameof(OtlpEndpoint), "must be an http:// or https:// address");
        Check(OtlpProtocol is "grpc" or "http/protobuf", nameof(OtlpProtocol), "must be grpc or http/protobuf");
        Check(!string.IsNullOrWhiteSpace(ServiceName), nameof(ServiceName), "is empty");
        Check(CleanupPeriod >= TimeSpan.FromSeconds(1) && CleanupPeriod <= TimeSpan.FromDays(1), nameof(CleanupPeriod), "must be from 00:00:01 to 1.00:00:00");
        Check(DatabaseTimeout >= TimeSpan.FromSeconds(1) && DatabaseTimeout <= TimeSpan.FromMinutes(10), nameof(DatabaseTimeout), "must be from 00:00:01 to 00:10:00");
        Check(RankingLength is >= 1 and <= 1000, nameof(RankingLength), "must be from 1 to 1000");
        return problems;
    }

    private static bool IsConnectionString(string text)
    {
        try
        {
            return new Npgsql.NpgsqlConnectionStringBuilder(text).Count > 0;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // The binder's "Failed to convert configuration value '…' at 'Portal:X' to type …" quotes the value, which could be a
    // secret: the line names the setting and the wanted type only.
    private static string BindingProblem(InvalidOperationException e, IConfigurationSection section)
    {
        foreach (var child in section.AsEnumerable(makePathsRelative: true).Where(p => p.Value is not null))
        {
            var name = child.Key.Split(':')[0];
            if (typeof(PortalOptions).GetProperty(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase) is null) return $"{Section}:{child.Key} is not a setting of the portal.";
        }
        var at = System.Text.RegularExpressions.Regex.Match(e.Message, @"at '([^']+)' to type '([^']+)'");
        return at.Success ? $"{at.Groups[1].Value} is not a valid {FriendlyType(at.Groups[2].Value)}." : $"{Section}: a setting cannot be read.";
    }

    private static string FriendlyType(string type) => type switch
    {
        "System.Int32" or "System.Int64" => "whole number",
        "System.Boolean" => "true or false",
        "System.TimeSpan" => "time span (for example 1.00:00:00)",
        _ => type,
    };
}
