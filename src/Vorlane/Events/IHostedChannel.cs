using Engine.Core;
using Engine.Diagnostics;

namespace Vorlane.Events;

/// <summary>
/// How an event channel finds the scene object that hosts its single instance, and what it writes
/// when that object is missing. Implemented once per kind of host, explicitly, so that the channel
/// classes show only their three operations.
/// </summary>
public interface IHostedChannel
{
    /// <summary>The object that should carry the channel, or null when the loaded scenes have none.</summary>
    static abstract GameObject? FindHost(EngineRuntime runtime);

    /// <summary>Writes the channel's line for a missing host (the channel then waits for one on a stand-in object).</summary>
    static abstract void ReportMissingHost(Log log);
}
