namespace BattleCore.Demo;

/// <summary>A refused command line or start-up setting; the message is the one line the player sees (exit code 2).</summary>
internal sealed class DemoOptionException(string message) : Exception(message);
