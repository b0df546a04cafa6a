/*
 * Draws a four-frame coin spin by narrowing an ellipse at constant height, with a plain box
 * standing in when the coin is edge-on.
 */
using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A gold coin turning on its edge.</summary>
public sealed class CoinArt() : ItemArt("Coin", "Item", 32, new SheetClip("spin", 4, 110))
{
    protected override double Bob(SheetClip clip, int frame) => 0;

    protected override void DrawItem(Canvas c, SheetClip clip, int frame)
    {
        // Frames 1 and 3 share a width, so the loop narrows and widens evenly.
        ReadOnlySpan<double> width = [8, 5.5, 1.6, 5.5];
        var w = width[frame];
        var cy = 15.0;
        if (frame == 2)
        {
            c.Fill(new Box(Mid, cy, 1.6, 8, 1), Palette.Gold, round: 1.5);
            return;
        }

        // Rim, then the face inset with a raised star.
        c.Fill(new Ellipse(Mid, cy, w, 8), Palette.Gold, round: 3);
        // Offset and width scale with w, so the face narrows with the rim: 5.44 at w 8, 3.74 at
        // 5.5.
        c.Fill(new Ellipse(Mid + (w * 0.06), cy, w * 0.68, 5.6), Palette.Gold, round: 2, lift: -0.35);
        c.Paint(new Box(Mid + (w * 0.05), cy, w * 0.14, 2.6), Palette.Gold.Shades[3]);
        if (frame == 0)
        {
            Twinkle(c, Mid - 4, cy - 5, 2);
        }
    }
}
