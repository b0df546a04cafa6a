namespace BattleCore.Engine.Framework;

/// <summary>
/// Integer event ids to handler lists. A handler is matched by its target object and method, so a
/// delegate made anew for the same object and method removes the one added before. Handlers run
/// synchronously on the sending thread, in subscription order.
/// </summary>
public static class EventBus
{
    private static readonly Dictionary<int, Delegate?> Handlers = new();
    private static readonly object Gate = new();

    /// <summary>Adds a handler without argument; throws when the event already carries handlers of another type.</summary>
    public static void Subscribe(int eventId, Action handler) => Add(eventId, handler);

    /// <summary>Adds a handler taking a T; throws when the event already carries handlers of another type.</summary>
    public static void Subscribe<T>(int eventId, Action<T> handler) => Add(eventId, handler);

    /// <summary>Removes the handler; one the bus does not hold is ignored.</summary>
    public static void Unsubscribe(int eventId, Action handler) => Remove(eventId, handler);

    /// <summary>Removes the handler; one the bus does not hold is ignored.</summary>
    public static void Unsubscribe<T>(int eventId, Action<T> handler) => Remove(eventId, handler);

    /// <summary>Calls the event's handlers without argument, in subscription order; handlers taking an argument are not called.</summary>
    public static void Send(int eventId)
    {
        if (Get(eventId) is Action a)
        {
            a();
        }
    }

    /// <summary>Calls the event's handlers taking a T, in subscription order; handlers of another type are not called.</summary>
    public static void Send<T>(int eventId, T argument)
    {
        if (Get(eventId) is Action<T> a)
        {
            a(argument);
        }
    }

    /// <summary>Number of handlers subscribed to the event.</summary>
    public static int HandlerCount(int eventId) => Get(eventId)?.GetInvocationList().Length ?? 0;

    private static Delegate? Get(int eventId)
    {
        lock (Gate)
        {
            return Handlers.TryGetValue(eventId, out var d) ? d : null;
        }
    }

    private static void Add(int eventId, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (Gate)
        {
            Handlers.TryGetValue(eventId, out var existing);
            if (existing is not null && existing.GetType() != handler.GetType())
            {
                throw new InvalidOperationException(
                    $"Event {eventId} carries {existing.GetType().Name} handlers; cannot add a {handler.GetType().Name}.");
            }

            Handlers[eventId] = Delegate.Combine(existing, handler);
        }
    }

    private static void Remove(int eventId, Delegate handler)
    {
        lock (Gate)
        {
            if (Handlers.TryGetValue(eventId, out var existing) && existing is not null)
            {
                Handlers[eventId] = Delegate.Remove(existing, handler);
            }
        }
    }
}
