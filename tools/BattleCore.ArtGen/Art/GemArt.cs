using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A green experience gem, faceted, with a glint that runs across it.</summary>
public sealed class GemArt() : ItemArt("Gem", "Item", 32, new SheetClip("idle", 4, 130))
{
    protected override void DrawItem(Canvas c, SheetClip clip, int frame)
    {
        var gem = new Polygon((Mid, 5), (Mid + 8, 13), (Mid, 26), (Mid - 8, 13));
        c.Fill(gem, Palette.Emerald, round: 3);
        // Facets: a lit crown and a shaded pavilion.
        c.Fill(new Polygon((Mid, 7.5), (Mid + 4.5, 12.5), (Mid - 4.5, 12.5)), Palette.Emerald, round: 1, lift: 0.3);
        c.Paint(new Capsule(Mid, 13.5, Mid, 23, 0.4), Palette.Emerald.Shades[1]);
        var glintX = Mid - 5 + (frame * 3);
        c.Paint(new Capsule(glintX, 13, glintX + 2, 10, 0.55).Intersect(gem), Palette.White, glow: true);
        if (frame == 2)
        {
            Twinkle(c, Mid + 6, 6, 2.5);
        }
    }
}
