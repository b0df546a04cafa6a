using BattleCore.Engine.Mathematics;

namespace GameContent;

/// <summary>What the game logic asks of any content that stands for a visible thing.</summary>
public interface IResourceContent
{
    /// <summary>The hit border: c0 the half extents, c1 the centre offset, world units.</summary>
    Float2x2 GetBorder();

    /// <summary>Length in seconds.</summary>
    float GetDuration();
}
