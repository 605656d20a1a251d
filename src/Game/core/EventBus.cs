using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>A small number for each message type, handed out on first use: channels find their lists by it.</summary>
internal static class MessageTypeSlot
{
    static int _next;
    internal static int Next() => Interlocked.Increment(ref _next);
}

internal static class MessageTypeSlot<T>
{
    public static readonly int Id = MessageTypeSlot.Next();
}

/// <summary>
/// The handlers of a channel, by message type: delivery is synchronous, in subscription order, to handlers of
/// exactly the published type. Handlers compare equal by target object and method, so a freshly made handler
/// unsubscribes the one subscribed earlier. Copy-on-write: a publication walks the handler array it started
/// with, so subscribing or unsubscribing during it changes only later publications, and publishing allocates nothing.
/// Held inline by the channels (a field, never copied).
/// </summary>
internal struct ChannelTable
{
    struct Slot
    {
        public int Id;
        public Type Type;
        /// <summary>Always an array of Action of the slot's type.</summary>
        public Delegate[] Handlers;
    }

    // PERF: a channel knows few message types (a unit's, a handful): they sit in one small array, searched in
    // order by a number per type, each with the very array a publication walks; a unit's publication reads the
    // channel, this array, the handler array and the handler.
    Slot[] _slots;
    int _count;

    public ChannelTable(int capacity) { _slots = capacity > 0 ? new Slot[capacity] : Array.Empty<Slot>(); _count = 0; }

    public readonly int Count => _count;

    readonly int IndexOf(int id)
    {
        var slots = _slots;
        for (int i = 0; i < _count; i++) if (slots[i].Id == id) return i;
        return -1;
    }

    readonly int IndexOf(Type type)
    {
        for (int i = 0; i < _count; i++) if (_slots[i].Type == type) return i;
        return -1;
    }

    public void Subscribe<T>(Action<T>? handler)
    {
        if (handler == null) return;
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i < 0)
        {
            if (_count == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _count * 2));
            i = _count++;
            _slots[i] = new Slot { Id = MessageTypeSlot<T>.Id, Type = typeof(T), Handlers = Array.Empty<Action<T>>() };
        }
        var old = _slots[i].Handlers;
        var n = new Action<T>[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[^1] = handler;
        _slots[i].Handlers = n;
    }

    public void Unsubscribe<T>(Action<T>? handler)
    {
        if (handler == null) return;
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i >= 0) RemoveFirst(i, handler);
    }

    public void Unsubscribe(Type type, Delegate? handler)
    {
        if (handler == null) return;
        int i = IndexOf(type);
        if (i >= 0) RemoveFirst(i, handler);
    }

    void RemoveFirst(int slot, Delegate handler)
    {
        var items = _slots[slot].Handlers;
        for (int i = 0; i < items.Length; i++)
        {
            if (!items[i].Equals(handler)) continue;
            // Of the element type of the array it replaces: publications read it as their own handler type.
            var n = (Delegate[])Array.CreateInstance(items.GetType().GetElementType()!, items.Length - 1);
            Array.Copy(items, 0, n, 0, i);
            Array.Copy(items, i + 1, n, i, items.Length - i - 1);
            _slots[slot].Handlers = n;
            return;
        }
    }

    public readonly void Publish<T>(T message, Action<Exception> onError)
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i < 0) return;
        // PERF: the array is the snapshot; no copy per publication.
        var items = (Action<T>[])_slots[i].Handlers;
        for (int k = 0; k < items.Length; k++)
        {
            try { items[k](message); }
            catch (Exception e) { onError(e); }
        }
    }

    public void Clear()
    {
        Array.Clear(_slots, 0, _count);
        _count = 0;
    }

    public readonly int HandlerCount<T>()
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        return i >= 0 ? _slots[i].Handlers.Length : 0;
    }
}

/// <summary>Typed message channel (see <see cref="ChannelTable"/> for the delivery rules).</summary>
public sealed class MessageChannel
{
    ChannelTable _table;
    readonly Action<Exception> _onError;

    internal MessageChannel(int capacity, Action<Exception> onError)
    {
        _table = new ChannelTable(capacity);
        _onError = onError;
    }

    /// <summary>Message types that have (or had) handlers here.</summary>
    public int Count => _table.Count;
    public void Subscribe<T>(Action<T>? handler) => _table.Subscribe(handler);
    public void Unsubscribe<T>(Action<T>? handler) => _table.Unsubscribe(handler);
    public void Unsubscribe(Type type, Delegate? handler) => _table.Unsubscribe(type, handler);
    public void Publish<T>(T message) => _table.Publish(message, _onError);
    public void Clear() => _table.Clear();
    public int HandlerCount<T>() => _table.HandlerCount<T>();
}

/// <summary>The game's global event bus.</summary>
public sealed class EventManager : SingletonMono<EventManager>
{
    readonly MessageChannel _events;

    public EventManager() { _events = new(32, OnPublishError); }

    void OnPublishError(Exception e)
    {
        var sm = SceneManager.Of(ObjectOrNull?.WorldOrNull);
        bool exiting = sm == null;
        string scene = exiting ? "None" : sm!.CurrentScene;
        Platform.Log.Error(ObjectOrNull?.WorldOrNull, "[FATAL] Error on publish event, scene " + scene + " + is exit " + (exiting ? "Yes" : "No") + " " + e);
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
    // PERF: the table sits in this object: a unit's publication goes from here straight to its handlers.
    ChannelTable _table = new(0);
    static readonly Action<Exception> OnError = static e => Logging.LogError("Fatal on " + e);

    public void Subscribe<T>(Action<T>? handler) where T : TU => _table.Subscribe(handler);
    public void Unsubscribe<T>(Action<T>? handler) where T : TU => _table.Unsubscribe(handler);
    public void Unsubscribe(Type type, Delegate? handler) => _table.Unsubscribe(type, handler);
    public void Publish<T>(T message) where T : TU => _table.Publish(message, OnError);
    public void UnsubscribeAndClearAllEvents() => _table.Clear();
    public int Count => _table.Count;
    public int HandlerCount<T>() => _table.HandlerCount<T>();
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
    World? _world;
    bool _isDestroyed;

    /// <summary>Subscriptions of <paramref name="owner"/> on the bus of <paramref name="world"/> (a component owner's own world when not given).</summary>
    public EventsSubscriber(T owner, World? world = null)
    {
        Subscriber = owner;
        if (owner is Component c) { _isMono = true; _mono = c; }
        _world = world ?? _mono?.ObjectOrNull?.WorldOrNull;
    }

    public bool IsDestroyed => _isDestroyed;

    /// <summary>The bus of the owner's world (given, or the component owner's).</summary>
    // A component owner may make its recorder before it is attached: its world is taken at first use and kept,
    // so the subscriptions can still be removed once the owner is gone.
    EventManager? Bus => EventManager.Of(_world ??= _mono?.ObjectOrNull?.WorldOrNull);

    public bool Check()
    {
        if (_isDestroyed) return false;
        if (Bus == null) return false;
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
        Bus!.Subscribe(rise);
        list.Add(new EventSubscribe { EventSource = handler, EventRise = rise, Type = typeof(B) });
    }

    public void UnSubscribe<B>(Action<B>? handler)
    {
        if (handler == null || !Check()) return;
        if (!Events.TryGetValue(typeof(B), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].EventSource.Equals(handler)) continue;
            Bus!.Unsubscribe(typeof(B), list[i].EventRise);
            list.RemoveAt(i);
            return;
        }
    }

    public void Publish<B>(B? message)
    {
        if (message == null || !Check()) return;
        Bus!.Publish(message);
    }

    public int Count { get { int n = 0; foreach (var l in Events.Values) n += l.Count; return n; } }

    public void Destroy()
    {
        _isDestroyed = true;
        UnSubscribeAll();
    }

    public void UnSubscribeAll()
    {
        var bus = Bus;
        if (bus != null)
        {
            foreach (var kv in Events)
                foreach (var r in kv.Value) bus.Unsubscribe(r.Type, r.EventRise);
        }
        Events.Clear();
    }
}
