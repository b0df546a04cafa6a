using BattleCore.Desktop;
using BattleCore.Engine.Services;

namespace BattleCore.Demo.Audio;

/// <summary>
/// The demo's sounds in the window: one effect per cue from "Sounds/" of the content root, with a few voices
/// for the frequent ones, and the music loop. Volumes and mute come from the caller (the settings).
/// Main thread only.
/// </summary>
internal sealed class GameAudio : ICueSink, IDisposable
{
    public const string MusicPath = "Sounds/Music.wav";

    private readonly SoundPlayer _player;
    private readonly int[] _sounds = new int[Enum.GetValues<SoundCue>().Length];

    public GameAudio(SoundPlayer player, string contentRoot)
    {
        _player = player;
        if (player.Ready && !Directory.Exists(Path.Combine(contentRoot, "Sounds")))
        {
            // A content root made for other things (a test's, a mod's): one line, not one per sound.
            Log.Info($"Sound: the content root '{contentRoot}' has no Sounds folder; the game plays on without sound.");
            Array.Fill(_sounds, -1);
            return;
        }

        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            _sounds[(int)cue] = player.Load(Path.Combine(contentRoot, PathOf(cue)), Voices(cue));
        }

        player.PlayMusic(Path.Combine(contentRoot, MusicPath));
    }

    public SoundPlayer Player => _player;

    public static string PathOf(SoundCue cue) => "Sounds/" + cue + ".wav";

    // The sounds heard many times a second get several voices; the big moments one, so they never overlap.
    public static int Voices(SoundCue cue) => cue switch
    {
        SoundCue.Shot or SoundCue.Hit or SoundCue.Death => 4,
        SoundCue.Pickup or SoundCue.GolemSlam => 2,
        _ => 1,
    };

    public void Play(SoundCue cue, float pitch, float volume) => _player.Play(_sounds[(int)cue], pitch, volume);

    /// <summary>Effects and music volumes from 0 to 1, and mute.</summary>
    public void SetVolumes(float effects, float music, bool muted) => _player.SetVolumes(effects, music, muted);

    /// <summary>Once per frame, after the frame's cues.</summary>
    public void Update() => _player.Update();

    public void Dispose() => _player.Dispose();
}
