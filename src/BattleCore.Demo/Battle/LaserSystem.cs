using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// After the physics frame: the laser's ray has stopped at the first monster on its way (or run its length),
/// so the beam is stretched to there, and while it rests on a monster it burns it a few times a second
/// through an unseen one-frame bullet at the hit point. Main thread only.
/// </summary>
internal sealed class LaserSystem(HeroSystem hero, BattleSpawner spawn) : IInitSystem, IRunSystem
{
    private const float BurnInterval = 0.12f;

    private ComponentPool<RayComponent> _rays = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private float _burn;
    private float _beamLength;

    /// <summary>Frames in which the laser met something.</summary>
    public int Hits { get; private set; }

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _rays = world.GetPool<RayComponent>();
        _transforms = world.GetPool<TransformComponent>();
        var info = BattleContent.Of(spawn.Content.Bullets[3]).GetSpriteUVInfo(0, 0);
        _beamLength = MathF.Max(0.01f, info.size.x);
    }

    public void Run(SystemGroup systems)
    {
        if (!hero.LaserOn || !hero.LaserRay.TryGet(out var rayEntity) || !hero.LaserBeam.TryGet(out var beamEntity))
        {
            return;
        }

        ref readonly var ray = ref _rays.Get(rayEntity);
        var end = ray.Hit ? ray.HitPoint : ray.Target;
        var d = end - ray.Source;
        var length = MathF.Sqrt(d.x * d.x + d.y * d.y);
        ref var beam = ref _transforms.Get(beamEntity);
        beam.position = ray.Source + d * 0.5f;

        // The bolt art points right; turning is clockwise, so right turns to the ray by (angle - pi/2).
        beam.rotation = MathHelper.Angle(ray.Dir) - MathF.PI * 0.5f;
        // The bolt's art fills about two fifths of its frame; stretched so the glow spans source to end.
        beam.scale = new Float2(length / _beamLength * 2.6f, 1.6f);

        _burn -= GameStatus.DeltaTime;
        if (ray.Hit)
        {
            Hits++;
            if (_burn <= 0f)
            {
                _burn = BurnInterval;
                spawn.Burn(end, 1);
            }
        }
    }
}
