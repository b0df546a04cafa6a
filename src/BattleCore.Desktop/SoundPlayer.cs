using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>
/// Sound effects and one music loop through the native audio device. Each effect has a few voices that
/// share its samples; a sound starts at most once per frame (<see cref="Update"/> ends a frame), takes its
/// voices in turn and so cuts off the oldest when all are busy. Without a device (a server, CI, a virtual
/// display) it says so in one information line and every call does nothing. Nothing is allocated per frame
/// once the sounds are loaded. Main thread only.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    private readonly List<Effect> _effects = new();
    private readonly bool _ownsDevice;
    private Music _music;
    private bool _hasMusic;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    private bool _muted;
    private long _frame;
    private bool _disposed;

    private SoundPlayer(bool ready, bool ownsDevice)
    {
        Ready = ready;
        _ownsDevice = ownsDevice;
    }

    /// <summary>True when a device plays the sounds; false for the silent player.</summary>
    public bool Ready { get; }

    /// <summary>Largest sound file loaded, in bytes; larger ones are refused unread. Default: the content loader's limit.</summary>
    public long MaxFileBytes { get; set; } = new ContentSettings().MaxFileBytes;

    /// <summary>Effects loaded, valid handles 0 .. Count - 1.</summary>
    public int Count => _effects.Count;

    /// <summary>Opens the default audio device; without one, a silent player after one information line.</summary>
    public static SoundPlayer Open(bool verboseNativeLog = false)
    {
        // The native layer's own complaint about a missing device would be a second, noisier line.
        Raylib.SetTraceLogLevel(verboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.None);
        if (!verboseNativeLog)
        {
            AlsaQuiet.Apply();
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
        }

        var ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(verboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Info("Sound: no audio device could be opened; the game plays on without sound.");
        }

        return new SoundPlayer(ready, ownsDevice: ready);
    }

    /// <summary>A player that never plays, for runs asked to be silent.</summary>
    public static SoundPlayer Silent() => new(false, ownsDevice: false);

    /// <summary>
    /// Loads the sound file at <paramref name="path"/> with <paramref name="voices"/> voices (at least 1) and
    /// returns its handle; -1 with one error line naming the file when it is missing or unreadable, and -1
    /// without a line on the silent player.
    /// </summary>
    public int Load(string path, int voices)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Ready)
        {
            return -1;
        }

        // The content loader's rules, since the audio library would open a pipe or read any size.
        if (ResourceLoader.Unreadable(path, MaxFileBytes) is { } problem)
        {
            Log.Error($"Sound '{path}': {problem}; the game plays on without it.");
            return -1;
        }

        var first = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(first))
        {
            Log.Error($"Sound '{path}': cannot be read as WAV, OGG, MP3 or FLAC; the game plays on without it.");
            return -1;
        }

        var effect = new Effect(Math.Max(1, voices));
        effect.Voices[0] = first;
        for (var i = 1; i < effect.Voices.Length; i++)
        {
            effect.Voices[i] = Raylib.LoadSoundAlias(first);
        }

        _effects.Add(effect);
        return _effects.Count - 1;
    }

    /// <summary>
    /// Starts <paramref name="sound"/> at <paramref name="pitch"/> (1 as recorded) and <paramref name="volume"/>
    /// (0 to 1, times the effects volume); ignored for -1, on the silent player, while muted, and when the
    /// sound already started this frame. Returns whether a voice started.
    /// </summary>
    public bool Play(int sound, float pitch = 1f, float volume = 1f)
    {
        if (!Ready || _muted || (uint)sound >= (uint)_effects.Count)
        {
            return false;
        }

        var effect = _effects[sound];
        if (effect.LastFrame == _frame)
        {
            return false;
        }

        effect.LastFrame = _frame;
        var voice = effect.Voices[effect.Next];
        effect.Next = (effect.Next + 1) % effect.Voices.Length;
        Raylib.StopSound(voice);
        Raylib.SetSoundPitch(voice, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f) * _effectsVolume);
        Raylib.PlaySound(voice);
        return true;
    }

    /// <summary>Voices of <paramref name="sound"/> playing now.</summary>
    public int Playing(int sound)
    {
        if (!Ready || (uint)sound >= (uint)_effects.Count)
        {
            return 0;
        }

        var n = 0;
        foreach (var voice in _effects[sound].Voices)
        {
            n += Raylib.IsSoundPlaying(voice) ? 1 : 0;
        }

        return n;
    }

    /// <summary>Streams the file at <paramref name="path"/> as a loop, replacing any music; false with one error line when it cannot.</summary>
    public bool PlayMusic(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Ready)
        {
            return false;
        }

        StopMusic();
        // The content loader's rules, since the audio library would open a pipe or read any size.
        if (ResourceLoader.Unreadable(path, MaxFileBytes) is { } problem)
        {
            Log.Error($"Music '{path}': {problem}; the game plays on without it.");
            return false;
        }

        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error($"Music '{path}': cannot be read as WAV, OGG, MP3 or FLAC; the game plays on without it.");
            return false;
        }

        music.Looping = true;
        _music = music;
        _hasMusic = true;
        Raylib.SetMusicVolume(_music, _muted ? 0f : _musicVolume);
        Raylib.PlayMusicStream(_music);
        return true;
    }

    /// <summary>True while the music loop is streaming.</summary>
    public bool MusicPlaying => _hasMusic && Raylib.IsMusicStreamPlaying(_music);

    /// <summary>Effects and music volumes from 0 to 1; mute silences both and keeps the volumes.</summary>
    public void SetVolumes(float effects, float music, bool muted)
    {
        _effectsVolume = Math.Clamp(float.IsNaN(effects) ? 1f : effects, 0f, 1f);
        _musicVolume = Math.Clamp(float.IsNaN(music) ? 1f : music, 0f, 1f);
        if (muted && !_muted && Ready)
        {
            foreach (var effect in _effects)
            {
                foreach (var voice in effect.Voices)
                {
                    Raylib.StopSound(voice);
                }
            }
        }

        _muted = muted;
        if (_hasMusic)
        {
            Raylib.SetMusicVolume(_music, _muted ? 0f : _musicVolume);
        }
    }

    /// <summary>Ends the frame: feeds the music stream and lets every sound start again.</summary>
    public void Update()
    {
        _frame++;
        if (_hasMusic)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    /// <summary>Stops the music and unloads every sound; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopMusic();
        foreach (var effect in _effects)
        {
            // Aliases first: they borrow the first voice's samples.
            for (var i = effect.Voices.Length - 1; i > 0; i--)
            {
                Raylib.UnloadSoundAlias(effect.Voices[i]);
            }

            Raylib.UnloadSound(effect.Voices[0]);
        }

        _effects.Clear();
        if (_ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private void StopMusic()
    {
        if (_hasMusic)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _hasMusic = false;
        }
    }

    private sealed class Effect(int voices)
    {
        public Sound[] Voices { get; } = new Sound[voices];

        public int Next { get; set; }

        public long LastFrame { get; set; } = -1;
    }
}
