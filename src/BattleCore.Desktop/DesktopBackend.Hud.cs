using System.Text;
using BattleCore.Engine.Graphics;
using Raylib_cs;

namespace BattleCore.Desktop;

public sealed unsafe partial class DesktopBackend
{
    // One reused UTF-8 buffer: the text overloads taking strings would marshal a copy on every call.
    private byte[] _utf8 = new byte[256];

    private void DrawHud(HudText hud)
    {
        foreach (ref readonly var panel in hud.panels)
        {
            Raylib.DrawRectangle(panel.x, panel.y, panel.width, panel.height, ToNative(panel.color));
        }

        foreach (ref readonly var label in hud.labels)
        {
            DrawTextLine(hud.GetText(label), label.x, label.y, label.fontSize, ToNative(label.color));
        }

        _stats.hudLabels += hud.Count;
    }

    /// <summary>Draws one line of text from the reused buffer, which grows when the line needs more.</summary>
    private void DrawTextLine(ReadOnlySpan<char> text, int x, int y, int fontSize, Raylib_cs.Color tint)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            Raylib.DrawText((sbyte*)p, x, y, fontSize, tint);
        }
    }
}
