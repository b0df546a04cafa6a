/*
 * Passes clipboard text between the engine and the native window.
 */
using BattleCore.Engine.Services;
using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>The open window's system clipboard. Main thread.</summary>
internal sealed class WindowClipboard : IClipboard
{
    /// <summary>
    /// A null native result becomes empty text.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    /// <summary>
    /// Null throws before the native call.
    /// </summary>
    public void SetText(string text) => Raylib.SetClipboardText(text ?? throw new ArgumentNullException(nameof(text)));
}
