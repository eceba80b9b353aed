using Engine.Core;
using Engine.Platform.Device;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Engine.Platform.Storage;

namespace Vorlane;

/// <summary>
/// The platform services that the template's class-wide parts (<see cref="Data.LocalStorage"/>,
/// <see cref="Tracker"/>, the host bridge) use: those that the host registered on the runtime whose
/// main loop runs on the calling thread (<see cref="EngineRuntime.Current"/>, whose comment gives the rule).
/// Every template call happens on that loop, so no runtime has to be remembered here, and nothing of an
/// ended run is reached again.
/// A runtime without a preference or credential store gets one in memory for that run, with a warning.
/// Stateless.
/// </summary>
public static class TemplateServices
{
    /// <summary>
    /// The runtime whose services are used, or null when none runs on this thread: the template's one read
    /// of <see cref="EngineRuntime.Current"/> (the event channels and the examples go through it too).
    /// </summary>
    public static EngineRuntime? Runtime => EngineRuntime.Current;

    /// <summary>The log of the runtime in use, or null.</summary>
    internal static Log? Log => Runtime?.Log;

    /// <summary>The usage-statistics sink of the runtime in use, or null.</summary>
    internal static IUsageStatistics? Statistics => Runtime?.GetService<IUsageStatistics>();

    /// <summary>The running platform as <paramref name="target"/>'s device reports it; a native desktop program without one.</summary>
    internal static RuntimePlatformKind PlatformOf(EngineRuntime target) =>
        target.GetService<IDevice>()?.Platform ?? RuntimePlatformKind.Desktop;

    /// <summary>The plain preference store of the runtime in use.</summary>
    /// <exception cref="InvalidOperationException">No runtime runs on this thread.</exception>
    internal static IPreferenceStore Preferences => StoreOf<IPreferenceStore>(
        static () => new MemoryPreferenceStore(),
        "Template: the host registered no preference store; settings are kept for this run only.");

    /// <summary>The protected credential store of the runtime in use.</summary>
    /// <exception cref="InvalidOperationException">No runtime runs on this thread.</exception>
    internal static ICredentialStore Credentials => StoreOf<ICredentialStore>(
        static () => new MemoryCredentialStore(),
        "Template: the host registered no credential store; the login is kept for this run only.");

    // The runtime's store of a kind; a missing one is replaced, once per run, by one in memory registered on the runtime.
    private static T StoreOf<T>(Func<T> inMemory, string warning) where T : class
    {
        var runtime = Runtime ?? throw new InvalidOperationException(
            "The template's storage was used without a runtime (none is running on this thread).");
        var store = runtime.GetService<T>();
        if (store is not null) return store;
        store = inMemory();
        runtime.AddService(store);
        runtime.Log.Warning(warning);
        return store;
    }
}
