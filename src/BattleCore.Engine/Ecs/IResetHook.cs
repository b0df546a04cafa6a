namespace BattleCore.Engine.Ecs;

/// <summary>
/// A component's reset hook. The pool runs it on a slot when the slot is first created for an add and
/// whenever the component is removed; a recycled slot is handed out without running it again. A component
/// type without a hook is zeroed on removal.
/// </summary>
public interface IResetHook<T>
    where T : struct
{
    /// <summary>Sets <paramref name="component"/> to the state a new component starts in, and releases what it held.</summary>
    void Reset(ref T component);
}
