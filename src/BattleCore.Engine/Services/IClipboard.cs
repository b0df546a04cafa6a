namespace BattleCore.Engine.Services;

/// <summary>A text clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
