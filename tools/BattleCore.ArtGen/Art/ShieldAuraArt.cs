using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A shield around a character: a thin ring with a bright arc running round it.</summary>
public sealed class ShieldAuraArt() : SheetArt("ShieldAura", "Buff", 64, 64, new SheetClip("pulse", 8, 70))
{
    private static readonly Rgba s_ring = Rgba.Hex("#40c0ff");
    private static readonly Rgba s_bright = Rgba.Hex("#d0f8ff");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        // Only the rim is painted: the character inside must stay visible.
        var ring = new Ellipse(32, 32, 29, 30).Minus(new Ellipse(32, 32, 27.6, 28.6));
        c.Paint(ring, s_ring, glow: true);
        var a = DetMath.Tau * frame / 8;
        var arc = new Ellipse(32, 32, 29.5, 30.5).Minus(new Ellipse(32, 32, 27, 28))
            .Intersect(new Ellipse(32 + (DetMath.Sin(a) * 30), 32 - (DetMath.Cos(a) * 30), 13, 13));
        c.Paint(arc, s_bright, glow: true);
        // A spark runs the other way; a faint inner shimmer beats every other frame.
        var b = Math.PI - a;
        c.Paint(new Ellipse(32 + (DetMath.Sin(b) * 28.5), 32 - (DetMath.Cos(b) * 29.5), 1.5, 1.5), s_bright, glow: true);
        if (frame % 2 == 0)
        {
            c.PaintDithered(new Ellipse(32, 32, 26, 27).Minus(new Ellipse(32, 32, 25, 26)), s_ring, Rgba.Clear, glow: true);
        }
    }
}
