using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

public struct MoveMentComponent : IResetHook<MoveMentComponent>
{
    public Float3 speed;

    public void Reset(ref MoveMentComponent c) => c.speed = default;
}
