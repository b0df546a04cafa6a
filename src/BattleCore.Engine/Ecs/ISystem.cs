namespace BattleCore.Engine.Ecs;

/// <summary>Marker of everything a <see cref="SystemGroup"/> holds.</summary>
public interface ISystem
{
}

/// <summary>Runs once, before the first run step, in the order of addition.</summary>
public interface IInitSystem : ISystem
{
    /// <summary>Called by <see cref="SystemGroup.Init"/>; the place to build filters and fetch pools.</summary>
    void Init(SystemGroup systems);
}

/// <summary>Runs once per frame, in the order of addition.</summary>
public interface IRunSystem : ISystem
{
    /// <summary>Called by <see cref="SystemGroup.Run"/>; must not allocate once warm.</summary>
    void Run(SystemGroup systems);
}

/// <summary>Runs once when the group is destroyed, in the reverse order of addition.</summary>
public interface IDestroySystem : ISystem
{
    /// <summary>Called by <see cref="SystemGroup.Destroy"/>; releases what the system made.</summary>
    void Destroy(SystemGroup systems);
}
