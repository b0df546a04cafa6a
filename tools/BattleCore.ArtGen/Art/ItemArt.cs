using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>Pick-ups lying on the ground, each with a small loop that catches the eye.</summary>
public abstract class ItemArt(string name, string layer, int size, params SheetClip[] clips) : SheetArt(name, layer, size, size, clips)
{
    public override bool HasHitBorder => true;

    protected double Mid => FrameWidth / 2.0;

    public override void Draw(Canvas canvas, SheetClip clip, int frame)
    {
        var item = new Canvas(canvas.Width, canvas.Height);
        DrawItem(item, clip, frame);
        item.Outline();
        // Items bob over a shadow that stays put.
        canvas.Stamp(item, 0, Bob(clip, frame));
        canvas.Shadow(new Ellipse(Mid, FrameHeight - 3.5, FrameWidth * 0.26, 1.8), Palette.Shadow);
    }

    protected virtual double Bob(SheetClip clip, int frame) => frame % 4 is 1 or 2 ? -1 : 0;

    protected abstract void DrawItem(Canvas c, SheetClip clip, int frame);

    /// <summary>A four-point twinkle, the universal "pick me up" sign.</summary>
    protected static void Twinkle(Canvas c, double x, double y, double r)
    {
        c.Paint(new Capsule(x - r, y, x + r, y, 0.5).Union(new Capsule(x, y - r, x, y + r, 0.5)), Palette.White, glow: true);
    }
}
