namespace BattleCore.Demo.Audio;

/// <summary>Where the battle's cues go: the speakers in a window, a record in tests.</summary>
internal interface ICueSink
{
    /// <summary>Plays <paramref name="cue"/> at <paramref name="pitch"/> (1 as recorded) and <paramref name="volume"/> (0 to 1).</summary>
    void Play(SoundCue cue, float pitch, float volume);
}
