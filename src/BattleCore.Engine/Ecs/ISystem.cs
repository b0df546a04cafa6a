namespace BattleCore.Engine.Ecs;

/// <summary>Marker of everything a <see cref="SystemGroup"/> holds.</summary>
public interface ISystem
{
}

/// <summary>Runs once, before the first run step, in the order of addition.</summary>
public interface IInitSystem : ISystem
{
    void Init(SystemGroup systems);
}

/// <summary>Runs once per frame, in the order of addition.</summary>
public interface IRunSystem : ISystem
{
    void Run(SystemGroup systems);
}

/// <summary>Runs once when the group is destroyed, in the reverse order of addition.</summary>
public interface IDestroySystem : ISystem
{
    void Destroy(SystemGroup systems);
}
