namespace BattleCore.Demo;

/// <summary>The keys the game reacts to, whatever the input device.</summary>
internal enum DemoKey
{
    Pause,
    Restart,
    SlowDown,
    SpeedUp,
    Colliders,
    Autopilot,
    Stats,
}
