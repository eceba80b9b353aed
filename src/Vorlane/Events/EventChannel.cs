using Engine.Core;

namespace Vorlane.Events;

/// <summary>
/// The pattern that every event channel follows: a component with one map from event type to the
/// listeners of that type, reached through three static operations. <typeparamref name="TChannel"/>
/// is the concrete channel, which nests its own <c>Type</c>, <c>Status</c> and <c>Response</c>.
/// Lifecycle: each run keeps its one channel component of a kind (the runtime's slot of
/// <typeparamref name="TChannel"/>). The first add, remove or raise attaches it to the channel's host object.
/// The component lives as long as its object: when a host is destroyed, its listeners go with it and the
/// next operation attaches a fresh channel to the next host. A scene without its channel's host is a
/// programming error: every operation then writes the channel's line and throws. Frame thread only: on a
/// thread that runs no runtime every operation throws.
/// </summary>
/// <typeparam name="TChannel">The concrete channel class.</typeparam>
/// <typeparam name="TType">The channel's event types.</typeparam>
/// <typeparam name="TResponse">The record handed to the listeners.</typeparam>
public abstract class EventChannel<TChannel, TType, TResponse> : Component
    where TChannel : EventChannel<TChannel, TType, TResponse>, IHostedChannel, new()
    where TType : struct, Enum
{
    /// <summary>The listener lists by event type; made empty when the channel is attached, entries are never removed.</summary>
    public Dictionary<TType, Event>? dictionary;

    /// <summary>
    /// The ordered listeners of one event type. A listener is identified by its target and method, so
    /// two delegates made from the same object and method are the same listener. Changes made while a
    /// delivery runs take effect from the next delivery.
    /// </summary>
    public sealed class Event
    {
        // Replaced, never changed in place: a running delivery keeps the array it started with.
        private Action<TResponse>[] listeners = [];

        /// <summary>How many registrations the list holds.</summary>
        public int Count => listeners.Length;

        /// <summary>Appends a registration; a listener added twice is called twice.</summary>
        public void AddListener(Action<TResponse> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            listeners = [.. listeners, listener];
        }

        /// <summary>Removes every registration equal to <paramref name="listener"/>.</summary>
        public void RemoveListener(Action<TResponse> listener)
        {
            if (listener is null || Array.IndexOf(listeners, listener) < 0) return;
            listeners = Array.FindAll(listeners, l => !l.Equals(listener));
        }

        /// <summary>
        /// Calls the listeners in the order they were added, each with <paramref name="response"/>,
        /// skipping those whose object has been destroyed. A listener that throws is reported through
        /// <paramref name="failed"/> and the delivery goes on with the next one.
        /// </summary>
        public void Invoke(TResponse response, Action<Action<TResponse>, Exception>? failed = null)
        {
            var snapshot = listeners;
            foreach (var listener in snapshot)
            {
                if (IsDestroyedOwner(listener.Target)) continue;
                try
                {
                    listener(response);
                }
                catch (Exception e) when (failed is not null)
                {
                    failed(listener, e);
                }
            }
        }

        private static bool IsDestroyedOwner(object? target) => target switch
        {
            Component c => c.GameObject.IsDestroyed,
            GameObject o => o.IsDestroyed,
            _ => false,
        };
    }

    /// <summary>Adds <paramref name="listener"/> for events of <paramref name="type"/>; duplicates are kept.</summary>
    /// <exception cref="InvalidOperationException">Called on a thread that runs no runtime, or while the loaded scenes have no host for the channel.</exception>
    public static void AddEventListener(TType type, Action<TResponse> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var map = Instance.dictionary!;
        if (!map.TryGetValue(type, out var list))
        {
            list = new Event();
            map[type] = list;
        }
        list.AddListener(listener);
    }

    /// <summary>Removes every registration of <paramref name="listener"/> for <paramref name="type"/>; unknown listeners are ignored.</summary>
    /// <exception cref="InvalidOperationException">Called on a thread that runs no runtime, or while the loaded scenes have no host for the channel.</exception>
    public static void RemoveEventListener(TType type, Action<TResponse> listener)
    {
        var channel = Instance;
        if (listener is null) return;
        if (channel.dictionary!.TryGetValue(type, out var list)) list.RemoveListener(listener);
    }

    /// <summary>
    /// Hands <paramref name="response"/> to the listeners of <paramref name="type"/>, synchronously, in
    /// the order they were added. A type without listeners drops the response silently.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called on a thread that runs no runtime, or while the loaded scenes have no host for the channel.</exception>
    public static void InvokeEvent(TType type, TResponse response)
    {
        var channel = Instance;
        if (!channel.dictionary!.TryGetValue(type, out var list)) return;
        list.Invoke(response, channel.ListenerFailed);
    }

    // The run's channel: kept in the runtime's slot while its host lives, else attached to the host found now.
    private static TChannel Instance
    {
        get
        {
            // Off the frame thread there is no channel to reach: a programming error, not a quiet no-op.
            var runtime = TemplateServices.Runtime ?? throw new InvalidOperationException(
                $"{typeof(TChannel).Name} was used on a thread that runs no runtime: event channels belong to the frame thread.");
            var cached = runtime.Slot<TChannel>();
            if (cached is not null && !cached.GameObject.IsDestroyed) return cached;

            var host = TChannel.FindHost(runtime);
            if (host is null || host.IsDestroyed)
            {
                var missing = TChannel.MissingHost;
                runtime.Log.Write(missing.Level, missing.Line);
                throw new InvalidOperationException(
                    $"{missing.Line} {typeof(TChannel).Name} needs {missing.Lacks} in the loaded scenes, and they have none.");
            }

            var channel = host.GetComponent<TChannel>() ?? host.AddComponent<TChannel>();
            channel.InitDictionary();
            runtime.SetSlot(channel);
            return channel;
        }
    }

    private void InitDictionary() => dictionary ??= new Dictionary<TType, Event>();

    private void ListenerFailed(Action<TResponse> listener, Exception e) =>
        Log.Error($"{typeof(TChannel).Name}: a listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed: {e.GetType().Name}: {e.Message}");
}
