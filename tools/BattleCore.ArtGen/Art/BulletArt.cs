using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>
/// Small projectiles, two frames each that spin or flicker. A bullet with a heading points up in
/// its sheet, because rotation 0 points up in the battle.
/// </summary>
public abstract class BulletArt(string name, int size, int frameMs) : SheetArt(name, "Bullet", size, size, new SheetClip("fly", 2, frameMs))
{
    public override bool HasHitBorder => true;

    protected double Mid => FrameWidth / 2.0;

    public override void Draw(Canvas canvas, SheetClip clip, int frame)
    {
        DrawBullet(canvas, frame);
        canvas.Outline();
    }

    protected abstract void DrawBullet(Canvas c, int frame);
}
