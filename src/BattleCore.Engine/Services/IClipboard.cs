namespace BattleCore.Engine.Services;

/// <summary>A text clipboard.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    /// <summary>Replaces the clipboard's text; throws on null.</summary>
    void SetText(string text);
}
