namespace BattleCore.Engine.Graphics;

/// <summary>
/// Implemented by components that want to hear when a renderer on their scene object enters or leaves the
/// main camera's view. Each entry is reported once; so is each exit.
/// </summary>
public interface IBecameVisibleHandler
{
    /// <summary>Called when a renderer on the object enters the main camera's view, after the frame's visibility pass.</summary>
    void OnBecameVisible();

    /// <summary>Called when it leaves the view; does nothing unless implemented.</summary>
    void OnBecameInvisible()
    {
    }
}
