using Engine.Core;
using Engine.Diagnostics;
using Vorlane.Events;

namespace Vorlane.Settings.Events;

/// <summary>Announces each step of the settings menu. Hosted by the object that carries the menu's <see cref="Settings"/> component.</summary>
public sealed class SettingsEvent : EventChannel<SettingsEvent, SettingsEvent.Type, SettingsEvent.Response>, IHostedChannel
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The menu was opened.</summary>
        MENU_OPEN = 0,
        /// <summary>The menu was closed.</summary>
        MENU_CLOSE = 1,
        /// <summary>The token service answered a token creation.</summary>
        TOKEN = 2,
        /// <summary>The automatic login at start has ended.</summary>
        LOGIN_AUTO = 3,
        /// <summary>A manual login has ended.</summary>
        LOGIN_MANUAL = 4,
        /// <summary>The user logged out.</summary>
        LOGOUT = 5,
    }

    /// <summary>The outcomes carried in the response.</summary>
    public enum Status
    {
        /// <summary>The step succeeded.</summary>
        OK = 0,
        /// <summary>The step failed.</summary>
        ERROR = 1,
        /// <summary>The step failed on the network.</summary>
        NETWORK_ERROR = 2,
        /// <summary>The step failed with an HTTP error.</summary>
        HTTP_ERROR = 3,
    }

    /// <summary>The record handed to the listeners; a fresh one for every raise.</summary>
    public sealed class Response
    {
        /// <summary>The outcome of the step.</summary>
        public Status eventStatus;
    }

    static GameObject? IHostedChannel.FindHost(EngineRuntime runtime) => runtime.FindFirst<Settings>()?.GameObject;

    static MissingHost IHostedChannel.MissingHost { get; } =
        new(LogLevel.Error, "Settings prefab is missing!", "a Settings component on the settings menu's object (\"Settings\")");
}
