namespace BattleCore.Engine.Graphics;

/// <summary>A named animation of an <see cref="Animator"/>: frames shown at a fixed rate, looping or holding the last.</summary>
public sealed class AnimatorState
{
    /// <summary>Throws when <paramref name="name"/> is empty or <paramref name="framesPerSecond"/> is not positive; the frames array is kept, not copied.</summary>
    public AnimatorState(string name, Sprite[] frames, float framesPerSecond = 12f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!(framesPerSecond > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, $"State '{name}' needs a positive frame rate.");
        }

        this.name = name;
        this.frames = frames;
        this.framesPerSecond = framesPerSecond;
        this.loop = loop;
    }

    public string name { get; }

    public Sprite[] frames { get; }

    /// <summary>Frames shown per second of animator time; positive.</summary>
    public float framesPerSecond { get; }

    /// <summary>Starts again after the last frame; otherwise holds it.</summary>
    public bool loop { get; }

    /// <summary>Seconds one pass through the frames lasts.</summary>
    public float length => frames.Length / framesPerSecond;

    /// <summary>The frame shown <paramref name="time"/> seconds after the state started; null for a state without frames.</summary>
    public Sprite? FrameAt(float time)
    {
        if (frames.Length == 0)
        {
            return null;
        }

        var index = (int)MathF.Floor(time * framesPerSecond);
        index = loop ? ((index % frames.Length) + frames.Length) % frames.Length : Math.Clamp(index, 0, frames.Length - 1);
        return frames[index];
    }
}
