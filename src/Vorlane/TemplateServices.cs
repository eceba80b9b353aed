using Engine.Core;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Stats;
using Engine.Storage;

namespace Vorlane;

/// <summary>
/// The platform services that the template's class-wide parts (<see cref="Data.LocalStorage"/>,
/// <see cref="Tracker"/>, <see cref="MuteSetting"/>, the host bridge) use: those that the host registered
/// on the runtime the template runs in, which is the runtime of the calling thread
/// (<see cref="EngineRuntime.Current"/>), or else the one the template's components attached last. A
/// runtime without a preference or credential store gets one in memory for that run, with a warning.
/// </summary>
public static class TemplateServices
{
    private static EngineRuntime? attached;
    private static EngineRuntime? storesOf;
    private static IPreferenceStore? preferences;
    private static ICredentialStore? credentials;

    /// <summary>The runtime whose services are used, or null when there is none.</summary>
    public static EngineRuntime? Runtime => EngineRuntime.Current ?? attached;

    /// <summary>Uses <paramref name="target"/>'s services when the calling thread has no current runtime.</summary>
    public static void Attach(EngineRuntime target)
    {
        ArgumentNullException.ThrowIfNull(target);
        attached = target;
    }

    /// <summary>The log of the runtime in use, or null.</summary>
    internal static Log? Log => Runtime?.Log;

    /// <summary>The usage-statistics sink of the runtime in use, or null.</summary>
    internal static IUsageStatistics? Statistics => Runtime?.GetService<IUsageStatistics>();

    /// <summary>The running platform as <paramref name="target"/>'s device reports it; a native desktop program without one.</summary>
    internal static RuntimePlatformKind PlatformOf(EngineRuntime target) =>
        target.GetService<IDevice>()?.Platform ?? RuntimePlatformKind.Desktop;

    /// <summary>The plain preference store of the runtime in use.</summary>
    /// <exception cref="InvalidOperationException">There is no runtime.</exception>
    internal static IPreferenceStore Preferences
    {
        get
        {
            Refresh();
            return preferences!;
        }
    }

    /// <summary>The protected credential store of the runtime in use.</summary>
    /// <exception cref="InvalidOperationException">There is no runtime.</exception>
    internal static ICredentialStore Credentials
    {
        get
        {
            Refresh();
            return credentials!;
        }
    }

    private static void Refresh()
    {
        var runtime = Runtime ?? throw new InvalidOperationException(
            "The template's storage was used without a runtime (none is running on this thread, none was attached).");
        if (ReferenceEquals(runtime, storesOf)) return;
        storesOf = runtime;
        preferences = runtime.GetService<IPreferenceStore>();
        if (preferences is null)
        {
            preferences = new MemoryPreferenceStore();
            runtime.Log.Warning("Template: the host registered no preference store; settings are kept for this run only.");
        }
        credentials = runtime.GetService<ICredentialStore>();
        if (credentials is null)
        {
            credentials = new MemoryCredentialStore();
            runtime.Log.Warning("Template: the host registered no credential store; the login is kept for this run only.");
        }
    }
}
