namespace BattleCore.Demo;

/// <summary>The keys and buttons of the demo at their defaults, as <c>--help</c> lists them (the README's key table says the same).</summary>
internal static class DemoKeys
{
    public const string Help =
        "Keys (gamepad): WASD or arrows (left stick, d-pad) walk; P (Start) pause; R (Y) restart; Tab (Select) autopilot; " +
        "[ and ] (shoulders) slower or faster; F1 colliders; F3 stats: panel, panel with a graph of the last 240 frames, hidden; " +
        "F11 or Alt+Enter fullscreen; F12 screenshot; Esc quit. " +
        "Paused: Enter, Space (A) opens the settings; in them, arrows (d-pad) choose and change, Enter (A) picks a row or rebinds a key, " +
        "Backspace (B) goes back, and Backspace while rebinding restores that action's default keys.";
}
