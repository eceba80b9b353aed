using Engine.Platform.Net;

namespace App.Hosting;

/// <summary>The HTTP client (configuration section "Http").</summary>
public sealed class HttpOptions
{
    /// <summary>The placeholder at the start of <see cref="ExtraTrustedCertificate"/> that stands for the user's data folder.</summary>
    public const string UserDataPlaceholder = "{UserData}";

    /// <summary>How long a request may take in all, in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// A certificate file (PEM or DER) trusted besides the system's roots, for a local portal server; empty for
    /// none. A leading "{UserData}" stands for the user's data folder (<see cref="DataFolderLocator.UserDataRoot"/>).
    /// </summary>
    public string? ExtraTrustedCertificate { get; set; }

    /// <summary>The full path of <see cref="ExtraTrustedCertificate"/>, or null when none is set.</summary>
    public string? ExtraTrustedCertificatePath()
    {
        if (string.IsNullOrWhiteSpace(ExtraTrustedCertificate)) return null;
        var path = ExtraTrustedCertificate.StartsWith(UserDataPlaceholder, StringComparison.Ordinal)
            ? DataFolderLocator.UserDataRoot() + ExtraTrustedCertificate[UserDataPlaceholder.Length..]
            : ExtraTrustedCertificate;
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// The engine's settings of the HTTP service. The extra certificate is only loaded when
    /// <paramref name="trustExtra"/> (network services are on), so a run that never calls the portal
    /// does not look for it.
    /// </summary>
    public HttpSettings ToHttpSettings(bool trustExtra = true) => new()
    {
        Timeout = TimeSpan.FromSeconds(TimeoutSeconds),
        ExtraTrustedCertificatePath = trustExtra ? ExtraTrustedCertificatePath() : null,
    };
}
