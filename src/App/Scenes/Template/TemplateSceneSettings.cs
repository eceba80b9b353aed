using Vorlane.Network;

namespace App.Scenes.Template;

/// <summary>The template's build settings that the start-up and home scenes set as scene data.</summary>
public sealed record TemplateSceneSettings
{
    /// <summary>Whether the template's network services may call the portal.</summary>
    public bool NetworkServices { get; init; }

    /// <summary>The UUID that identifies the application to the portal.</summary>
    public string ApplicationUuid { get; init; } = "";

    /// <summary>Which portal server the app talks to.</summary>
    public RestAPI.TargetServer Server { get; init; } = RestAPI.TargetServer.PRODUCTION;

    /// <summary>The game's version, reported with every usage event.</summary>
    public string GameVersion { get; init; } = "1.0.0";
}
