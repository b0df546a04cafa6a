namespace BattleCore.Engine.Services;

/// <summary>The engine's log: three levels, one pluggable sink (console by default).</summary>
public static class Log
{
    private static ILogSink _sink = new ConsoleLogSink();

    /// <summary>The current sink; setting null restores the console sink.</summary>
    public static ILogSink Sink
    {
        get => Volatile.Read(ref _sink);
        set => Volatile.Write(ref _sink, value ?? new ConsoleLogSink());
    }

    public static void Info(string message) => Sink.Write(LogLevel.Information, message);

    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);

    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
}
