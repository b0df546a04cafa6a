using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A blade that circles the hero; four quarter turns make one spin.</summary>
public sealed class OrbitBladeArt() : SheetArt("OrbitBlade", "Weapon", 32, 32, new SheetClip("spin", 4, 50))
{
    public override bool HasHitBorder => true;

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        // Drawn pointing up, then turned by a quarter per frame about the grip.
        var blade = new Polygon((16, 2), (19, 7), (18.5, 19), (13.5, 19), (13, 7));
        var sprite = new Canvas(32, 32);
        sprite.Fill(blade.Turn(frame * Math.PI / 2, 16, 16), Palette.Steel, round: 2);
        sprite.Paint(new Capsule(16, 5, 16, 17, 0.5).Turn(frame * Math.PI / 2, 16, 16), Palette.White, glow: true);
        sprite.Fill(new Capsule(11, 20, 21, 20, 1.4).Turn(frame * Math.PI / 2, 16, 16), Palette.Gold, round: 1.2);
        sprite.Fill(new Capsule(16, 21, 16, 27, 1.4).Turn(frame * Math.PI / 2, 16, 16), Palette.Leather, round: 1.2);
        sprite.Fill(new Ellipse(16, 28.5, 1.9, 1.9).Turn(frame * Math.PI / 2, 16, 16), Palette.Gold, round: 1.5);
        sprite.Outline();
        c.Stamp(sprite, 0, 0);
    }
}
