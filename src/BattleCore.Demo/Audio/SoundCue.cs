namespace BattleCore.Demo.Audio;

/// <summary>What the battle makes heard; each cue is one sound file under "Sounds/".</summary>
internal enum SoundCue
{
    Shot,
    Hit,
    Death,
    Pickup,
    GolemArrive,
    GolemSlam,
    WaveStart,
    GameOver,
}
