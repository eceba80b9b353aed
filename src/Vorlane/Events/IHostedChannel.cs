using Engine.Core;
using Engine.Diagnostics;

namespace Vorlane.Events;

/// <summary>
/// How an event channel finds the scene object that hosts its single instance, and what it says when
/// that object is missing. Implemented once per kind of host, explicitly, so that the channel classes
/// show only their three operations.
/// </summary>
public interface IHostedChannel
{
    /// <summary>The object that should carry the channel, or null when the loaded scenes have none.</summary>
    static abstract GameObject? FindHost(EngineRuntime runtime);

    /// <summary>
    /// The line written for a missing host, and what the loaded scenes then lack (which component on
    /// which object), for the error that follows it.
    /// </summary>
    static abstract MissingHost MissingHost { get; }
}
