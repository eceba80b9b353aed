using Microsoft.Extensions.Configuration;

namespace App.Hosting;

/// <summary>
/// Reads the settings: appsettings.json beside the program, environment variables starting with
/// <see cref="EnvironmentPrefix"/> ("__" separates sections: POCITANI_Window__Width=1600), settings given on
/// the command line as "--Section:Key=value", and last the values of the program's own options (such as
/// --data-dir), each layer overriding the ones before.
/// </summary>
public static class AppConfiguration
{
    /// <summary>The prefix of the environment variables that are read as settings.</summary>
    public const string EnvironmentPrefix = "POCITANI_";

    /// <summary>The settings file beside the program.</summary>
    public const string FileName = "appsettings.json";

    /// <summary>Builds the configuration from its layers.</summary>
    public static IConfiguration Build(IEnumerable<string> commandLineSettings, IReadOnlyDictionary<string, string?> overrides, string? baseDirectory = null)
    {
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(commandLineSettings.ToArray())
            .AddInMemoryCollection(overrides)
            .Build();
    }

    /// <summary>
    /// Binds the settings; throws <see cref="InvalidOperationException"/> with the setting's name when a
    /// value has the wrong form (such as a width that is not a number).
    /// </summary>
    public static AppSettings Bind(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var settings = new AppSettings();
        configuration.Bind(settings, o => o.ErrorOnUnknownConfiguration = false);
        return settings;
    }

    /// <summary>Whether a command-line word is a setting ("--Section:Key=value" or "Section:Key=value").</summary>
    public static bool IsSetting(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        var t = token.StartsWith("--", StringComparison.Ordinal) ? token[2..] : token.StartsWith('/') ? token[1..] : token;
        var eq = t.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return false;
        var key = t[..eq];
        var parts = key.Split(':');
        return parts.Length >= 2 && parts.All(p => p.Length > 0 && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));
    }
}
