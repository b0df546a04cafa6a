namespace BattleCore.Demo;

/// <summary>The keys the demo reacts to, whatever the input device.</summary>
internal enum DemoKey
{
    Pause,
    SlowDown,
    SpeedUp,
    Colliders,
}
