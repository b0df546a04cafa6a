namespace BattleCore.Engine.Ecs;

/// <summary>
/// The per-entity work of a filter walk that hands out the components by reference (see
/// <see cref="EntityFilter.Walk{TAction, T1}(ComponentPool{T1}, ref TAction)"/>). Written as a struct, so the
/// walk is compiled for it and its <c>Execute</c> inlined into the loop.
/// </summary>
public interface IEntityAction<T1>
    where T1 : struct
{
    /// <summary>Called once per matching entity; changes through the references land in the pool.</summary>
    void Execute(int entity, ref T1 c1);
}

/// <inheritdoc cref="IEntityAction{T1}"/>
public interface IEntityAction<T1, T2>
    where T1 : struct
    where T2 : struct
{
    /// <summary>Called once per matching entity; changes through the references land in the pools.</summary>
    void Execute(int entity, ref T1 c1, ref T2 c2);
}

/// <inheritdoc cref="IEntityAction{T1}"/>
public interface IEntityAction<T1, T2, T3>
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    /// <summary>Called once per matching entity; changes through the references land in the pools.</summary>
    void Execute(int entity, ref T1 c1, ref T2 c2, ref T3 c3);
}
