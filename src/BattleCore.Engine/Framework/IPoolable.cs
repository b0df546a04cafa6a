namespace BattleCore.Engine.Framework;

/// <summary>An item of an <see cref="ObjectPool{T}"/> that clears itself when it goes back.</summary>
public interface IPoolable
{
    /// <summary>Called by <see cref="ObjectPool{T}.Return"/>; drops what the item held so it can be taken again as new.</summary>
    void OnClear();
}
