using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

/// <summary>A UI element drawn in its node's rectangle, in the sorting order of its canvas.</summary>
public abstract class Graphic : SceneComponent
{
    /// <summary>Multiplies what is drawn; white leaves it as it is.</summary>
    public Color color { get; set; } = Color.white;
}
