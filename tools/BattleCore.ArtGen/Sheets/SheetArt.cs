using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Sheets;

/// <summary>A sprite sheet drawn by code: its name, render layer, frame size, clips and painter.</summary>
public abstract class SheetArt
{
    protected SheetArt(string name, string layer, int frameWidth, int frameHeight, params SheetClip[] clips)
    {
        Name = name;
        Layer = layer;
        FrameWidth = frameWidth;
        FrameHeight = frameHeight;
        Clips = clips;
        Seed = Fnv1a(name);
    }

    public string Name { get; }

    /// <summary>The render layer name the frame content asks for.</summary>
    public string Layer { get; }

    public int FrameWidth { get; }

    public int FrameHeight { get; }

    public IReadOnlyList<SheetClip> Clips { get; }

    /// <summary>
    /// Whether the frame content gets a hit border: the box round the paint of the first clip, so
    /// bodies, bullets and pick-ups are hit where they are drawn. Ground and effects need none.
    /// </summary>
    public virtual bool HasHitBorder => false;

    /// <summary>Seed of this sheet's noise, from its name, so sheets differ but never between runs.</summary>
    protected uint Seed { get; }

    /// <summary>Paints frame <paramref name="frame"/> of <paramref name="clip"/> on a clear canvas of the frame size.</summary>
    public abstract void Draw(Canvas canvas, SheetClip clip, int frame);

    private static uint Fnv1a(string text)
    {
        var h = 2166136261u;
        foreach (var ch in text)
        {
            h = (h ^ ch) * 16777619u;
        }

        return h;
    }
}
