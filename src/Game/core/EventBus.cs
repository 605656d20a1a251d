using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Handlers of one message type. Copy-on-write: a publication walks the array it started with, so
/// subscribing or unsubscribing during it changes only later publications, and publishing allocates nothing.
/// </summary>
internal interface IHandlerList
{
    bool RemoveFirst(Delegate handler);
    int Count { get; }
}

internal sealed class HandlerList<T> : IHandlerList
{
    Action<T>[] _items = Array.Empty<Action<T>>();

    public Action<T>[] Snapshot => _items;
    public int Count => _items.Length;

    public void Add(Action<T> h)
    {
        var n = new Action<T>[_items.Length + 1];
        Array.Copy(_items, n, _items.Length);
        n[^1] = h;
        _items = n;
    }

    public bool RemoveFirst(Delegate handler)
    {
        var items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            if (!items[i].Equals(handler)) continue;
            var n = new Action<T>[items.Length - 1];
            Array.Copy(items, 0, n, 0, i);
            Array.Copy(items, i + 1, n, i, items.Length - i - 1);
            _items = n;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Typed message channel: delivery is synchronous, in subscription order, to handlers of exactly the
/// published type. Handlers compare equal by target object and method, so a freshly made handler
/// unsubscribes the one subscribed earlier.
/// </summary>
public sealed class MessageChannel
{
    readonly Dictionary<Type, IHandlerList> _events;
    readonly Action<Exception> _onError;

    internal MessageChannel(int capacity, Action<Exception> onError)
    {
        _events = new Dictionary<Type, IHandlerList>(capacity);
        _onError = onError;
    }

    public int Count => _events.Count;

    public void Subscribe<T>(Action<T>? handler)
    {
        if (handler == null) return;
        if (!_events.TryGetValue(typeof(T), out var l)) { l = new HandlerList<T>(); _events[typeof(T)] = l; }
        ((HandlerList<T>)l).Add(handler);
    }

    public void Unsubscribe<T>(Action<T>? handler)
    {
        if (handler == null) return;
        if (_events.TryGetValue(typeof(T), out var l)) l.RemoveFirst(handler);
    }

    public void Unsubscribe(Type type, Delegate? handler)
    {
        if (handler == null) return;
        if (_events.TryGetValue(type, out var l)) l.RemoveFirst(handler);
    }

    public void Publish<T>(T message)
    {
        if (!_events.TryGetValue(typeof(T), out var l)) return;
        // PERF: the array is the snapshot; no copy per publication.
        var items = ((HandlerList<T>)l).Snapshot;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](message); }
            catch (Exception e) { _onError(e); }
        }
    }

    public void Clear() => _events.Clear();

    public int HandlerCount<T>() => _events.TryGetValue(typeof(T), out var l) ? l.Count : 0;
}

/// <summary>The game's global event bus.</summary>
public sealed class EventManager : SingletonMono<EventManager>
{
    readonly MessageChannel _events = new(32, OnPublishError);

    static void OnPublishError(Exception e)
    {
        var sm = SceneManager.Instance;
        bool exiting = sm == null;
        string scene = exiting ? "None" : sm!.CurrentScene;
        Platform.Log.Error("[FATAL] Error on publish event, scene " + scene + " + is exit " + (exiting ? "Yes" : "No") + " " + e);
    }

    public void Subscribe<T>(Action<T>? handler) => _events.Subscribe(handler);
    public void Unsubscribe<T>(Action<T>? handler) => _events.Unsubscribe(handler);
    public void Unsubscribe(Type type, Delegate? handler) => _events.Unsubscribe(type, handler);
    public void Publish<T>(T message) => _events.Publish(message);
    public void UnsubscribeAndClearAllEvents() => _events.Clear();
    /// <summary>Number of message types that have a handler list.</summary>
    public int EventCounts => _events.Count;
    public int HandlerCount<T>() => _events.HandlerCount<T>();
}

/// <summary>A private channel (an entity's own) for messages of the family <typeparamref name="TU"/>.</summary>
public sealed class EventTSubscriber<TU>
{
    readonly MessageChannel _events = new(0, static e => Logging.LogError("Fatal on " + e));

    public void Subscribe<T>(Action<T>? handler) where T : TU => _events.Subscribe(handler);
    public void Unsubscribe<T>(Action<T>? handler) where T : TU => _events.Unsubscribe(handler);
    public void Unsubscribe(Type type, Delegate? handler) => _events.Unsubscribe(type, handler);
    public void Publish<T>(T message) where T : TU => _events.Publish(message);
    public void UnsubscribeAndClearAllEvents() => _events.Clear();
    public int Count => _events.Count;
    public int HandlerCount<T>() => _events.HandlerCount<T>();
}

/// <summary>One recorded bus subscription of an owner.</summary>
public sealed class EventSubscribe
{
    public Delegate EventSource = null!;
    public Delegate EventRise = null!;
    public Type Type = null!;
}

/// <summary>
/// Records an owner's bus subscriptions so they can be removed at once, and never runs the handlers
/// of an owner that has been destroyed.
/// </summary>
public sealed class EventsSubscriber<T> where T : class
{
    public readonly T Subscriber;
    public readonly Dictionary<Type, List<EventSubscribe>> Events = new();
    readonly bool _isMono;
    readonly Component? _mono;
    bool _isDestroyed;

    public EventsSubscriber(T owner)
    {
        Subscriber = owner;
        if (owner is Component c) { _isMono = true; _mono = c; }
    }

    public bool IsDestroyed => _isDestroyed;

    public bool Check()
    {
        if (_isDestroyed) return false;
        if (EventManager.Instance == null) return false;
        if (_isMono && !_mono.Exists())
        {
            Logging.Log("Already destroyed object, clear events");
            Destroy();
            return false;
        }
        return true;
    }

    public void Subscribe<B>(Action<B>? handler)
    {
        if (handler == null || !Check()) return;
        if (!Events.TryGetValue(typeof(B), out var list)) { list = new List<EventSubscribe>(); Events[typeof(B)] = list; }
        for (int i = 0; i < list.Count; i++) if (list[i].EventSource.Equals(handler)) return;
        Action<B> rise = m => { if (Check()) handler(m); };
        EventManager.Instance!.Subscribe(rise);
        list.Add(new EventSubscribe { EventSource = handler, EventRise = rise, Type = typeof(B) });
    }

    public void UnSubscribe<B>(Action<B>? handler)
    {
        if (handler == null || !Check()) return;
        if (!Events.TryGetValue(typeof(B), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].EventSource.Equals(handler)) continue;
            EventManager.Instance!.Unsubscribe(typeof(B), list[i].EventRise);
            list.RemoveAt(i);
            return;
        }
    }

    public void Publish<B>(B? message)
    {
        if (message == null || !Check()) return;
        EventManager.Instance!.Publish(message);
    }

    public int Count { get { int n = 0; foreach (var l in Events.Values) n += l.Count; return n; } }

    public void Destroy()
    {
        _isDestroyed = true;
        UnSubscribeAll();
    }

    public void UnSubscribeAll()
    {
        if (EventManager.Exists)
        {
            var bus = EventManager.Instance!;
            foreach (var kv in Events)
                foreach (var r in kv.Value) bus.Unsubscribe(r.Type, r.EventRise);
        }
        Events.Clear();
    }
}
