using BroadPhasePhysic2D;

namespace GameSystems;

/// <summary>
/// What a game adds to a <see cref="BattleSession"/>, called at fixed points of its start-up and tear-down.
/// Main thread only.
/// </summary>
public interface IBattleRules
{
    /// <summary>Sets the layer masks and subscribes the listeners on the table just built, before any world exists.</summary>
    void ConfigureLayers(GameCollision table);

    /// <summary>
    /// Builds the game's systems and the battle's opening entities: the worlds exist, the groups added here
    /// are initialised after this returns, in the order added, and the battle status is constructed after that.
    /// </summary>
    void Build(BattleSession battle);

    /// <summary>The battle is ending: first of the tear-down, while worlds and systems are still whole.</summary>
    void Ending(BattleSession battle)
    {
    }
}
