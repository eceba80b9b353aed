using Engine.Core;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Stats;
using Engine.Storage;

namespace Vorlane;

/// <summary>
/// The platform services that the template's static parts (<see cref="Data.LocalStorage"/>,
/// <see cref="Tracker"/>, the host bridge's traces) use: those that the host registered on the runtime
/// the template runs in. The template's start-up and core components attach their runtime when they
/// are created; the last runtime attached is used until another one is. A runtime without a preference
/// or credential store gets one in memory for that run, with a warning.
/// </summary>
public static class TemplateServices
{
    private static EngineRuntime? runtime;
    private static IPreferenceStore? preferences;
    private static ICredentialStore? credentials;

    /// <summary>The runtime attached last, or null before any.</summary>
    public static EngineRuntime? Runtime => runtime;

    /// <summary>Makes <paramref name="target"/>'s services the ones the template uses; attaching the same runtime again does nothing.</summary>
    public static void Attach(EngineRuntime target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(runtime, target)) return;
        runtime = target;
        preferences = target.GetService<IPreferenceStore>();
        if (preferences is null)
        {
            preferences = new MemoryPreferenceStore();
            target.Log.Warning("Template: the host registered no preference store; settings are kept for this run only.");
        }
        credentials = target.GetService<ICredentialStore>();
        if (credentials is null)
        {
            credentials = new MemoryCredentialStore();
            target.Log.Warning("Template: the host registered no credential store; the login is kept for this run only.");
        }
    }

    /// <summary>The log of the attached runtime, or null before any.</summary>
    internal static Log? Log => runtime?.Log;

    /// <summary>The usage-statistics sink of the attached runtime, or null.</summary>
    internal static IUsageStatistics? Statistics => runtime?.GetService<IUsageStatistics>();

    /// <summary>The running platform as the attached runtime's device reports it; a native desktop program without one.</summary>
    internal static RuntimePlatformKind Platform => runtime is null ? RuntimePlatformKind.Desktop : PlatformOf(runtime);

    /// <summary>The running platform as <paramref name="target"/>'s device reports it; a native desktop program without one.</summary>
    internal static RuntimePlatformKind PlatformOf(EngineRuntime target) =>
        target.GetService<IDevice>()?.Platform ?? RuntimePlatformKind.Desktop;

    /// <summary>The plain preference store.</summary>
    /// <exception cref="InvalidOperationException">No runtime has been attached yet.</exception>
    internal static IPreferenceStore Preferences => preferences ?? throw NotAttached();

    /// <summary>The protected credential store.</summary>
    /// <exception cref="InvalidOperationException">No runtime has been attached yet.</exception>
    internal static ICredentialStore Credentials => credentials ?? throw NotAttached();

    private static InvalidOperationException NotAttached() =>
        new("The template's storage was used before a runtime was attached (TemplateServices.Attach).");
}
