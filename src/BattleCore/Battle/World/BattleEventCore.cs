using BattleCore.Engine.Framework;

namespace GameEvents;

/// <summary>Event ids of the battle's lifecycle; the pause and resume events carry no arguments.</summary>
public static class BattleEventCore
{
    // Initialised in this order on first use of the class.
    public static readonly int OnGameStart = EventIds.GetId("BattleEventCore.OnGameStart");
    public static readonly int OnGamePause = EventIds.GetId("BattleEventCore.OnGamePause");
    public static readonly int OnGameResume = EventIds.GetId("BattleEventCore.OnGameResume");
    public static readonly int OnGameDestroy = EventIds.GetId("BattleEventCore.OnGameDestroy");
}
