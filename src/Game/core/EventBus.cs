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
/// Handler arrays that notifications walk while handlers come and go (a channel's, a stat's): the first count
/// entries are the handlers; an array grows only when full and is written in place unless a notification walks it.
/// </summary>
internal static class HandlerArray
{
    /// <summary>Appends <paramref name="handler"/> after the first <paramref name="count"/>; the array to keep is returned.</summary>
    public static Delegate[] Add<T>(Delegate[] items, int count, bool walked, Action<T> handler)
    {
        var into = items;
        if (count == items.Length) into = Copy<T>(items, count, Math.Max(4, count * 2));
        else if (walked) into = Copy<T>(items, count, items.Length);
        into[count] = handler;
        return into;
    }

    /// <summary>The first <paramref name="count"/> handlers in a new array of <paramref name="capacity"/>.</summary>
    public static Delegate[] Copy<T>(Delegate[] items, int count, int capacity)
    {
        var n = new Action<T>[capacity];
        Array.Copy(items, n, count);
        return n;
    }

    /// <summary>
    /// Removes entry <paramref name="i"/> of the first <paramref name="count"/>: in place, or from a copy when a
    /// notification walks the array (<paramref name="walked"/>). The array to keep is returned.
    /// </summary>
    public static Delegate[] RemoveAt(Delegate[] items, int count, int i, bool walked)
    {
        var into = items;
        if (walked)
        {
            // Of the element type of the array it replaces: notifications read it as their own handler type.
            into = (Delegate[])Array.CreateInstance(items.GetType().GetElementType()!, items.Length);
            Array.Copy(items, 0, into, 0, i);
        }
        Array.Copy(items, i + 1, into, i, count - i - 1);
        into[count - 1] = null!;
        return into;
    }
}

/// <summary>
/// The handlers of a channel, by message type: delivery is synchronous, in subscription order, to handlers of
/// exactly the published type. Handlers compare equal by target object and method, so a freshly made handler
/// unsubscribes the one subscribed earlier. A publication walks the handlers it started with: subscribing or
/// unsubscribing during it changes only later publications. Publishing allocates nothing.
/// Held inline by the channels (a field, never copied).
/// </summary>
internal struct ChannelTable
{
    struct Slot
    {
        public int Id;
        public Type Type;
        /// <summary>Always an array of Action of the slot's type; the first <see cref="Count"/> are the handlers.</summary>
        public Delegate[] Handlers;
        public int Count;
        /// <summary>Publications of this type under way: while any walks the array, changes go to a copy.</summary>
        public int Publishing;
        /// <summary>Subscribed to since the last clear (slots outlive a clear, to keep their arrays).</summary>
        public bool Listed;
    }

    // PERF: a channel knows few message types (a unit's, a handful): they sit in one small array, searched in
    // order by a number per type, each with the very array a publication walks; a unit's publication reads the
    // channel, this array, the handler array and the handler. The array grows only when full and is written in
    // place unless a publication walks it, so a unit re-initialised from a pool subscribes without allocating.
    Slot[] _slots;
    int _count;

    public ChannelTable(int capacity) { _slots = capacity > 0 ? new Slot[capacity] : Array.Empty<Slot>(); _count = 0; }

    /// <summary>Message types subscribed to since the last clear.</summary>
    public readonly int Count
    {
        get { int n = 0; for (int i = 0; i < _count; i++) if (_slots[i].Listed) n++; return n; }
    }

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

    int SlotOf<T>()
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i >= 0) return i;
        if (_count == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _count * 2));
        i = _count++;
        _slots[i] = new Slot { Id = MessageTypeSlot<T>.Id, Type = typeof(T), Handlers = Array.Empty<Action<T>>() };
        return i;
    }

    /// <summary>Makes room for <paramref name="handlers"/> handlers of <typeparamref name="T"/> ahead of their subscriptions.</summary>
    public void Reserve<T>(int handlers)
    {
        int i = SlotOf<T>();
        ref var slot = ref _slots[i];
        if (slot.Handlers.Length < handlers) slot.Handlers = HandlerArray.Copy<T>(slot.Handlers, slot.Count, handlers);
    }

    public void Subscribe<T>(Action<T>? handler)
    {
        if (handler == null) return;
        int i = SlotOf<T>();
        ref var slot = ref _slots[i];
        slot.Handlers = HandlerArray.Add(slot.Handlers, slot.Count, walked: slot.Publishing > 0, handler);
        slot.Count++;
        slot.Listed = true;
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

    void RemoveFirst(int index, Delegate handler)
    {
        ref var slot = ref _slots[index];
        var items = slot.Handlers;
        for (int i = 0; i < slot.Count; i++)
        {
            if (!items[i].Equals(handler)) continue;
            slot.Handlers = HandlerArray.RemoveAt(items, slot.Count, i, walked: slot.Publishing > 0);
            slot.Count--;
            return;
        }
    }

    public readonly void Publish<T>(T message, Action<Exception> onError)
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i < 0) return;
        ref var slot = ref _slots[i];
        // PERF: the array and count taken here are the snapshot: changes meanwhile go to a copy, none is made per publication.
        var items = (Action<T>[])slot.Handlers;
        int count = slot.Count;
        if (count == 0) return;
        slot.Publishing++;
        try
        {
            for (int k = 0; k < count; k++)
            {
                try { items[k](message); }
                catch (Exception e) { onError(e); }
            }
        }
        finally
        {
            // The slot array may have grown meanwhile, but a slot keeps its place (clearing keeps the slots).
            _slots[i].Publishing--;
        }
    }

    /// <summary>Drops every handler; the slots and their arrays stay for the next subscriptions.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.Publishing > 0) slot.Handlers = Copy(slot.Handlers, 0, slot.Handlers.Length, slot.Handlers.GetType().GetElementType()!);
            else Array.Clear(slot.Handlers, 0, slot.Count);
            slot.Count = 0;
            slot.Listed = false;
        }
    }

    static Delegate[] Copy(Delegate[] items, int count, int capacity, Type element)
    {
        var n = (Delegate[])Array.CreateInstance(element, capacity);
        Array.Copy(items, n, count);
        return n;
    }

    public readonly int HandlerCount<T>()
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        return i >= 0 ? _slots[i].Count : 0;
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
