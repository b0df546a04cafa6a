using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace GameUI;

/// <summary>Empties its particle system whenever the system's renderer becomes visible, so an effect never shows stale particles.</summary>
public class ParticleRendererExt : Behaviour, IBecameVisibleHandler
{
    private ParticleSystem? m_renderer;

    protected override void Awake() => m_renderer = sceneObject.GetComponent<ParticleSystem>();

    void IBecameVisibleHandler.OnBecameVisible()
    {
        if (SceneComponent.IsLive(m_renderer))
        {
            m_renderer!.Clear();
        }
    }
}
