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
    /// <summary>The render layer the object is shown on.</summary>
    public RenderLayerSetting.RenderLayer rendererLayer = new();

    /// <summary>Duration in seconds; 0 or less makes <see cref="GetDuration"/> take it from the particle systems.</summary>
    public float druation;

    /// <summary>Free text about the template; nothing reads it.</summary>
    public string desc = string.Empty;

    private BoxCollider? box;

    /// <summary>Half the box collider's size and its offset; (0.5, 0.5) and (0, 0), with an error line, when the object has no box.</summary>
    public Float2x2 GetBorder()
    {
        if (!SceneComponent.IsLive(box))
        {
            Log.Error(sceneObject.name + "该预制体未添加TemplateContent组件，请添加!");
            return new Float2x2(new Float2(0.5f, 0.5f), default);
        }

        return new Float2x2(new Float2(box!.size.x * 0.5f, box.size.y * 0.5f), box.offset);
    }

    /// <summary><see cref="druation"/>, first taken from the particle systems when it is 0 or less.</summary>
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

    /// <summary>Finds the object's box collider.</summary>
    protected override void Awake() => box = sceneObject.GetComponent<BoxCollider>();

    /// <summary>Switches the box collider and this behaviour off: they only carry data.</summary>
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
