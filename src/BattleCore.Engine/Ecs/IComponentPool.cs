namespace BattleCore.Engine.Ecs;

/// <summary>The type-free face of a pool, used by the world to delete entities pool by pool.</summary>
internal interface IComponentPool
{
    int Id { get; }

    Type ComponentType { get; }

    bool Has(int entity);

    void Del(int entity);

    void Clear();
}
