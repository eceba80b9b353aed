using Vorlane.Network;

namespace Vorlane.Scenes;

/// <summary>
/// The template's build settings that the home scene sets as scene data beside the portal settings
/// (configuration section "Template"). The host registers them on the runtime.
/// </summary>
public sealed record TemplateSceneSettings
{
    /// <summary>The game's version, reported with every usage event.</summary>
    public string GameVersion { get; init; } = "1.0.0";

    /// <summary>Which portal server the app talks to ("PRODUCTION" or "TEST").</summary>
    public RestAPI.TargetServer Server { get; init; } = RestAPI.TargetServer.PRODUCTION;
}
