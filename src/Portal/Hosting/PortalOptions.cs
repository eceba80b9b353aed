namespace Portal.Hosting;

/// <summary>The server's settings (section "Portal", and the command line's --data-dir and --allow-http).</summary>
public sealed class PortalOptions
{
    /// <summary>The address the server listens on when no --urls is given: the game's default portal host.</summary>
    public const string DefaultUrls = "https://localhost:7443";

    /// <summary>The data folder: database, certificate and key. Full path.</summary>
    public string DataFolder { get; set; } = PortalDataFolder.Default();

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
}
