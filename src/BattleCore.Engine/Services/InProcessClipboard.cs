namespace BattleCore.Engine.Services;

/// <summary>The clipboard of a run without a window: text kept in this process. Safe from any thread.</summary>
public sealed class InProcessClipboard : IClipboard
{
    private string _text = "";

    /// <inheritdoc/>
    public string GetText() => Volatile.Read(ref _text);

    /// <inheritdoc/>
    public void SetText(string text) => Volatile.Write(ref _text, text ?? throw new ArgumentNullException(nameof(text)));
}
