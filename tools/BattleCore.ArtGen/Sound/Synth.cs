using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Sound;

/// <summary>The shape of one voice's wave.</summary>
public enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// Adds voices into a clip: a wave whose pitch slides from one frequency to another, under an envelope of a
/// short attack and a curved decay. Phase is summed sample by sample, so a slide never jumps.
/// </summary>
public static class Synth
{
    /// <summary>
    /// A voice from <paramref name="start"/> seconds for <paramref name="length"/> seconds, sliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>; <paramref name="decay"/> 0 holds the level, 1 fades
    /// it to silence along a square curve.
    /// </summary>
    public static void Voice(Clip clip, Wave wave, double start, double length, double fromHz, double toHz, double level,
        double attack = 0.004, double decay = 1.0, uint seed = 1, double vibratoHz = 0, double vibratoDepth = 0)
    {
        var first = (int)(start * Clip.Rate);
        var count = (int)(length * Clip.Rate);
        var phase = 0.0;
        var noise = seed | 1u;
        var held = 0.0;
        for (var i = 0; i < count && first + i < clip.Samples.Length; i++)
        {
            var t = i / (double)count;
            var hz = fromHz + ((toHz - fromHz) * t);
            if (vibratoDepth > 0)
            {
                hz *= 1 + (vibratoDepth * DetMath.Sin(DetMath.Tau * vibratoHz * i / Clip.Rate));
            }

            phase += hz / Clip.Rate;
            phase -= Math.Floor(phase);
            double v;
            switch (wave)
            {
                case Wave.Sine:
                    v = DetMath.Sin(DetMath.Tau * phase);
                    break;
                case Wave.Square:
                    v = phase < 0.5 ? 0.7 : -0.7;
                    break;
                case Wave.Saw:
                    v = (2 * phase) - 1;
                    break;
                case Wave.Triangle:
                    v = phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase);
                    break;
                default:
                    // Noise redrawn at the voice's frequency: a high one hisses, a low one rumbles.
                    if (phase < hz / Clip.Rate)
                    {
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        held = (noise / (double)uint.MaxValue * 2) - 1;
                    }

                    v = held;
                    break;
            }

            var seconds = i / (double)Clip.Rate;
            var rise = attack > 0 && seconds < attack ? seconds / attack : 1.0;
            var fall = 1 - (decay * t);
            var envelope = rise * fall * fall;

            // The last few milliseconds fade out whatever the envelope, so no voice ends on a click.
            var left = count - i;
            var tail = left < 64 ? left / 64.0 : 1.0;
            clip.Samples[first + i] += v * level * envelope * tail;
        }
    }

    /// <summary>The frequency of a note <paramref name="semitones"/> from A 220 Hz, from a table of exact ratios.</summary>
    public static double Note(int semitones)
    {
        // Just intonation: ratios of small whole numbers, no powers computed at run time.
        ReadOnlySpan<double> ratios = [1.0, 16.0 / 15, 9.0 / 8, 6.0 / 5, 5.0 / 4, 4.0 / 3, 45.0 / 32, 3.0 / 2, 8.0 / 5, 5.0 / 3, 9.0 / 5, 15.0 / 8];
        var octave = (int)Math.Floor(semitones / 12.0);
        var hz = 220.0 * ratios[semitones - (octave * 12)];
        for (; octave > 0; octave--)
        {
            hz *= 2;
        }

        for (; octave < 0; octave++)
        {
            hz /= 2;
        }

        return hz;
    }
}
