namespace BattleCore.Demo;

/// <summary>
/// The demo's actions, whatever the device. The first ones, up to <see cref="WalkRight"/>, are the player's to
/// rebind; the menu's stay on their keys, so a bad binding can always be undone from the menu.
/// </summary>
internal enum DemoAction
{
    Pause,
    Restart,
    SlowDown,
    SpeedUp,
    Autopilot,
    Colliders,
    WalkUp,
    WalkDown,
    WalkLeft,
    WalkRight,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    MenuConfirm,
    MenuBack,

    /// <summary>Steps the stats through panel, panel with the frame graph, and hidden.</summary>
    Stats,
}
