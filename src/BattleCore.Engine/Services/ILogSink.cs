namespace BattleCore.Engine.Services;

/// <summary>Receives every log line; may be called from any thread.</summary>
public interface ILogSink
{
    /// <summary>Writes one line that passed the level filter; what it throws reaches the code that logged.</summary>
    void Write(LogLevel level, string message);
}
