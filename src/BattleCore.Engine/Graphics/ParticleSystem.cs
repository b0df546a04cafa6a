using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Graphics;

/// <summary>A particle effect on a scene object; <see cref="duration"/> is the length of one emission cycle in seconds.</summary>
public sealed class ParticleSystem : SceneComponent
{
    public float duration = 5f;

    public bool loop = true;
}
