using Engine.Core;

namespace Vorlane.Events;

/// <summary>
/// The pattern that every event channel follows: a component with one map from event type to the
/// listeners of that type, reached through three static operations. <typeparamref name="TChannel"/>
/// is the concrete channel, which nests its own <c>Type</c>, <c>Status</c> and <c>Response</c>.
/// Lifecycle: the first add, remove or raise after the channel's host object exists attaches one
/// channel component to it and caches it; the component lives as long as that object, and when the
/// object is destroyed the next operation looks for a host again. Without a host an operation writes
/// the channel's message and does nothing. Main thread only: on a thread that runs no runtime every
/// operation throws.
/// </summary>
/// <typeparam name="TChannel">The concrete channel class.</typeparam>
/// <typeparam name="TType">The channel's event types.</typeparam>
/// <typeparam name="TResponse">The record handed to the listeners.</typeparam>
public abstract class EventChannel<TChannel, TType, TResponse> : Component
    where TChannel : EventChannel<TChannel, TType, TResponse>, IHostedChannel, new()
    where TType : struct, Enum
{
    [ThreadStatic]
    private static TChannel? instance;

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
    public static void AddEventListener(TType type, Action<TResponse> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var channel = Instance;
        if (channel is null) return;
        var map = channel.dictionary!;
        if (!map.TryGetValue(type, out var list))
        {
            list = new Event();
            map[type] = list;
        }
        list.AddListener(listener);
    }

    /// <summary>Removes every registration of <paramref name="listener"/> for <paramref name="type"/>; unknown listeners are ignored.</summary>
    public static void RemoveEventListener(TType type, Action<TResponse> listener)
    {
        var channel = Instance;
        if (channel is null || listener is null) return;
        if (channel.dictionary!.TryGetValue(type, out var list)) list.RemoveListener(listener);
    }

    /// <summary>
    /// Hands <paramref name="response"/> to the listeners of <paramref name="type"/>, synchronously, in
    /// the order they were added. A type without listeners drops the response silently.
    /// </summary>
    public static void InvokeEvent(TType type, TResponse response)
    {
        var channel = Instance;
        if (channel is null) return;
        if (!channel.dictionary!.TryGetValue(type, out var list)) return;
        list.Invoke(response, channel.ListenerFailed);
    }

    private static TChannel? Instance
    {
        get
        {
            var runtime = TemplateServices.Runtime;
            if (instance is not null && !instance.GameObject.IsDestroyed && (runtime is null || instance.Runtime == runtime))
            {
                return instance;
            }
            instance = null;
            // Off the frame thread there is no channel to reach: a programming error, not a quiet no-op.
            if (runtime is null)
                throw new InvalidOperationException($"{typeof(TChannel).Name} was used on a thread that runs no runtime: event channels belong to the frame thread.");
            var host = TChannel.FindHost(runtime);
            if (host is null || host.IsDestroyed)
            {
                TChannel.ReportMissingHost(runtime.Log);
                return null;
            }
            var channel = host.GetComponent<TChannel>() ?? host.AddComponent<TChannel>();
            channel.InitDictionary();
            instance = channel;
            return channel;
        }
    }

    private void InitDictionary() => dictionary ??= new Dictionary<TType, Event>();

    private void ListenerFailed(Action<TResponse> listener, Exception e) =>
        Log.Error($"{typeof(TChannel).Name}: a listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed: {e.GetType().Name}: {e.Message}");
}
