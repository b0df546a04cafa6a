using BattleCore.Engine.Scene;

namespace GameUI;

/// <summary>Switches one linked scene object on and off together with itself.</summary>
public class ChildInitComponent : Behaviour
{
    /// <summary>The object switched with this one; null or destroyed means none.</summary>
    public SceneObject? child;

    protected override void OnEnable() => SetChild(true);

    protected override void OnDisable() => SetChild(false);

    // A destroyed child counts as none: when a whole tree is torn down, the child may already be gone.
    private void SetChild(bool active)
    {
        if (SceneObject.IsLive(child))
        {
            child!.SetActive(active);
        }
    }
}
