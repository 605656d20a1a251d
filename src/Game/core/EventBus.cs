using System.Runtime.CompilerServices;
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
/// Typed message channel: delivery is synchronous, in subscription order, to handlers of exactly the
/// published type. Handlers compare equal by target object and method, so a freshly made handler
/// unsubscribes the one subscribed earlier. Copy-on-write: a publication walks the handler array it started
/// with, so subscribing or unsubscribing during it changes only later publications, and publishing allocates nothing.
/// </summary>
public sealed class MessageChannel
{
    // PERF: a channel knows few message types (a unit's, a handful): their slots sit in one small array, searched
    // in order, and each type's handlers are the published array itself, so a publication reads a few lines.
    int[] _ids;
    Type[] _types;
    Delegate[][] _handlers;
    int _count;
    readonly Action<Exception> _onError;

    internal MessageChannel(int capacity, Action<Exception> onError)
    {
        _ids = capacity > 0 ? new int[capacity] : Array.Empty<int>();
        _types = capacity > 0 ? new Type[capacity] : Array.Empty<Type>();
        _handlers = capacity > 0 ? new Delegate[capacity][] : Array.Empty<Delegate[]>();
        _onError = onError;
    }

    /// <summary>Message types that have (or had) handlers here.</summary>
    public int Count => _count;

    int IndexOf(int id)
    {
        var ids = _ids;
        for (int i = 0; i < _count; i++) if (ids[i] == id) return i;
        return -1;
    }

    int IndexOf(Type type)
    {
        for (int i = 0; i < _count; i++) if (_types[i] == type) return i;
        return -1;
    }

    public void Subscribe<T>(Action<T>? handler)
    {
        if (handler == null) return;
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i < 0)
        {
            if (_count == _ids.Length)
            {
                int size = Math.Max(4, _count * 2);
                Array.Resize(ref _ids, size);
                Array.Resize(ref _types, size);
                Array.Resize(ref _handlers, size);
            }
            i = _count++;
            _ids[i] = MessageTypeSlot<T>.Id;
            _types[i] = typeof(T);
            _handlers[i] = Array.Empty<Action<T>>();
        }
        var old = _handlers[i];
        var n = new Action<T>[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[^1] = handler;
        _handlers[i] = n;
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
        var items = _handlers[slot];
        for (int i = 0; i < items.Length; i++)
        {
            if (!items[i].Equals(handler)) continue;
            // Same element type as the array it replaces: publications read it as their own handler type.
            var n = (Delegate[])Array.CreateInstance(items.GetType().GetElementType()!, items.Length - 1);
            Array.Copy(items, 0, n, 0, i);
            Array.Copy(items, i + 1, n, i, items.Length - i - 1);
            _handlers[slot] = n;
            return;
        }
    }

    public void Publish<T>(T message)
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        if (i < 0) return;
        // PERF: the array is the snapshot; no copy per publication. It was made as an array of Action<T>.
        var items = Unsafe.As<Action<T>[]>(_handlers[i]);
        for (int k = 0; k < items.Length; k++)
        {
            try { items[k](message); }
            catch (Exception e) { _onError(e); }
        }
    }

    public void Clear()
    {
        Array.Clear(_ids, 0, _count);
        Array.Clear(_types, 0, _count);
        Array.Clear(_handlers, 0, _count);
        _count = 0;
    }

    public int HandlerCount<T>()
    {
        int i = IndexOf(MessageTypeSlot<T>.Id);
        return i >= 0 ? _handlers[i].Length : 0;
    }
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
