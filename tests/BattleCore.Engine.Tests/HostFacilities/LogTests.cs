/*
 * Checks the level filter of the static Log and how LogSettings reads a level from text or from an
 * environment variable. The log's sink and level, like the variable, belong to the whole process,
 * so the class swaps in a recording sink, remembers the level and restores it afterwards.
 */
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class LogTests : IDisposable
{
    private readonly RecordingLogSink _sink = new();
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this holds the level
    /// from before the test.
    /// </summary>
    private readonly LogLevel _level = Log.MinimumLevel;

    public LogTests() => Log.Sink = _sink;

    public void Dispose()
    {
        Log.Sink = null!;
        Log.MinimumLevel = _level;
    }

    [Theory]
    [InlineData(LogLevel.Information, "info warning error")]
    [InlineData(LogLevel.Warning, "warning error")]
    [InlineData(LogLevel.Error, "error")]
    public void TheFilter_DropsOnlyLinesBelowItsLevel(LogLevel minimum, string through)
    {
        Log.Configure(new LogSettings { MinimumLevel = minimum });

        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");

        // Joining the messages checks in one comparison which lines came through and in what
        // order; at Warning, "info" drops out and "warning error" remains.
        Assert.Equal(through, string.Join(' ', _sink.Lines.Select(l => l.Message)));
        Assert.Equal(minimum == LogLevel.Information, Log.IsEnabled(LogLevel.Information));
    }

    /// <summary>
    /// Case and surrounding blanks do not matter, and short forms are accepted beside the full
    /// names.
    /// </summary>
    [Theory]
    [InlineData("info", LogLevel.Information)]
    [InlineData("Information", LogLevel.Information)]
    [InlineData(" WARN ", LogLevel.Warning)]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("error", LogLevel.Error)]
    public void LevelNames_AreRead(string text, LogLevel level)
    {
        Assert.True(LogSettings.TryParseLevel(text, out var read));
        Assert.Equal(level, read);
    }

    /// <summary>
    /// A number is no level either, although a plain Enum.TryParse would accept "2".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("debug")]
    [InlineData("2")]
    [InlineData(null)]
    public void OtherTexts_AreNoLevel(string? text) => Assert.False(LogSettings.TryParseLevel(text, out _));

    [Fact]
    public void TheEnvironmentVariable_SetsTheLevel_AndABadValueIsRefusedNamingIt()
    {
        // Kept so that the finally block can put it back even when an assertion fails; a null here
        // removes the variable again.
        var before = Environment.GetEnvironmentVariable(LogSettings.LevelVariable);
        try
        {
            Environment.SetEnvironmentVariable(LogSettings.LevelVariable, "warning");
            Assert.Equal(LogLevel.Warning, LogSettings.FromEnvironment().MinimumLevel);

            // Setting null removes the variable, and a missing variable means Information rather
            // than an error.
            Environment.SetEnvironmentVariable(LogSettings.LevelVariable, null);
            Assert.Equal(LogLevel.Information, LogSettings.FromEnvironment().MinimumLevel);

            Environment.SetEnvironmentVariable(LogSettings.LevelVariable, "loud");
            var e = Assert.Throws<FormatException>(LogSettings.FromEnvironment);
            Assert.Equal("Environment variable BATTLECORE_LOG_LEVEL='loud' is not a log level; use info, warning or error.", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(LogSettings.LevelVariable, before);
        }
    }
}
