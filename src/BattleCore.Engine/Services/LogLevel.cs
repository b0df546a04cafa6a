namespace BattleCore.Engine.Services;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
