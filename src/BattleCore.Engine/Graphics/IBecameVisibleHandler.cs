namespace BattleCore.Engine.Graphics;

/// <summary>
/// Implemented by components that want to hear when a renderer on their scene object enters or leaves the
/// main camera's view. Each entry is reported once; so is each exit.
/// </summary>
public interface IBecameVisibleHandler
{
    void OnBecameVisible();

    void OnBecameInvisible()
    {
    }
}
