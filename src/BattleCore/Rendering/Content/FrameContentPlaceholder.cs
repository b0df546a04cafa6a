using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace GameContent;

/// <summary>
/// What index 0 shows when the "Default" content is missing, and the frame a content without frames falls
/// back to: a 64 x 64 magenta and black check. One sprite serves every use, so it gets one material instance.
/// </summary>
internal static class FrameContentPlaceholder
{
    private const int Size = 64;
    private const int Check = 16;

    private static Sprite? _sprite;

    public static Sprite Sprite => _sprite ??= MakeSprite();

    /// <summary>Makes the next use build a fresh texture, so a new window session never meets an old upload.</summary>
    public static void Renew() => _sprite = null;

    /// <summary>One looping clip of the placeholder sprite.</summary>
    public static FrameContent Create() => new()
    {
        rendererLayer = new RenderLayerSetting.RenderLayer("BackGroud"),
        clips = new[] { Clip(FrameContentMgr.DefaultContentName) },
        name = "Default (placeholder)",
    };

    /// <summary>A new looping one-second clip of the placeholder sprite alone.</summary>
    public static FrameClipInfo Clip(string name) => new() { name = name, loop = true, during = 1f, sprites = new[] { Sprite } };

    private static Sprite MakeSprite()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var magenta = ((x / Check) + (y / Check)) % 2 == 0;
                var i = ((y * Size) + x) * 4;
                pixels[i] = magenta ? (byte)255 : (byte)0;
                pixels[i + 2] = magenta ? (byte)255 : (byte)0;
                pixels[i + 3] = 255;
            }
        }

        var texture = new Texture2D(Size, Size, pixels, "Placeholder");
        return new Sprite(texture, new Rect(0, 0, Size, Size), default, new Float2(Size / 2f, Size / 2f), "Placeholder");
    }
}
