namespace BattleCore.Engine.Services;

/// <summary>How much the log lets through: lines below <see cref="MinimumLevel"/> are dropped before any sink sees them.</summary>
public sealed class LogSettings
{
    /// <summary>The environment variable that sets the level of a process that sets none itself: info, warning or error.</summary>
    public const string LevelVariable = "BATTLECORE_LOG_LEVEL";

    /// <summary>The names <see cref="TryParseLevel"/> takes, for messages and help texts.</summary>
    public const string LevelNames = "info, warning or error";

    /// <summary>The least level written; the default lets every line through.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    /// <summary>
    /// The settings <see cref="LevelVariable"/> asks for, or the defaults when it is unset or empty. Throws
    /// <see cref="FormatException"/> naming the variable when it holds no level.
    /// </summary>
    public static LogSettings FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(LevelVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return new LogSettings();
        }

        if (!TryParseLevel(text, out var level))
        {
            throw new FormatException($"Environment variable {LevelVariable}='{text}' is not a log level; use {LevelNames}.");
        }

        return new LogSettings { MinimumLevel = level };
    }

    /// <summary>Reads a level name, ignoring case: info (or information), warning (or warn), error.</summary>
    public static bool TryParseLevel(string? text, out LogLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "info":
            case "information":
                level = LogLevel.Information;
                return true;
            case "warning":
            case "warn":
                level = LogLevel.Warning;
                return true;
            case "error":
                level = LogLevel.Error;
                return true;
            default:
                level = LogLevel.Information;
                return false;
        }
    }
}
