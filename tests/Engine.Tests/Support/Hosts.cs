using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Support;

/// <summary>Headless hosts over a scratch assets folder, for tests that build their own scenes.</summary>
public static class Hosts
{
    /// <summary>A host whose build list is the given scenes, started at the first of them.</summary>
    public static HeadlessHost Started(params SceneDefinition[] scenes) => Started(false, scenes);

    /// <summary>A host whose build list is the given scenes, started at the first of them; optionally keeping the rendered sound.</summary>
    public static HeadlessHost Started(bool captureAudio, params SceneDefinition[] scenes)
    {
        var host = new HeadlessHost(new HeadlessOptions { Scenes = scenes, AssetsRoot = Path.GetTempPath(), CaptureAudio = captureAudio });
        host.Start(0);
        return host;
    }

    /// <summary>A one-scene host whose scene is made by <paramref name="build"/>.</summary>
    public static HeadlessHost Scene(Action<SceneBuilder> build) => Started(new SceneDefinition("Test", build));
}
