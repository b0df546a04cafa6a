namespace BattleCore.Engine.Services;

/// <summary>How serious a log line is; the log's filter drops lines below its least level.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
