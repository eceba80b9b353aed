using Engine.Core;
using Engine.Diagnostics;

namespace Vorlane.Events;

/// <summary>
/// Tells games that the hosting page's contest form has been closed. Hosted by the object of the
/// template core's single instance.
/// </summary>
public sealed class IntegrativeContainerEvent : EventChannel<IntegrativeContainerEvent, IntegrativeContainerEvent.Type, IntegrativeContainerEvent.Response>, IHostedChannel
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The contest form was closed.</summary>
        CONTEST_FORM_CLOSED = 0,
    }

    /// <summary>The outcomes carried in the response.</summary>
    public enum Status
    {
        /// <summary>It went well.</summary>
        OK = 0,
        /// <summary>It failed.</summary>
        ERROR = 1,
    }

    /// <summary>The record handed to the listeners; a fresh one for every raise.</summary>
    public sealed class Response
    {
        /// <summary>The outcome.</summary>
        public Status status;
    }

    static GameObject? IHostedChannel.FindHost(EngineRuntime runtime) => Plumo.instance is { GameObject: { IsDestroyed: false } host } ? host : null;

    static MissingHost IHostedChannel.MissingHost { get; } =
        new(LogLevel.Warning, "Plumo prefab is missing!", "a Plumo component on the template's core object (\"Plumo\")");
}
