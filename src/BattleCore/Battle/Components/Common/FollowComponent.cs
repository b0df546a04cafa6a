using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

public struct FollowComponent
{
    public int target;
    public Float2 offset;
    public float speed;
}
