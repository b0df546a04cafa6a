/*
 * Layers a ragged blot, a darker middle, streaks and embers. Shapes and places come from Seed and
 * not from the frame, so the char lies still and only the embers change.
 */
using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A scorch mark left by fire: a charred blot with embers that smoulder in two frames.</summary>
public sealed class ScorchArt() : SheetArt("Scorch", "BackGroudEffect", 64, 64, new SheetClip("smoulder", 2, 240))
{
    private static readonly Ramp s_char = new("#060506", "#0e0b0c", "#171213", "#221a18");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        c.Fill(new RoughShape(new Ellipse(32, 33, 27, 21), 6, 6, Seed), s_char, round: 10, lines: false);
        c.Fill(new RoughShape(new Ellipse(31, 33, 15, 11), 4, 4, Seed + 1), s_char, round: 6, lines: false, lift: -0.5);
        // Streaks thrown outwards by the blast.
        for (var i = 0; i < 9; i++)
        {
            // Streaks start 40 degrees apart; a hash of 0 to 1 shifts each by up to 0.4 radians,
            // about 23 degrees, so they stay in order.
            var a = (DetMath.Tau * i / 9) + (Noise.Hash(i, 0, Seed) * 0.4);
            var len = 20 + (Noise.Hash(0, i, Seed) * 10);
            c.Paint(new Capsule(32 + (DetMath.Sin(a) * 10), 33 - (DetMath.Cos(a) * 8), 32 + (DetMath.Sin(a) * len), 33 - (DetMath.Cos(a) * len * 0.8), 1.6, 0.5), s_char.Shades[0]);
        }

        for (var i = 0; i < 14; i++)
        {
            var x = 14 + (Noise.Hash(i, 3, Seed) * 36);
            var y = 18 + (Noise.Hash(3, i, Seed) * 30);
            // Frame 0 lights embers 0, 3, 6, 9 and 12, frame 1 lights 2, 5, 8 and 11; the rest
            // stay dim.
            var lit = ((i + frame) % 3) == 0;
            c.Set((int)x, (int)y, lit ? Palette.Lava.Shades[3] : Palette.Lava.Shades[1], glow: true);
            if (lit && i % 2 == 0)
            {
                c.Set((int)x + 1, (int)y, Palette.Lava.Shades[2], glow: true);
            }
        }
    }
}
