using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

/// <summary>A movement speed the game keeps per entity; reset to zero when the component is removed. No system of the battle core reads it.</summary>
public struct MoveMentComponent : IResetHook<MoveMentComponent>
{
    public Float3 speed;

    /// <summary>Zeroes the speed.</summary>
    public void Reset(ref MoveMentComponent c) => c.speed = default;
}
