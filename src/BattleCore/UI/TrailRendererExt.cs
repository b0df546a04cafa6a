using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace GameUI;

/// <summary>Empties its trail whenever the trail becomes visible, so a reused object does not streak from where it was.</summary>
public class TrailRendererExt : Behaviour, IBecameVisibleHandler
{
    private TrailRenderer? m_renderer;

    protected override void Awake() => m_renderer = sceneObject.GetComponent<TrailRenderer>();

    void IBecameVisibleHandler.OnBecameVisible()
    {
        if (SceneComponent.IsLive(m_renderer))
        {
            m_renderer!.Clear();
        }
    }
}
