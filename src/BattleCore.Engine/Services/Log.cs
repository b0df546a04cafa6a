namespace BattleCore.Engine.Services;

/// <summary>
/// The engine's log: three levels, a level filter, one pluggable sink (console by default). The filter starts
/// from <see cref="LogSettings.LevelVariable"/>; a value there that names no level lets everything through and
/// says so once. Any thread.
/// </summary>
public static class Log
{
    private static ILogSink _sink = new ConsoleLogSink();
    private static int _minimum = (int)StartingLevel();
    private static string? _startWarning;

    /// <summary>The current sink; setting null restores the console sink.</summary>
    public static ILogSink Sink
    {
        get => Volatile.Read(ref _sink);
        set => Volatile.Write(ref _sink, value ?? new ConsoleLogSink());
    }

    /// <summary>The least level written; lower ones are dropped.</summary>
    public static LogLevel MinimumLevel
    {
        get => (LogLevel)Volatile.Read(ref _minimum);
        set => Volatile.Write(ref _minimum, (int)value);
    }

    /// <summary>Applies <paramref name="settings"/> over what the environment variable said, and drops its pending complaint.</summary>
    public static void Configure(LogSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // Settings given by the program replace what the environment said, and its complaint with it.
        Volatile.Write(ref _startWarning, null);
        MinimumLevel = settings.MinimumLevel;
    }

    /// <summary>True when a line of <paramref name="level"/> would be written; lets callers skip building the message.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    /// <summary>Writes an information line when the filter lets it through. Any thread.</summary>
    public static void Info(string message) => Write(LogLevel.Information, message);

    /// <summary>Writes a warning line when the filter lets it through. Any thread.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line when the filter lets it through. Any thread.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        // A bad variable is reported on the first line written, through whatever sink is set by then.
        if (Interlocked.Exchange(ref _startWarning, null) is { } warning && IsEnabled(LogLevel.Warning))
        {
            Sink.Write(LogLevel.Warning, warning);
        }

        if (IsEnabled(level))
        {
            Sink.Write(level, message);
        }
    }

    private static LogLevel StartingLevel()
    {
        try
        {
            return LogSettings.FromEnvironment().MinimumLevel;
        }
        catch (FormatException e)
        {
            _startWarning = e.Message + " Writing every level.";
            return LogLevel.Information;
        }
    }
}
