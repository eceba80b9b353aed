using Engine.Core;
using Engine.Platform.Device;

namespace Vorlane;

/// <summary>
/// Where the host bridge's calls to the page go: to the runtime's <see cref="IIntegrativeContainer"/>
/// when the program runs as a web player, nowhere otherwise (the callers then answer locally).
/// </summary>
internal static class HostBridge
{
    /// <summary>The page link of <paramref name="runtime"/>, or null when the bridge answers locally.</summary>
    public static IIntegrativeContainer? Page(EngineRuntime? runtime)
    {
        if (runtime is null || TemplateServices.PlatformOf(runtime) != RuntimePlatformKind.WebPlayer) return null;
        var page = runtime.GetService<IIntegrativeContainer>();
        if (page is null) runtime.Log.Warning("Host bridge: running in a browser, but the host registered no link to the page; answering locally.");
        return page;
    }

    /// <summary>Whether <paramref name="runtime"/> runs as a web player.</summary>
    public static bool IsWeb(EngineRuntime runtime) => TemplateServices.PlatformOf(runtime) == RuntimePlatformKind.WebPlayer;
}
