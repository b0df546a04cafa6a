using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Items taken by the hero: the pickup layer's enter listener notes the item (it runs inside collision
/// resolution), and after the physics frame the item is used up: coins and gems score, potions heal, a chest
/// opens and gives a weapon buff for a while. Main thread only.
/// </summary>
internal sealed class PickupSystem : IInitSystem, IRunSystem
{
    private readonly BattleSpawner _spawn;
    private readonly BattleScore _score;
    private readonly BattleNews _news;
    private readonly int[] _taken = new int[64];
    private int _takenCount;
    private int _hero = -1;
    private ComponentPool<PickupComponent> _items = null!;
    private ComponentPool<HeroComponent> _heroes = null!;
    private ComponentPool<DirtyComponent> _dirty = null!;
    private ComponentPool<TransformComponent> _transforms = null!;

    public PickupSystem(BattleSpawner spawn, BattleScore score, BattleNews news)
    {
        _news = news;
        _spawn = spawn;
        _score = score;
        OnPickup = Touched;
    }

    /// <summary>The enter listener of the pickup layer.</summary>
    public CollisionEvents OnPickup { get; }

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _items = world.GetPool<PickupComponent>();
        _heroes = world.GetPool<HeroComponent>();
        _dirty = world.GetPool<DirtyComponent>();
        _transforms = world.GetPool<TransformComponent>();
    }

    public void Run(SystemGroup systems)
    {
        for (var i = 0; i < _takenCount; i++)
        {
            var item = _taken[i];
            if (!_items.Has(item) || !_heroes.Has(_hero))
            {
                continue;
            }

            var at = _transforms.Get(item).position;
            ref var hero = ref _heroes.Get(_hero);
            _score.ItemsTaken++;
            switch (_items.Get(item).kind)
            {
                case PickupKind.Coin:
                    _score.Score += 10;
                    _spawn.Number(10, at);
                    break;
                case PickupKind.Gem:
                    _score.Score += 50;
                    _spawn.Number(50, at);
                    break;
                case PickupKind.Potion:
                    hero.hp = Math.Min(hero.maxHp, hero.hp + 3);
                    _spawn.Effect(_spawn.Content.MagicCircle, at, 0.8f);
                    break;
                default:
                    _spawn.Effect(_spawn.Content.Chest, at, 1f, "open");
                    var buff = MathHelper.random.NextUInt(2) == 0 ? BuffKind.Rapid : BuffKind.Spread;
                    _spawn.Buff(buff, _hero);
                    _news.Tell(NewsKind.Buff, (int)buff);
                    break;
            }

            GameCollision.RemoveEntity(item);
            _dirty.Add(item).autoDelete = true;
        }

        _takenCount = 0;
    }

    private void Touched(int item, int other, string layerName, ref CollisionHelper.ContactInfo contact)
    {
        if (!_heroes.Has(other) || _heroes.Get(other).dead || !_items.Has(item) || _dirty.Has(item) || _takenCount == _taken.Length)
        {
            return;
        }

        // Two contacts of one item in a frame take it once.
        for (var i = 0; i < _takenCount; i++)
        {
            if (_taken[i] == item)
            {
                return;
            }
        }

        _hero = other;
        _taken[_takenCount++] = item;
    }
}
