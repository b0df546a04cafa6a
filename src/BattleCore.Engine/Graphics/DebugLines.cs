using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>The overlay segments of one frame, drawn above every sprite. Main thread only.</summary>
public sealed class DebugLines
{
    private DebugLine[] _lines = new DebugLine[256];
    private int _count;

    public int Count => _count;

    /// <summary>The segments in the order added; valid until the next <see cref="Add"/> or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<DebugLine> lines => new(_lines, 0, _count);

    /// <summary>Adds a segment between world points; the storage only grows, so a warm frame allocates nothing.</summary>
    public void Add(Float3 start, Float3 end, Color color)
    {
        if (_count == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[_count++] = new DebugLine(start, end, color);
    }

    /// <summary>Forgets the segments and keeps the storage.</summary>
    public void Clear() => _count = 0;
}
