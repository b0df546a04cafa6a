using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

/// <summary>The game's follow order: move towards entity <c>target</c> plus <c>offset</c> at <c>speed</c>. No system of the battle core reads it.</summary>
public struct FollowComponent
{
    public int target;
    public Float2 offset;
    public float speed;
}
