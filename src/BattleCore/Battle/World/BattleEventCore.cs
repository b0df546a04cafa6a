using BattleCore.Engine.Framework;

namespace GameEvents;

/// <summary>Event ids of the battle's lifecycle; the pause and resume events carry no arguments.</summary>
public static class BattleEventCore
{
    // Initialised in this order on first use of the class.
    /// <summary>Sent once the battle is built, before its first step.</summary>
    public static readonly int OnGameStart = EventIds.GetId("BattleEventCore.OnGameStart");
    /// <summary>Sent when the battle is paused.</summary>
    public static readonly int OnGamePause = EventIds.GetId("BattleEventCore.OnGamePause");
    /// <summary>Sent when a paused battle resumes.</summary>
    public static readonly int OnGameResume = EventIds.GetId("BattleEventCore.OnGameResume");
    /// <summary>Sent while the battle is torn down, after the system groups' destroy steps.</summary>
    public static readonly int OnGameDestroy = EventIds.GetId("BattleEventCore.OnGameDestroy");
}
