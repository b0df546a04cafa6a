using BattleCore.Engine.Ecs;

namespace GameComponents.Common;

/// <summary>Callbacks run once when the component is removed, normally because its entity is deleted.</summary>
public struct RemoveEventComponent : IResetHook<RemoveEventComponent>
{
    private Action? _handler;

    /// <summary>Subscribers are called in subscription order; both operations are safe from any thread.</summary>
    public event Action? handler
    {
        add
        {
            Action? seen;
            var current = Volatile.Read(ref _handler);
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref _handler, (Action?)Delegate.Combine(seen, value), seen);
            }
            while (!ReferenceEquals(current, seen));
        }
        remove
        {
            Action? seen;
            var current = Volatile.Read(ref _handler);
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref _handler, (Action?)Delegate.Remove(seen, value), seen);
            }
            while (!ReferenceEquals(current, seen));
        }
    }

    /// <summary>True while at least one callback is subscribed.</summary>
    public readonly bool HasSubscribers => _handler is not null;

    /// <summary>Calls the subscribers once, if any, then empties the list; this is how removal callbacks run.</summary>
    public void Reset(ref RemoveEventComponent c)
    {
        var callbacks = Interlocked.Exchange(ref c._handler, null);
        callbacks?.Invoke();
    }
}
