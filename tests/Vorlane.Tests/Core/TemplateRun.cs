using Engine.Platform.Family;
using Engine.Platform.Device;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Platform.Stats;
using Engine.Platform.Storage;
using Vorlane.Animation;
using Vorlane.Network;
using Vorlane.Scenes;

namespace Vorlane.Tests.Core;

/// <summary>
/// One run of the template through the headless host: the real start-up and home scenes, a stand-in
/// game scene, and the platform services of a desktop run (file stores, SQLite usage statistics,
/// a recording device) over a data folder that several runs may share.
/// </summary>
public sealed class TemplateRun : IDisposable
{
    /// <summary>A UUID that the API accepts.</summary>
    public const string ValidUuid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>The stand-in game scene that the home scene's play control leads into.</summary>
    public const string GameScene = "Game";

    public TemplateRun(
        string dataFolder,
        PortalSettings? portal = null,
        TemplateSceneSettings? template = null,
        RuntimePlatformKind platform = RuntimePlatformKind.Desktop,
        Jingle.Playback playback = Jingle.Playback.ALWAYS,
        IReadOnlyList<SceneDefinition>? extraScenes = null,
        TimeProvider? clock = null)
    {
        portal ??= new PortalSettings
        {
            ProductionHost = "portal.invalid",
            TestHost = "test.portal.invalid",
            ApplicationUuid = ValidUuid,
            NetworkServicesEnabled = true,
        };
        var scenes = new List<SceneDefinition>
        {
            StartupScene.Create(playback),
            HomeScene.Create(GameScene),
            new(GameScene, b => b.Object("Stand-in of the game")),
        };
        if (extraScenes is not null) scenes.AddRange(extraScenes);
        Host = new HeadlessHost(new HeadlessOptions { Scenes = scenes });
        var runtime = Host.Runtime;
        Preferences = new FilePreferenceStore(dataFolder, runtime.Log);
        Credentials = new FileCredentialStore(dataFolder, runtime.Log);
        Statistics = new FamilyStore(dataFolder, clock ?? TimeProvider.System, runtime.Log);
        Device = new RecordingDevice(runtime.Log, platform);
        runtime.AddService<IPreferenceStore>(Preferences);
        runtime.AddService<ICredentialStore>(Credentials);
        runtime.AddService<IUsageStatistics>(Statistics);
        runtime.AddService<IDevice>(Device);
        runtime.AddService(portal);
        runtime.AddService(template ?? new TemplateSceneSettings());
    }

    public HeadlessHost Host { get; }

    public FilePreferenceStore Preferences { get; }

    public FileCredentialStore Credentials { get; }

    public FamilyStore Statistics { get; }

    public RecordingDevice Device { get; }

    public string ActiveScene => Host.Runtime.Scenes.ActiveSceneName;

    public int ActiveIndex => Host.Runtime.Scenes.ActiveSceneIndex;

    public IEnumerable<string> Messages(LogLevel level) =>
        Host.Captured.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>The usage events of the given name stored so far.</summary>
    public IReadOnlyList<UsageEvent> Events(string name) => Statistics.ReadAll().Where(e => e.Name == name).ToList();

    /// <summary>Runs frames until the active scene has the given build index; fails the test after the limit.</summary>
    public void RunUntilScene(int buildIndex, double limitSeconds = 10)
    {
        Assert.True(Host.RunUntil(() => ActiveIndex == buildIndex, limitSeconds),
            $"Scene {buildIndex} was not reached within {limitSeconds} s; the active scene is {ActiveScene} ({ActiveIndex}).");
    }

    public void Dispose()
    {
        Host.Dispose();
        Statistics.Dispose();
    }
}
