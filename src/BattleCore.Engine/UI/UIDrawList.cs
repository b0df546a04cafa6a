namespace BattleCore.Engine.UI;

/// <summary>
/// The UI draws of one frame, in the order the player must see them (first drawn lowest). Storage only
/// grows, so a frame no larger than an earlier one allocates nothing. Main thread only.
/// </summary>
public sealed class UIDrawList
{
    private UIDraw[] _draws = new UIDraw[64];
    private int _count;

    public int Count => _count;

    /// <summary>The draws in drawing order, first lowest; valid until the next <see cref="Add"/> or <see cref="Clear"/>.</summary>
    public ReadOnlySpan<UIDraw> draws => new(_draws, 0, _count);

    public void Add(in UIDraw draw)
    {
        if (_count == _draws.Length)
        {
            Array.Resize(ref _draws, _draws.Length * 2);
        }

        _draws[_count++] = draw;
    }

    /// <summary>Forgets the frame's draws, dropping their references, and keeps the storage.</summary>
    public void Clear()
    {
        // Drop the references too, so destroyed elements are not kept alive by the list.
        Array.Clear(_draws, 0, _count);
        _count = 0;
    }
}
