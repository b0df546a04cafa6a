using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Graphics;

/// <summary>Sorts every renderer on its node and below as one unit, at its own <see cref="sortingOrder"/>.</summary>
public sealed class SortingGroup : SceneComponent
{
    /// <summary>Order of the whole group among renderers: lower first.</summary>
    public int sortingOrder { get; set; }
}
