/*
 * Lets the world's dictionary find an existing filter by comparing two id arrays element by
 * element, so both must arrive sorted.
 */
namespace BattleCore.Engine.Ecs;

/// <summary>Identity of a filter: its sorted included and excluded pool ids.</summary>
internal readonly struct FilterKey : IEquatable<FilterKey>
{
    /// <summary>
    /// Held by reference and shared with the filter; changing an element would strand the
    /// dictionary entry.
    /// </summary>
    private readonly int[] _include;
    private readonly int[] _exclude;

    public FilterKey(int[] include, int[] exclude)
    {
        _include = include;
        _exclude = exclude;
    }

    public bool Equals(FilterKey other) =>
        _include.AsSpan().SequenceEqual(other._include) && _exclude.AsSpan().SequenceEqual(other._exclude);

    public override bool Equals(object? obj) => obj is FilterKey other && Equals(other);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var i in _include)
        {
            h.Add(i);
        }

        // Pool ids start at 0, so -1 can only be the divider: [1],[2] feeds 1, -1, 2 but [1, 2],[]
        // feeds 1, 2, -1.
        h.Add(-1);
        foreach (var e in _exclude)
        {
            h.Add(e);
        }

        return h.ToHashCode();
    }
}
