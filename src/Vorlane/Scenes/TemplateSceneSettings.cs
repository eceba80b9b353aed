using System.Reflection;
using Vorlane.Network;

namespace Vorlane.Scenes;

/// <summary>
/// The template's build settings that the home scene sets as scene data beside the portal settings
/// (configuration section "Template"). The host registers them on the runtime.
/// </summary>
public sealed record TemplateSceneSettings
{
    /// <summary>The game's version, reported with every usage event; by default the program's own version.</summary>
    public string GameVersion { get; init; } = ProgramVersion;

    /// <summary>The program's version (Version in Directory.Build.props), without a source revision.</summary>
    public static string ProgramVersion { get; } =
        typeof(TemplateSceneSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    /// <summary>Which portal server the app talks to ("PRODUCTION" or "TEST").</summary>
    public RestAPI.TargetServer Server { get; init; } = RestAPI.TargetServer.PRODUCTION;
}
