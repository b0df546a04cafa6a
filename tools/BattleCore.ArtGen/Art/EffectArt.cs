using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>Short bursts played once where something is hit; bright paint, no dark outline.</summary>
public abstract class EffectArt(string name, int size, int frames, int frameMs) : SheetArt(name, "Effect", size, size, new SheetClip("burst", frames, frameMs, Loop: false))
{
    protected double Mid => FrameWidth / 2.0;

    /// <summary>Points spread evenly round a circle, turned by <paramref name="turn"/> radians; angle 0 points up.</summary>
    protected static IEnumerable<(double X, double Y, double A)> Around(double cx, double cy, int count, double r, double turn = 0)
    {
        for (var i = 0; i < count; i++)
        {
            var a = turn + (DetMath.Tau * i / count);
            yield return (cx + (DetMath.Sin(a) * r), cy - (DetMath.Cos(a) * r), a);
        }
    }
}
