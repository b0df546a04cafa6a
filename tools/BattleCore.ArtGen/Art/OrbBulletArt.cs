using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>An enemy spore: a violet orb with a sparkle that turns a half step each frame.</summary>
public sealed class OrbBulletArt() : BulletArt("OrbBullet", 16, 90)
{
    private static readonly Ramp s_orb = new("#1e0630", "#5a147a", "#9a30c0", "#d070f0", "#ffd0ff");

    protected override void DrawBullet(Canvas c, int frame)
    {
        c.Fill(new Ellipse(Mid, Mid, 5.5, 5.5), s_orb, round: 5.5);
        var spark = Rgba.Hex("#ffe8ff");
        if (frame == 0)
        {
            c.Paint(new Box(Mid - 1, Mid - 1, 0.5, 2.5).Union(new Box(Mid - 1, Mid - 1, 2.5, 0.5)), spark, glow: true);
        }
        else
        {
            c.Paint(new Capsule(Mid - 3, Mid - 3, Mid + 1, Mid + 1, 0.5).Union(new Capsule(Mid + 1, Mid - 3, Mid - 3, Mid + 1, 0.5)), spark, glow: true);
        }
    }
}
