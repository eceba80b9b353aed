using Engine.Core;
using Engine.Diagnostics;
using Vorlane.Events;

namespace Vorlane.Network.Events;

/// <summary>
/// The event channel pattern for the server API: the channel lives on the first object in the loaded
/// scenes that carries <see cref="RestAPI"/> (the template's persistent core object); a missing host
/// is reported as a warning before the operation throws. Lifecycle as <see cref="EventChannel{TChannel, TType, TResponse}"/>.
/// </summary>
/// <typeparam name="TChannel">The concrete channel class.</typeparam>
/// <typeparam name="TType">The channel's event types.</typeparam>
/// <typeparam name="TResponse">The record handed to the listeners.</typeparam>
public abstract class NetworkEventChannel<TChannel, TType, TResponse> : EventChannel<TChannel, TType, TResponse>, IHostedChannel
    where TChannel : NetworkEventChannel<TChannel, TType, TResponse>, new()
    where TType : struct, Enum
{
    static GameObject? IHostedChannel.FindHost(EngineRuntime runtime) => runtime.FindFirst<RestAPI>()?.GameObject;

    static MissingHost IHostedChannel.MissingHost { get; } =
        new(LogLevel.Warning, "Plumo prefab is missing!", "a RestAPI component on the template's core object (\"Plumo\")");
}
