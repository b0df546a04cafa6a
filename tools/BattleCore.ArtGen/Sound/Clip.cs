namespace BattleCore.ArtGen.Sound;

/// <summary>
/// Mono samples in [-1, 1] at <see cref="Rate"/>, mixed by adding voices into place. Only + - * / and the
/// series sine are used, so every machine computes the same samples and the committed files stay exact.
/// </summary>
public sealed class Clip
{
    public const int Rate = 22050;

    public Clip(string name, double seconds, bool loops = false)
    {
        Name = name;
        Loops = loops;
        Samples = new double[(int)(seconds * Rate)];
    }

    /// <summary>File name without its extension, under "Sounds/".</summary>
    public string Name { get; }

    /// <summary>The clip is played as a loop: its end meets its start.</summary>
    public bool Loops { get; }

    public double[] Samples { get; }

    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>Scales the whole clip so its loudest sample reaches <paramref name="peak"/>.</summary>
    public Clip Normalize(double peak = 0.85)
    {
        var max = 0.0;
        foreach (var s in Samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < Samples.Length; i++)
            {
                Samples[i] *= k;
            }
        }

        return this;
    }
}
