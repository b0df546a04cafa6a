using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A treasure chest: shut, then its lid springs open on a burst of gold light.</summary>
public sealed class ChestArt() : ItemArt("Chest", "SpecialItem", 48, new SheetClip("closed", 2, 400), new SheetClip("open", 4, 90, Loop: false))
{
    private static readonly Ramp s_wood = new("#1e0e06", "#4a2612", "#7a4220", "#a8642e", "#d08a48");

    protected override double Bob(SheetClip clip, int frame) => 0;

    protected override void DrawItem(Canvas c, SheetClip clip, int frame)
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
