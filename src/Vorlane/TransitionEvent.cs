using Engine.Core;
using Engine.Diagnostics;
using Vorlane.Events;

namespace Vorlane;

/// <summary>
/// Announces the end of a fade of the scene fader. Hosted by the fader's object, which belongs to its
/// scene: when the scene is replaced, the channel and its listeners go with it.
/// </summary>
public sealed class TransitionEvent : EventChannel<TransitionEvent, TransitionEvent.Type, TransitionEvent.Response>, IHostedChannel
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The fade-in has ended.</summary>
        FADE_IN_COMPLETE = 0,
        /// <summary>The fade-out has ended.</summary>
        FADE_OUT_COMPLETE = 1,
    }

    /// <summary>The record handed to the listeners; it carries nothing but the event itself.</summary>
    public sealed class Response
    {
    }

    static GameObject? IHostedChannel.FindHost(EngineRuntime runtime) => runtime.FindFirst<Transition>()?.GameObject;

    static MissingHost IHostedChannel.MissingHost { get; } =
        new(LogLevel.Error, "Transition object is not exist!", "a Transition component on the scene's fader object");
}
