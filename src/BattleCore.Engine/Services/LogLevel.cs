namespace BattleCore.Engine.Services;

/// <summary>How serious a log line is; the log's filter drops lines below its least level.</summary>
public enum LogLevel
{
    /// <summary>Normal events, such as an optional content file that is absent.</summary>
    Information,
    /// <summary>Something looks wrong but the game goes on as asked.</summary>
    Warning,
    /// <summary>Something failed; the game goes on with a fallback.</summary>
    Error,
}
