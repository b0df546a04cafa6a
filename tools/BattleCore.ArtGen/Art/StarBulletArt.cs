using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>A thrown steel star; its second frame is turned by 45 degrees, so two frames spin it.</summary>
public sealed class StarBulletArt() : BulletArt("StarBullet", 20, 50)
{
    protected override void DrawBullet(Canvas c, int frame)
    {
        var star = new Polygon((Mid, 1.5), (Mid + 2.5, Mid - 2.5), (19 - 0.5, Mid), (Mid + 2.5, Mid + 2.5), (Mid, 18.5), (Mid - 2.5, Mid + 2.5), (1.5, Mid), (Mid - 2.5, Mid - 2.5));
        var shape = frame == 0 ? star : star.Turn(Math.PI / 4, Mid, Mid);
        c.Fill(shape.Minus(new Ellipse(Mid, Mid, 1.6, 1.6)), Palette.Steel, round: 2.5);
        c.Fill(new Ellipse(Mid, Mid, 1.6, 1.6).Minus(new Ellipse(Mid, Mid, 0.9, 0.9)), Palette.Gold, round: 1, lines: false);
    }
}
