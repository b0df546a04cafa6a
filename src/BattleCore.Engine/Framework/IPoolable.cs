namespace BattleCore.Engine.Framework;

/// <summary>An item of an <see cref="ObjectPool{T}"/> that clears itself when it goes back.</summary>
public interface IPoolable
{
    void OnClear();
}
