using Vorlane.Scenes;

namespace App.Hosting;

/// <summary>
/// The settings of the build, one options class per area, each bound from the configuration section of
/// its name (appsettings.json beside the program, then POCITANI_ environment variables such as
/// POCITANI_Window__Width, then "--Section:Key=value" arguments). Further areas (the portal: hosts,
/// application UUID, web address, counter constant, network services on or off) are added here as their
/// own options class with a property named after their section.
/// </summary>
public sealed class AppSettings
{
    /// <summary>The data folder.</summary>
    public DataOptions Data { get; set; } = new();

    public WindowOptions Window { get; set; } = new();

    public SoundOptions Sound { get; set; } = new();

    /// <summary>The HTTP client.</summary>
    public HttpOptions Http { get; set; } = new();

    /// <summary>The children's portal: server hosts, application UUID, web address, counter constant, network services on or off.</summary>
    public Vorlane.Network.PortalSettings Portal { get; set; } = new();

    /// <summary>The template's build settings set as scene data of the home scene.</summary>
    public TemplateSceneSettings Template { get; set; } = new();

    /// <summary>What is wrong with the values, each as one sentence; empty when they are usable.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (Window.Width is < 320 or > WindowOptions.MaxSide || Window.Height is < 180 or > WindowOptions.MaxSide)
            problems.Add($"Window:Width and Window:Height must be from 320 and 180 up to {WindowOptions.MaxSide} (they are {Window.Width} and {Window.Height}).");
        if (Window.MaxFramesPerSecond < 0 || Window.MaxFramesPerSecond > 1000) problems.Add($"Window:MaxFramesPerSecond must be 0 (the display's refresh rate) or a number of frames from 1 to 1000 (it is {Window.MaxFramesPerSecond}).");
        if (!(Http.TimeoutSeconds >= HttpOptions.MinTimeoutSeconds && Http.TimeoutSeconds <= HttpOptions.MaxTimeoutSeconds))
            problems.Add($"Http:TimeoutSeconds must be from {HttpOptions.MinTimeoutSeconds} to {HttpOptions.MaxTimeoutSeconds} seconds (it is {Http.TimeoutSeconds}).");
        if (Http.MaxAnswerBytes is < HttpOptions.MinAnswerBytes or > HttpOptions.MaxAnswerBytesLimit)
            problems.Add($"Http:MaxAnswerBytes must be from {HttpOptions.MinAnswerBytes} to {HttpOptions.MaxAnswerBytesLimit} bytes (it is {Http.MaxAnswerBytes}).");
        // The certificate is only needed when the portal is called.
        if (Portal.NetworkServicesEnabled && Http.ExtraTrustedCertificatePath() is { } certificate && !File.Exists(certificate))
            problems.Add($"Http:ExtraTrustedCertificate names a file that does not exist: {certificate} (for the local portal: run it once, see README).");
        problems.AddRange(Portal.Problems());
        return problems;
    }
}
