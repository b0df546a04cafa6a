using System.Numerics;
using BattleCore.Engine.UI;
using Raylib_cs;
using Rect = BattleCore.Engine.Graphics.Rect;

namespace BattleCore.Desktop;

public sealed unsafe partial class DesktopBackend
{
    /// <summary>Keeps the engine's screen size in step with the window; the UI lays itself out by it.</summary>
    private void SyncScreen() => Screen.SetSize(Math.Max(1, Width), Math.Max(1, Height));

    // The canvas pass works in pixels with y up; the window's 2D drawing has y down from the top.
    private void DrawCanvases(UIDrawList ui)
    {
        if (ui.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var height = (float)Height;
        foreach (ref readonly var d in ui.draws)
        {
            var tint = ToNative(d.color);
            switch (d.kind)
            {
                case UIDrawKind.Quad:
                    DrawQuad(d, height, tint);
                    break;
                case UIDrawKind.Text:
                    DrawUIText(d, height, tint);
                    break;
                default:
                    Raylib.DrawLineEx(new Vector2(d.from.x, height - d.from.y), new Vector2(d.to.x, height - d.to.y), MathF.Max(1f, d.width), tint);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    private void DrawQuad(in UIDraw d, float height, Raylib_cs.Color tint)
    {
        var r = d.rect;
        var dest = new Rectangle(r.x, height - r.y - r.height, r.width, r.height);
        if (d.texture is not { } texture)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }

        var native = new Texture2D
        {
            Id = _textures.Get(texture),
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Texture rectangles count y from the bottom of the image; its rows are stored top first.
        Rect s = d.textureRect;
        var source = new Rectangle(s.x, texture.height - s.y - s.height, s.width, s.height);
        Raylib.DrawTexturePro(native, source, dest, Vector2.Zero, 0f, tint);
    }

    private void DrawUIText(in UIDraw d, float height, Raylib_cs.Color tint)
    {
        var r = d.rect;
        DrawTextLine(d.text, (int)r.x, (int)(height - r.y - r.height), d.fontSize, tint);
    }
}
