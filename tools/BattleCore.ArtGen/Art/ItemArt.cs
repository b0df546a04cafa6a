using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>Pick-ups lying on the ground, each with a small loop that catches the eye.</summary>
public abstract class ItemArt(string name, string layer, int size, params ClipSpec[] clips) : SheetArt(name, layer, size, size, clips)
{
    public override bool HasHitBorder => true;

    protected double Mid => FrameWidth / 2.0;

    public override void Draw(Canvas canvas, ClipSpec clip, int frame)
    {
        var item = new Canvas(canvas.Width, canvas.Height);
        DrawItem(item, clip, frame);
        item.Outline();
        // Items bob over a shadow that stays put.
        canvas.Stamp(item, 0, Bob(clip, frame));
        canvas.Shadow(new Ellipse(Mid, FrameHeight - 3.5, FrameWidth * 0.26, 1.8), Palette.Shadow);
    }

    protected virtual double Bob(ClipSpec clip, int frame) => frame % 4 is 1 or 2 ? -1 : 0;

    protected abstract void DrawItem(Canvas c, ClipSpec clip, int frame);

    /// <summary>A four-point twinkle, the universal "pick me up" sign.</summary>
    protected static void Twinkle(Canvas c, double x, double y, double r)
    {
        c.Paint(new Capsule(x - r, y, x + r, y, 0.5).Union(new Capsule(x, y - r, x, y + r, 0.5)), Palette.White, glow: true);
    }
}

/// <summary>A gold coin turning on its edge.</summary>
public sealed class CoinArt() : ItemArt("Coin", "Item", 32, new ClipSpec("spin", 4, 110))
{
    protected override double Bob(ClipSpec clip, int frame) => 0;

    protected override void DrawItem(Canvas c, ClipSpec clip, int frame)
    {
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
        c.Fill(new Ellipse(Mid + (w * 0.06), cy, w * 0.68, 5.6), Palette.Gold, round: 2, lift: -0.35);
        c.Paint(new Box(Mid + (w * 0.05), cy, w * 0.14, 2.6), Palette.Gold.Shades[3]);
        if (frame == 0)
        {
            Twinkle(c, Mid - 4, cy - 5, 2);
        }
    }
}

/// <summary>A red health potion in a round flask; a bubble rises through it.</summary>
public sealed class PotionArt() : ItemArt("Potion", "Item", 32, new ClipSpec("idle", 4, 160))
{
    protected override void DrawItem(Canvas c, ClipSpec clip, int frame)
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

/// <summary>A green experience gem, faceted, with a glint that runs across it.</summary>
public sealed class GemArt() : ItemArt("Gem", "Item", 32, new ClipSpec("idle", 4, 130))
{
    protected override void DrawItem(Canvas c, ClipSpec clip, int frame)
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

/// <summary>A treasure chest: shut, then its lid springs open on a burst of gold light.</summary>
public sealed class ChestArt() : ItemArt("Chest", "SpecialItem", 48, new ClipSpec("closed", 2, 400), new ClipSpec("open", 4, 90, Loop: false))
{
    private static readonly Ramp s_wood = new("#1e0e06", "#4a2612", "#7a4220", "#a8642e", "#d08a48");

    protected override double Bob(ClipSpec clip, int frame) => 0;

    protected override void DrawItem(Canvas c, ClipSpec clip, int frame)
    {
        var open = clip.Name == "open" ? frame + 1 : 0;
        if (open >= 2)
        {
            // The lid swung back shows its dark inside above the chest; light rises out of it.
            c.Fill(new Box(Mid, 20, 15.5, 5, 3), s_wood, round: 3, lift: -0.45);
            var reach = 8 + (open * 3);
            foreach (var dx in new[] { -8.0, 0, 8 })
            {
                c.PaintDithered(new Capsule(Mid + (dx * 0.6), 25, Mid + (dx * 1.3), 25 - reach, 2.2, 1), Palette.Gold.Lightest, open == 4 ? Rgba.Clear : Palette.Gold.Shades[3], glow: true);
            }

            c.Fill(new Ellipse(Mid - 5, 26, 5, 3).Union(new Ellipse(Mid + 4, 26, 6, 3.5)), Palette.Gold, round: 2, lift: 0.2);
        }

        // Body with iron bands.
        c.Fill(new Box(Mid, 34, 15, 9, 2), s_wood, round: 4);
        c.Fill(new Box(Mid - 9, 34, 1.8, 9), Palette.Steel, round: 1, lift: -0.2);
        c.Fill(new Box(Mid + 9, 34, 1.8, 9), Palette.Steel, round: 1, lift: -0.2);
        if (open < 2)
        {
            // The shut lid, lifting a crack in the first frame of opening, and its lock.
            var lidY = open == 1 ? -2 : 0;
            c.Fill(new Box(Mid, 23 + lidY, 15.5, 5, 3), s_wood, round: 3, lift: 0.15);
            c.Fill(new Box(Mid, 26 + lidY, 2.6, 3, 1), Palette.Gold, round: 1.5);
        }

        if (open == 4 || (clip.Name == "closed" && frame == 1))
        {
            Twinkle(c, Mid + 10, open == 4 ? 10 : 19, 2.5);
        }
    }
}
