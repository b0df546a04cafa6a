using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// The HUD texts of one frame, drawn last, above sprites and lines, over the frame's panels. The characters
/// are copied when a text is added, so callers may format into a reused span. Main thread only.
/// </summary>
public sealed class HudText
{
    private HudLabel[] _labels = new HudLabel[32];
    private int _count;
    private char[] _chars = new char[1024];
    private int _charCount;
    private HudPanel[] _panels = new HudPanel[8];
    private int _panelCount;

    public int Count => _count;

    /// <summary>Panels in the order added; drawn before every text.</summary>
    public ReadOnlySpan<HudPanel> panels => new(_panels, 0, _panelCount);

    /// <summary>The texts in the order added; valid until the next <see cref="Add"/> or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<HudLabel> labels => new(_labels, 0, _count);

    /// <summary>The characters of <paramref name="label"/>, which must come from this frame's list.</summary>
    public ReadOnlySpan<char> GetText(in HudLabel label) => new(_chars, label.textStart, label.textLength);

    /// <summary>Adds a text with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) screen pixels, y downwards; the characters are copied.</summary>
    public void Add(ReadOnlySpan<char> text, int x, int y, int fontSize, Color color)
    {
        if (_count == _labels.Length)
        {
            Array.Resize(ref _labels, _labels.Length * 2);
        }

        if (_charCount + text.Length > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charCount + text.Length));
        }

        text.CopyTo(_chars.AsSpan(_charCount));
        _labels[_count++] = new HudLabel(x, y, fontSize, color, _charCount, text.Length);
        _charCount += text.Length;
    }

    /// <summary>
    /// Makes room for at least <paramref name="panels"/> panels a frame, so a drawer whose count depends on
    /// measured figures (the frame graph) never grows the storage in a warm frame.
    /// </summary>
    public void ReservePanels(int panels)
    {
        if (panels > _panels.Length)
        {
            Array.Resize(ref _panels, panels);
        }
    }

    /// <summary>Panels the storage holds before it must grow.</summary>
    internal int panelCapacity => _panels.Length;

    /// <summary>Adds a panel, drawn before every text of the frame.</summary>
    public void AddPanel(in HudPanel panel)
    {
        if (_panelCount == _panels.Length)
        {
            Array.Resize(ref _panels, _panels.Length * 2);
        }

        _panels[_panelCount++] = panel;
    }

    /// <summary>Forgets the frame's texts and panels and keeps the storage.</summary>
    public void Clear()
    {
        _count = 0;
        _charCount = 0;
        _panelCount = 0;
    }
}
