/*
 * Exercises SoundPlayer with and without an audio device, through its return values and the lines
 * it logs. The two tests have opposite skip conditions, so a machine runs the one that fits it.
 * Log.Sink is shared by the whole process: each test swaps in a recording sink before opening a
 * player and restores the earlier one in Dispose.
 */
using BattleCore.Engine.Services;

namespace BattleCore.Desktop.Tests;

public sealed class SoundPlayerTests : IDisposable
{
    private static readonly string Shot = Path.Combine(AppContext.BaseDirectory, "content", "Sounds", "Shot.wav");
    private static readonly string Music = Path.Combine(AppContext.BaseDirectory, "content", "Sounds", "Music.wav");

    private readonly RecordingLogSink _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier sink and not
    /// the recorder.
    /// </summary>
    private readonly ILogSink _saved = Log.Sink;

    public SoundPlayerTests() => Log.Sink = _log;

    [SkippableFact]
    public void WithoutADevice_ThePlayerSaysSoInOneInformationLine_AndEveryCallDoesNothing()
    {
        using var player = SoundPlayer.Open();
        Skip.If(player.Ready, "an audio device is present");

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Contains("no audio device", line.Message);
        Assert.Equal(-1, player.Load(Shot, 4));
        Assert.False(player.Play(0));
        Assert.False(player.PlayMusic(Music));
        player.SetVolumes(0.5f, 0.5f, muted: false);
        player.Update();
        // Still the single line from opening: the calls above failed without logging anything.
        Assert.Single(_log.Lines);
    }

    [SkippableFact]
    public void ManyStartsInOneFrame_StartOneVoice_MuteSilences_AndAMissingFileIsNamed()
    {
        using var player = SoundPlayer.Open();
        Skip.IfNot(player.Ready, "no audio device (a server, CI or a virtual display)");

        var shot = player.Load(Shot, voices: 3);
        Assert.Equal(0, shot);
        var started = 0;
        for (var i = 0; i < 20; i++)
        {
            // No Update runs between these 20 calls, so one start is accepted and 19 are refused,
            // though the second argument differs each time.
            started += player.Play(shot, 1f + (i * 0.01f)) ? 1 : 0;
        }

        Assert.Equal(1, started);
        for (var frame = 0; frame < 6; frame++)
        {
            player.Update();
            // Six starts on a sound loaded with three voices: each must succeed once Update has
            // begun a new frame.
            Assert.True(player.Play(shot));
        }

        // Muted: nothing starts, and what played has stopped.
        player.SetVolumes(1f, 1f, muted: true);
        player.Update();
        Assert.False(player.Play(shot));
        Assert.Equal(0, player.Playing(shot));

        Assert.Equal(-1, player.Load(Path.Combine(AppContext.BaseDirectory, "content", "Sounds", "Missing.wav"), 2));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Missing.wav") && l.Message.Contains("file not found"));
        // The player is still muted here, and starting music reports success all the same.
        Assert.True(player.PlayMusic(Music));
    }

    public void Dispose() => Log.Sink = _saved;
}
