using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Sheets;

/// <summary>
/// A sheet laid out one clip per row. Each frame sits in a cell with a one-pixel border that repeats
/// the frame's edge pixels, so filtering at a rectangle's edge never picks up the next frame.
/// </summary>
public sealed class PackedSheet
{
    private const int Border = 1;

    private PackedSheet(SheetArt art, int width, int height, byte[] rgba, List<FrameRect> frames, (int Left, int Bottom, int Right, int Top) hitBorder)
    {
        Art = art;
        HitBorder = hitBorder;
        Width = width;
        Height = height;
        Rgba = rgba;
        Frames = frames;
    }

    public SheetArt Art { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8 pixels, top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>Every frame of every clip, clip after clip, with rectangles from the top-left corner.</summary>
    public IReadOnlyList<FrameRect> Frames { get; }

    /// <summary>Pixels between the frame's edges and the paint of the first clip: left, bottom, right, top.</summary>
    public (int Left, int Bottom, int Right, int Top) HitBorder { get; }

    public static PackedSheet Draw(SheetArt art)
    {
        var cellW = art.FrameWidth + (2 * Border);
        var cellH = art.FrameHeight + (2 * Border);
        var columns = art.Clips.Max(c => c.Frames);
        var width = columns * cellW;
        var height = art.Clips.Count * cellH;
        var rgba = new byte[width * height * 4];
        var frames = new List<FrameRect>();
        (int MinX, int MinY, int MaxX, int MaxY) paint = (art.FrameWidth, art.FrameHeight, -1, -1);
        for (var row = 0; row < art.Clips.Count; row++)
        {
            var clip = art.Clips[row];
            for (var f = 0; f < clip.Frames; f++)
            {
                var canvas = new Canvas(art.FrameWidth, art.FrameHeight);
                art.Draw(canvas, clip, f);
                if (!canvas.HasPaint())
                {
                    throw new InvalidOperationException($"{art.Name}: frame {f} of clip \"{clip.Name}\" is empty");
                }

                if (row == 0 && canvas.PaintBounds() is { } b)
                {
                    paint = (Math.Min(paint.MinX, b.MinX), Math.Min(paint.MinY, b.MinY), Math.Max(paint.MaxX, b.MaxX), Math.Max(paint.MaxY, b.MaxY));
                }

                var x = (f * cellW) + Border;
                var y = (row * cellH) + Border;
                Copy(canvas, rgba, width, x, y);
                frames.Add(new FrameRect(x, y, art.FrameWidth, art.FrameHeight, clip.FrameMs));
            }
        }

        var hitBorder = paint.MaxX < 0
            ? (0, 0, 0, 0)
            : (paint.MinX, art.FrameHeight - 1 - paint.MaxY, art.FrameWidth - 1 - paint.MaxX, paint.MinY);
        return new PackedSheet(art, width, height, rgba, frames, hitBorder);
    }

    private static void Copy(Canvas canvas, byte[] rgba, int sheetWidth, int left, int top)
    {
        for (var y = -Border; y < canvas.Height + Border; y++)
        {
            for (var x = -Border; x < canvas.Width + Border; x++)
            {
                var p = canvas[Math.Clamp(x, 0, canvas.Width - 1), Math.Clamp(y, 0, canvas.Height - 1)];
                var i = (((top + y) * sheetWidth) + left + x) * 4;
                rgba[i] = p.R;
                rgba[i + 1] = p.G;
                rgba[i + 2] = p.B;
                rgba[i + 3] = p.A;
            }
        }
    }
}
