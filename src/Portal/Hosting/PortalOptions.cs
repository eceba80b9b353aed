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
        Check(RankingLength is >= 1 and <= 1000, nameof(RankingLength), "must be from 1 to 1000");
        return problems;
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
        "System.Int32" => "whole number",
        "System.Boolean" => "true or false",
        "System.TimeSpan" => "time span (for example 1.00:00:00)",
        _ => type,
    };
}
