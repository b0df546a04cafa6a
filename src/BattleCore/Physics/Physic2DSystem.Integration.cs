using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    /// <summary>Moves every enabled body by its velocity plus its two fading pushes; each body on its own, so on the workers when there are any.</summary>
    internal void UpdateRigbodyTransform(EntityWorld world)
    {
        var dt = GameStatus.DeltaTime;
        var count = updateFilter.Count;
        var job = new IntegrateJob(updateFilter.RawEntities, transPool, rigbodyPool, dt);
        if (settings.Scheduler is { } scheduler)
        {
            scheduler.Run(ref job, count, bodiesPerJobChunk);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                job.Execute(i);
            }
        }
    }

    private static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    // One step of a body's motion: its position by velocity plus the two pushes, which fade.
    private readonly struct Motion
    {
        private readonly float _dt;
        private readonly float _inertiaFade;
        private readonly float _impulseFade;

        public Motion(float dt)
        {
            _dt = dt;

            // Clamped to [0, 1]: a long frame brings a push to rest instead of reversing or amplifying it.
            _inertiaFade = Clamp01(dt);
            _impulseFade = Clamp01(12f * dt);
        }

        public void Move(ref TransformComponent transform, ref RigBodyComponent body)
        {
            transform.position += _dt * (body.Velocity + body.Inertia + body.Impulse);
            body.Inertia += (Float2.zero - body.Inertia) * _inertiaFade;
            body.Impulse += (Float2.zero - body.Impulse) * _impulseFade;
        }
    }

    private readonly struct IntegrateJob : IJobParallelFor
    {
        private readonly int[] _entities;
        private readonly ComponentPool<TransformComponent> _transforms;
        private readonly ComponentPool<RigBodyComponent> _bodies;
        private readonly Motion _motion;

        public IntegrateJob(int[] entities, ComponentPool<TransformComponent> transforms, ComponentPool<RigBodyComponent> bodies, float dt)
        {
            _entities = entities;
            _transforms = transforms;
            _bodies = bodies;
            _motion = new Motion(dt);
        }

        public void Execute(int index)
        {
            var entity = _entities[index];
            if (!_transforms.Has(entity) || !_bodies.Has(entity))
            {
                return;
            }

            _motion.Move(ref _transforms.Get(entity), ref _bodies.Get(entity));
        }
    }
}
