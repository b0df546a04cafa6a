using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A red health potion in a round flask; a bubble rises through it.</summary>
public sealed class PotionArt() : ItemArt("Potion", "Item", 32, new SheetClip("idle", 4, 160))
{
    protected override void DrawItem(Canvas c, SheetClip clip, int frame)
    {
        // Glass flask, the liquid inside it, then cork and shine.
        var flask = new Ellipse(Mid, 19, 8, 8).Union(new Box(Mid, 9, 3, 4, 1));
        c.Fill(flask, Palette.Glass, round: 5);
        c.Fill(new Ellipse(Mid, 19.5, 6.5, 6.5).Intersect(new Box(Mid, 23, 8, 6)), Palette.Potion, round: 5, lines: false);
        c.Fill(new Box(Mid, 6, 3.4, 2.2, 1), Palette.Leather, round: 1.5);
        c.Paint(new Capsule(Mid - 4, 15, Mid - 2.5, 13, 0.8), Palette.White, glow: true);
        var bubbleY = 24 - (frame * 2.2);
        c.Paint(new Ellipse(Mid + 2, bubbleY, 1.1, 1.1), Palette.Potion.Lightest);
        if (frame == 3)
        {
            Twinkle(c, Mid + 6, 9, 2);
        }
    }
}
