using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    /// <summary>Moves every enabled body by its velocity plus its two fading pushes.</summary>
    internal void UpdateRigbodyTransform(EntityWorld world)
    {
        var dt = GameStatus.DeltaTime;

        // Clamped to [0, 1]: a long frame brings a push to rest instead of reversing or amplifying it.
        var inertiaFade = Clamp01(dt);
        var impulseFade = Clamp01(12f * dt);
        foreach (var entity in updateFilter)
        {
            if (!transPool.Has(entity) || !rigbodyPool.Has(entity))
            {
                continue;
            }

            ref var transform = ref transPool.Get(entity);
            ref var body = ref rigbodyPool.Get(entity);
            transform.position += dt * (body.Velocity + body.Inertia + body.Impulse);
            body.Inertia += (Float2.zero - body.Inertia) * inertiaFade;
            body.Impulse += (Float2.zero - body.Impulse) * impulseFade;
        }
    }

    private static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
}
