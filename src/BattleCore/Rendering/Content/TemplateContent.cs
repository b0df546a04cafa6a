using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;

namespace GameContent;

/// <summary>
/// The border and duration of an object template that is shown as a scene object rather than as a sprite.
/// Its box collider only carries the border: both it and this behaviour switch off when the object starts.
/// </summary>
public sealed class TemplateContent : Behaviour, IResourceContent
{
    public RenderLayerSetting.RenderLayer rendererLayer = new();

    /// <summary>Duration in seconds; 0 or less makes <see cref="GetDuration"/> take it from the particle systems.</summary>
    public float druation;

    public string desc = string.Empty;

    private BoxCollider? box;

    public Float2x2 GetBorder()
    {
        if (!SceneComponent.IsLive(box))
        {
            Log.Error(sceneObject.name + "该预制体未添加TemplateContent组件，请添加!");
            return new Float2x2(new Float2(0.5f, 0.5f), default);
        }

        return new Float2x2(new Float2(box!.size.x * 0.5f, box.size.y * 0.5f), box.offset);
    }

    public float GetDuration()
    {
        if (druation <= 0f)
        {
            AutoSetDuration();
        }

        return druation;
    }

    /// <summary>Sets <see cref="druation"/> to the longest duration of the active particle systems of the object's tree, or 0.</summary>
    public void AutoSetDuration()
    {
        var longest = 0f;
        var found = new List<ParticleSystem>();
        Collect(sceneObject, found);
        foreach (var particles in found)
        {
            if (particles.duration > longest)
            {
                longest = particles.duration;
            }
        }

        druation = longest;
    }

    protected override void Awake() => box = sceneObject.GetComponent<BoxCollider>();

    protected override void Start()
    {
        if (box != null)
        {
            box.enabled = false;
        }

        enabled = false;
    }

    private static void Collect(SceneObject node, List<ParticleSystem> found)
    {
        if (!node.activeInHierarchy)
        {
            return;
        }

        for (var i = 0; i < node.componentCount; i++)
        {
            if (node.GetComponentAt(i) is ParticleSystem particles)
            {
                found.Add(particles);
            }
        }

        var t = node.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i).sceneObject, found);
        }
    }
}
